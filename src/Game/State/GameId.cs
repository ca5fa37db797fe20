using Velmora.Engine.Core;

namespace Velmora.Game.State;

/// <summary>Stores the configured game identifier at start-up.</summary>
public sealed class GameId : Component
{
    /// <summary>The game identifier string.</summary>
    public string gameid = "";

    protected override void Awake()
    {
        World.Log.Line(gameid);
        World.Prefs.SetString(PrefKeys.GameId, gameid);
    }
}
