using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Kits.Shooter;

/// <summary>
/// Brings soldiers into a scene: copies <see cref="NPCToSpawn"/> at one of its spawn points (in
/// turn), starts the copy's agent, and optionally sends it to a rally point. The game's wave logic
/// calls <see cref="SpawnOne"/>; <see cref="spawnOnStart"/> soldiers come at once.
/// </summary>
public sealed class NPCSpawner : Component
{
    /// <summary>The soldier template; its agent should be marked as spawned so that the spawner starts it.</summary>
    public GameObject? NPCToSpawn = null;

    /// <summary>Where soldiers appear, in turn; the spawner's own position without any.</summary>
    public Transform[] spawnPoints = [];

    /// <summary>Soldiers made when the scene starts.</summary>
    public int spawnOnStart = 0;

    /// <summary>Send each new soldier here to stand watch (running), when set.</summary>
    public Transform? rallyPoint = null;

    /// <summary>Soldiers this spawner made that are still in the scene.</summary>
    [NonSerialized] public readonly List<GameObject> Spawned = new();

    /// <summary>Called with each new soldier before its agent starts (the game sets faction, route, hunting).</summary>
    public event Action<GameObject>? Configure;

    private int _next;

    protected override void Start()
    {
        for (int i = 0; i < spawnOnStart; i++) SpawnOne();
    }

    /// <summary>Makes one soldier at the next spawn point and starts it; none without a template.</summary>
    public GameObject? SpawnOne()
    {
        if (NPCToSpawn is null) return null;
        var at = spawnPoints.Length > 0 ? spawnPoints[_next++ % spawnPoints.Length] : Transform;
        var go = World.Instantiate(NPCToSpawn, at.Position, at.Rotation);
        go.Name = NPCToSpawn.Name;
        go.SetActive(true);
        Spawned.RemoveAll(s => s.IsDestroyed || s.IsGone);
        Spawned.Add(go);
        Configure?.Invoke(go);
        if (go.GetComponent<INPCAgent>() is { } agent)
        {
            agent.SpawnedBy = this;
            agent.SpawnNPC();
            if (rallyPoint is not null) agent.GoToPosition(rallyPoint.Position, true);
        }
        return go;
    }

    /// <summary>Soldiers still alive (their damage component not dead) among those made here.</summary>
    public int AliveCount()
    {
        int n = 0;
        foreach (var s in Spawned)
            if (!s.IsDestroyed && !s.IsGone && s.GetComponent<CharacterDamage>() is not { dead: true }) n++;
        return n;
    }

    /// <summary>Where the next soldier will appear.</summary>
    public Vector3 NextPosition => spawnPoints.Length > 0 ? spawnPoints[_next % spawnPoints.Length].Position : Transform.Position;
}
