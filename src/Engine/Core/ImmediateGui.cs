namespace Velmora.Engine.Core;

/// <summary>
/// Immediate-mode drawing for overlays: components add commands in their OnGUI hook each frame,
/// the renderer draws them on top of everything. Coordinates are screen pixels.
/// </summary>
public sealed class ImmediateGui
{
    public readonly record struct Command(Rect Rect, string? Text, float FontSize, Color Color, bool Filled, UI.TextAlign Align = UI.TextAlign.TopLeft);

    private readonly List<Command> _commands = new();

    public IReadOnlyList<Command> Commands => _commands;
    public int ScreenWidth { get; internal set; } = 1280;
    public int ScreenHeight { get; internal set; } = 720;

    public void Label(Rect rect, string text, float fontSize, Color color) => _commands.Add(new Command(rect, text, fontSize, color, false));

    /// <summary>A label placed by <paramref name="align"/> inside its rectangle.</summary>
    public void Label(Rect rect, string text, float fontSize, Color color, UI.TextAlign align) => _commands.Add(new Command(rect, text, fontSize, color, false, align));
    public void Box(Rect rect, Color color) => _commands.Add(new Command(rect, null, 0, color, true));

    internal void Clear() => _commands.Clear();
}
