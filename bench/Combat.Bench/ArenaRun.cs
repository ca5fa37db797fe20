using Velmora.Engine.Hosting;
using Velmora.Engine.Navigation;
using Velmora.Game.Combat;
using Velmora.Game.State;
using Velmora.Kits.Shooter;

namespace Velmora.Bench.Combat;

/// <summary>
/// The shooting mode's yard as the game builds it, with its measured crowd switched on: fifty
/// soldiers (hunters and patrollers, fighting each other and the player) and twenty brawlers. The
/// player cannot die.
/// </summary>
public sealed class ArenaRun : IDisposable
{
    public const float Step = 1f / 60f;
    private readonly string _dataDir;

    public ArenaRun(bool headless = true, bool crowd = true)
    {
        _dataDir = Directory.CreateTempSubdirectory("velmora-combat-bench-").FullName;
        Host = new GameHost(GameBootstrap.Options(GameBootstrap.FindContentDirectory(), _dataDir, SceneNames.DirUdozid, offline: true, echoLog: false, headless: headless));
        Host.Boot();
        if (Host.World.Scenes.ActiveSceneName != SceneNames.DirUdozid) throw new InvalidOperationException("the arena did not load");
        if (crowd) Host.World.Find("Crowd", includeInactive: true)!.SetActive(true);
        Host.Frame(Step);
        // Nobody falls, so every measured second carries the whole crowd (they still shoot and are hit).
        if (crowd)
            foreach (var d in Host.World.FindObjectsOfType<CharacterDamage>()) d.hitPoints = 1e9f;
        // Every blow is healed at once, so the fight goes on for the whole run.
        ShooterEvents.Of(Host.World).PlayerDamaged += (p, _, _) => p.hitPoints = p.maximumHitPoints;
    }

    public GameHost Host { get; }

    public int Soldiers => Host.World.FindObjectsOfType<AI>().Count;

    public int Brawlers => Host.World.FindObjectsOfType<FightingPed_AA>().Count;

    public long SightRays => AI.SightRays(Host.World);

    public long PathRequests => NavMeshService.Of(Host.World).PathRequests;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Step);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }
}
