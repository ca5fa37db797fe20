using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>Store-page buttons of seven promoted games (the settings' first seven, in order), opened without a network check.</summary>
public sealed class crosspromotionscript : Component
{
    public void Button() => PromotedGames.Open(World, 0, needsNetwork: false);
    public void Button1() => PromotedGames.Open(World, 1, needsNetwork: false);
    public void Button3() => PromotedGames.Open(World, 2, needsNetwork: false);
    public void Button4() => PromotedGames.Open(World, 3, needsNetwork: false);
    public void Button6() => PromotedGames.Open(World, 4, needsNetwork: false);
    public void Button7() => PromotedGames.Open(World, 5, needsNetwork: false);
    public void Button8() => PromotedGames.Open(World, 6, needsNetwork: false);
}
