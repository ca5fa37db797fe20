using Velmora.Engine.Core;

namespace Velmora.Game.Ads;

/// <summary>
/// Ready-made game events, sent at once with no connectivity check. The first copy registers
/// itself and lives across every scene load; a later copy removes itself rather than piling up.
/// </summary>
public sealed class GAnalytics : Component
{
    /// <summary>The first copy created in <paramref name="world"/>, or null.</summary>
    public static GAnalytics? Instance(World world) =>
        world.TryGetService<Registration>()?.Current is { IsDestroyed: false } g ? g : null;

    protected override void Awake()
    {
        var handle = World.GetOrAddService<Registration>();
        if (handle.Current is { IsDestroyed: false } && handle.Current != this)
        {
            Destroy(GameObject);
            return;
        }
        handle.Current = this;
        Scenes.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        var handle = World.GetOrAddService<Registration>();
        if (handle.Current == this) handle.Current = null;
    }

    public void LogEvent(string Message) => Send(Message);

    public void OpenGarageEventLog() => Send("OpenGarage");

    public void OpenShopEventLog() => Send("OpenShop");

    public void MissionOrLevelStartedEventLog(string LevelNumber, string GameMode) => Send("LevelStarted_GameMode_" + GameMode + LevelNumber);

    /// <summary>"LC_" + mode + level + "_MS_" + "_Successfull" or "_Failed": the two underscores in a row are the deployed name.</summary>
    public void MissionOrLevelCompletedEventLog(string GameMode, string LevelNumber, string LevelScore, bool IsMissionSuccessful) =>
        Send("LC_" + GameMode + LevelNumber + "_MS_" + (IsMissionSuccessful ? "_Successfull" : "_Failed"));

    public void ItemPurchaseEventLog(string ItemName, string ItemPrice) => Send("ItemPurchased_Name" + ItemName);

    public void PauseEventLog() => Send("GamePaused");

    public void BackToMenuFromMissionResultEventLog() => Send("BackToMenuFromMission");

    public void NextFromMissionResultEventLog() => Send("NextMissionFromGameOver");

    /// <summary>Reports nothing.</summary>
    public void BackToMenuFromPauseEventLog()
    {
    }

    /// <summary>Reports nothing: the analytics layer needs no start call.</summary>
    public void InitializeGameAnalytics()
    {
    }

    /// <summary>Reports nothing.</summary>
    public void LogResourceEvent(bool isAdd, float Ammount, string ItemType)
    {
    }

    private void Send(string name)
    {
        try { GameAnalytics.Send(World, name); }
        catch (ArgumentException e) { Logging.Log(World, "Analytics: Error in Analytics: " + e.Message); }
    }

    private sealed class Registration
    {
        public GAnalytics? Current;
    }
}
