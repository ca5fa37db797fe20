namespace Velmora.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with game time, so it slows and freezes with the time scale.</summary>
    Normal,

    /// <summary>Advances with real time, for menus and pause screens.</summary>
    UnscaledTime,
}
