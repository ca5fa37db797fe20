namespace Velmora.Engine.UI;

/// <summary>A sprite's pixels: row-major, top row first, 4 bytes (straight-alpha RGBA8) a pixel. Never changed once made.</summary>
public sealed record SpriteImage(int Width, int Height, byte[] Rgba);
