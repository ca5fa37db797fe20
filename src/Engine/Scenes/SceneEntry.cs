namespace Velmora.Engine.Scenes;

/// <summary>A registered scene: its name, build index and, once authored, its content.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, ISceneSource? Source);
