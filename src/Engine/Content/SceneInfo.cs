namespace Velmora.Engine.Content;

/// <summary>A scene file: the scene's name, the build index it declares, and the file (relative, for messages).</summary>
public sealed record SceneInfo(string Name, int BuildIndex, string File);
