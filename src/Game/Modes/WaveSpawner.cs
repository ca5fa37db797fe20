using Velmora.Engine.Core;
using Velmora.Game.Combat;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Modes;

/// <summary>
/// Keeps the shooting mode's arena stocked: as many living soldiers as the wave still needs kills,
/// at most <see cref="maxAlive"/> at once, taken from the spawners in turn. Patrollers get the
/// routes in turn; hunters run for the player on their own.
/// </summary>
public sealed class WaveSpawner : Component
{
    /// <summary>The mode's controller whose wave is stocked.</summary>
    public shootingmanager? manager = null;

    /// <summary>The spawners, used in turn.</summary>
    public NPCSpawner[] spawners = [];

    /// <summary>Patrol routes handed to new patrollers in turn.</summary>
    public WaypointGroup[] routes = [];

    /// <summary>Most soldiers standing at once.</summary>
    public int maxAlive = 8;

    /// <summary>Seconds between stock checks (game time: nothing comes while a panel is up).</summary>
    public float checkInterval = 0.5f;

    /// <summary>Soldiers brought so far.</summary>
    [NonSerialized] public int spawnedCount;

    private int _nextSpawner;
    private int _nextRoute;

    protected override void OnEnable()
    {
        foreach (var s in spawners) s.Configure += Configure;
        StartCoroutine(Stock());
    }

    protected override void OnDisable()
    {
        foreach (var s in spawners) s.Configure -= Configure;
    }

    /// <summary>Living soldiers over every spawner.</summary>
    public int Alive()
    {
        int n = 0;
        foreach (var s in spawners) n += s.AliveCount();
        return n;
    }

    private IEnumerable<Wait> Stock()
    {
        while (true)
        {
            Refill();
            yield return Wait.Seconds(checkInterval);
        }
    }

    /// <summary>Brings soldiers until the wave's remaining kills (or the cap) stand in the arena.</summary>
    public void Refill()
    {
        if (manager is null || spawners.Length == 0 || manager.trigger) return;
        int alive = Alive();
        int needed = manager.WaveTarget - manager.enemycount;
        int guard = spawners.Length * maxAlive;
        while (alive < needed && alive < maxAlive && guard-- > 0)
        {
            var s = spawners[_nextSpawner++ % spawners.Length];
            if (s.SpawnOne() is null) continue;
            spawnedCount++;
            alive++;
        }
    }

    private void Configure(GameObject soldier)
    {
        if (soldier.GetComponent<AI>() is not { } ai || ai.huntPlayer || routes.Length == 0) return;
        ai.waypointGroup = routes[_nextRoute++ % routes.Length];
        ai.firstWaypoint = 1;
    }
}
