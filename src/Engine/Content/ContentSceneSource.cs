using Velmora.Engine.Core;
using Velmora.Engine.Scenes;

namespace Velmora.Engine.Content;

/// <summary>A scene built from its content file; the parsed file is shared by every load.</summary>
internal sealed class ContentSceneSource(ContentLibrary library, SceneModel scene) : ISceneSource
{
    public string Origin => scene.File;

    public void Build(World world) => library.BuildScene(world, scene);
}
