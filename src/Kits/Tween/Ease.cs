namespace Velmora.Kits.Tween;

/// <summary>Easing curves, t in 0..1.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    OutCubic,
    InOutSine,
}
