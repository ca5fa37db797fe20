namespace Velmora.Game.Frontend;

/// <summary>The two volume groups of the options.</summary>
public enum SoundKind
{
    Music,
    Effects,
}
