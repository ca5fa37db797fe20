using Velmora.Engine.Core;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Modes;

/// <summary>
/// Fills the yard at start with a standing crowd: soldiers from the spawners in turn and brawlers
/// from a template at the given points, and stops the wave stock so the crowd stays as it is.
/// The load the arena is measured under.
/// </summary>
public sealed class ArenaCrowd : Component
{
    /// <summary>Soldiers brought at start, taken from the spawners in turn.</summary>
    public int soldiers = 50;

    /// <summary>Brawlers brought at start.</summary>
    public int brawlers = 20;

    /// <summary>Where soldiers come from.</summary>
    public NPCSpawner[] spawners = [];

    /// <summary>The brawler template.</summary>
    public GameObject? brawler = null;

    /// <summary>Half the side of the square the brawlers stand in, round the yard's centre, m.</summary>
    public float brawlerSpread = 18f;

    /// <summary>Seed of the brawlers' places.</summary>
    public int seed = 7;

    protected override void Start()
    {
        if (World.FindObjectOfType<WaveSpawner>() is { } waves) waves.Enabled = false;
        for (int i = 0; i < soldiers && spawners.Length > 0; i++) spawners[i % spawners.Length].SpawnOne();
        if (brawler is null) return;
        var rng = new Random(seed);
        for (int i = 0; i < brawlers; i++)
        {
            var at = new System.Numerics.Vector3((float)(rng.NextDouble() * 2 - 1) * brawlerSpread, 0f, (float)(rng.NextDouble() * 2 - 1) * brawlerSpread);
            var go = World.Instantiate(brawler, at, System.Numerics.Quaternion.Identity);
            go.SetActive(true);
        }
    }
}
