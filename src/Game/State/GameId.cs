using Velmora.Engine.Core;

namespace Velmora.Game.State;

/// <summary>Stores the configured game identifier at start-up.</summary>
public sealed class GameId : Component
{
    /// <summary>The game identifier string; taken from the settings' gameId when left empty.</summary>
    public string gameid = "";

    protected override void Awake()
    {
        if (gameid.Length == 0) gameid = World.TryGetService<GameSettings>()?.gameId ?? "";
        World.Log.Line(gameid);
        World.Prefs.SetString(PrefKeys.GameId, gameid);
    }
}
