using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>A screen with a character display that reward panels show again when they close (the prisoner roster).</summary>
public interface ICharacterDisplayScreen
{
    /// <summary>The character display object.</summary>
    GameObject? Players { get; }
}
