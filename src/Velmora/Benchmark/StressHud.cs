using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Benchmark;

/// <summary>Rewrites the benchmark HUD every frame: counters, timers and fill gauges, as a game would.</summary>
internal sealed class StressHud : Component
{
    /// <summary>Texts rewritten every frame, by slot (see <see cref="Format"/>).</summary>
    public List<Text> texts = new();

    /// <summary>Images whose fill amount moves every frame, by slot (see <see cref="Fill"/>).</summary>
    public List<Image> fills = new();

    protected override void Update()
    {
        long frame = Time.FrameCount;
        float t = Time.Now;
        for (int i = 0; i < texts.Count; i++) texts[i].text = Format(i, frame, t);
        for (int i = 0; i < fills.Count; i++) fills[i].fillAmount = Fill(i, t);
    }

    public const int TextSlots = 8;
    public const int FillSlots = 3;

    public static string Format(int slot, long frame, float t) => slot switch
    {
        0 => (1000 + frame * 7).ToString(CultureInfo.InvariantCulture),
        1 => string.Create(CultureInfo.InvariantCulture, $"Frame {frame}"),
        2 => string.Create(CultureInfo.InvariantCulture, $"{t:0.00} s"),
        3 => string.Create(CultureInfo.InvariantCulture, $"{(int)(80 + 60 * MathF.Sin(t)),3}"),
        4 => string.Create(CultureInfo.InvariantCulture, $"Score {frame * 13:N0}"),
        5 => string.Create(CultureInfo.InvariantCulture, $"{30 - frame % 31}/120"),
        6 => string.Create(CultureInfo.InvariantCulture, $"{(int)t / 60:00}:{(int)t % 60:00}"),
        _ => frame % 120 < 60 ? "Reach the harbour before dawn" : "Lose the patrol cars on the bridge",
    };

    public static float Fill(int slot, float t) => slot switch
    {
        0 => t * 0.25f % 1f,
        1 => 0.5f + 0.5f * MathF.Sin(t * 0.7f),
        _ => 0.5f + 0.5f * MathF.Cos(t * 1.3f),
    };
}
