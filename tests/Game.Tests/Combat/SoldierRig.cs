using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Navigation;
using Velmora.Engine.Physics;
using Velmora.Game.Combat;
using Velmora.Game.Tests.Shooter;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Combat;

/// <summary>
/// The shooter rig (player at the origin looking along +Z, body on the player layer, lean collider
/// on the lean layer) on a 80 m floor with a baked navigation mesh and an "NPC Manager". Soldiers
/// are built the way the soldier template builds them.
/// </summary>
internal sealed class SoldierRig
{
    public readonly ShooterRig Shooter;
    public readonly NPCRegistry Registry;
    public readonly NavMeshSurface Surface;

    public SoldierRig()
    {
        Shooter = new ShooterRig();
        Player.GameObject.Layer = ShooterLayers.Player;
        Player.GameObject.Tag = "Player";
        Player.leanCol!.GameObject.Layer = ShooterLayers.PlayerLean;
        Registry = World.CreateObject(NPCRegistry.ObjectName).AddComponent<NPCRegistry>();
        Surface = World.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        Surface.BuildNavMesh();
        Frames(2);
    }

    public World World => Shooter.World;
    public FPSPlayer Player => Shooter.Player;
    public float Now => World.Time.Now;

    public void Frames(int n) => Shooter.Frames(n);
    public void Seconds(float s) => Shooter.Seconds(s);

    /// <summary>
    /// A soldier at <paramref name="position"/> facing <paramref name="yaw"/> degrees (0 = +Z, 180 =
    /// towards the player at the origin). <paramref name="configure"/> runs before the agent starts.
    /// </summary>
    public AI Soldier(Vector3 position, float yaw = 180f, int faction = 2, Action<AI>? configure = null, string name = "Soldier")
    {
        var root = World.CreateObject(name);
        root.SetActive(false);
        root.Layer = ShooterLayers.Npc;
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var body = World.CreateObject("Body", root.Transform);
        body.Layer = ShooterLayers.Npc;
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.8f, 0.3f);
        body.AddComponent<HitZoneDamage>();
        var nav = root.AddComponent<NavMeshAgent>();
        nav.radius = 0.35f;
        root.AddComponent<CharacterDamage>().hitPoints = 100f;
        var gun = root.AddComponent<NPCAttack>();
        gun.tracers = false;
        var ai = root.AddComponent<AI>();
        ai.factionNum = faction;
        ai.eyeHeight = 1.6f;
        configure?.Invoke(ai);
        root.SetActive(true);
        return ai;
    }

    /// <summary>A soldier that is not started: its behaviours do not run, so a test drives the perception itself.</summary>
    public AI Observer(Vector3 position, float yaw = 180f, int faction = 2, Action<AI>? configure = null) =>
        Soldier(position, yaw, faction, a => { a.spawned = true; configure?.Invoke(a); });

    /// <summary>A static wall; the navigation mesh is baked again round it.</summary>
    public GameObject Wall(Vector3 centre, Vector3 size)
    {
        var w = Shooter.Box("Wall", centre, size);
        Surface.BuildNavMesh();
        return w;
    }

    public static AudioClip Clip(string name, float seconds = 0.5f) => new(name, 22050, new float[(int)(22050 * seconds)]);
}
