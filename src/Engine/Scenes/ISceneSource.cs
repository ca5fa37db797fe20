using Velmora.Engine.Core;

namespace Velmora.Engine.Scenes;

/// <summary>Builds a scene's objects into the world (from content files or from code).</summary>
public interface ISceneSource
{
    /// <summary>Where the scene comes from, for log lines and errors.</summary>
    string Origin { get; }

    void Build(World world);
}
