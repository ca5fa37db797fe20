using Velmora.Engine.Core;

namespace Velmora.Engine.Scenes;

/// <summary>A scene built by code: stress scenes, tests.</summary>
public sealed class DelegateSceneSource(string origin, Action<World> build) : ISceneSource
{
    public string Origin { get; } = origin;
    public void Build(World world) => build(world);
}
