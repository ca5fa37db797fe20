using Velmora.Engine.Core;

namespace Velmora.Game.Combat;

/// <summary>
/// The kill counters the level controllers compare with their enemy totals: the classic and story
/// controllers' counters and the sniper mode's. Per world (the class-wide counters of the level
/// controllers read through here), zeroed when a level starts.
/// </summary>
public sealed class KillCounters
{
    /// <summary>The world's counters, made on first use.</summary>
    public static KillCounters Of(World world) => world.GetOrAddService<KillCounters>();

    /// <summary>The classic controller's count (soldiers and brawlers).</summary>
    public int LevelManagerMaster { get; set; }

    /// <summary>The story controller's count (soldiers and brawlers).</summary>
    public int LevelManagerMasterFirst { get; set; }

    /// <summary>The sniper mode's count (soldiers only).</summary>
    public int SniperMode { get; set; }

    /// <summary>A brawler fell: the two level controllers count it.</summary>
    public void BrawlerKilled()
    {
        LevelManagerMaster++;
        LevelManagerMasterFirst++;
    }

    /// <summary>A soldier fell: the two level controllers and the sniper mode count it.</summary>
    public void SoldierKilled()
    {
        BrawlerKilled();
        SniperMode++;
    }

    /// <summary>All counters back to 0 (a level starts).</summary>
    public void Reset() => LevelManagerMaster = LevelManagerMasterFirst = SniperMode = 0;
}
