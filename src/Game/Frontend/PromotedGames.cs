using Velmora.Engine.Core;
using Velmora.Game.State;

namespace Velmora.Game.Frontend;

/// <summary>The store pages of the maker's other games, from the settings, in their order.</summary>
internal static class PromotedGames
{
    public static string Url(World world, int index)
    {
        var games = world.TryGetService<GameSettings>()?.crossPromoted;
        return games is not null && (uint)index < (uint)games.Count ? games[index].url : "";
    }

    /// <summary>Opens game <paramref name="index"/>'s page; an index without a game logs once and opens nothing.</summary>
    public static void Open(World world, int index, bool needsNetwork)
    {
        string url = Url(world, index);
        if (url.Length == 0)
        {
            world.Log.Line($"no promoted game {index} in the settings");
            return;
        }
        if (needsNetwork && !world.Platform.IsNetworkReachable) return;
        world.Platform.OpenUrl(url);
    }
}
