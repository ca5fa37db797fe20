using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>A frame-time and frame-rate overlay in the top right corner, smoothed over about ten frames.</summary>
public sealed class fpsDisplay : Component
{
    /// <summary>Smoothed frame time in seconds.</summary>
    public float deltaTime = 0f;

    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    /// <summary>The overlay's text for a smoothed frame time.</summary>
    public static string Format(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);

    protected override void OnGUI(ImmediateGui gui)
    {
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        gui.Label(new Rect(0, 0, w, h * 2 / 100), Format(deltaTime), h * 2 / 20, Color.White, TextAlign.TopRight);
    }
}
