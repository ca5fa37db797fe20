using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Kits.Shooter;

/// <summary>
/// The scene's agent registry, on the object named "NPC Manager": every soldier's agent adds itself
/// when created, and the agents ask it for the closest target they may fight.
/// </summary>
public sealed class NPCRegistry : Component
{
    /// <summary>Name of the scene object that carries the registry.</summary>
    public const string ObjectName = "NPC Manager";

    /// <summary>Every agent registered in this scene (dead and disabled ones included).</summary>
    [NonSerialized] public readonly List<INPCAgent> Npcs = new();

    /// <summary>Closest-target searches run since the scene started (benchmarks read it).</summary>
    public long Searches { get; private set; }

    /// <summary>The registry of <paramref name="world"/>'s "NPC Manager", when there is one.</summary>
    public static NPCRegistry? Find(World world) => world.Find(ObjectName)?.GetComponent<NPCRegistry>();

    /// <summary>Adds an agent once.</summary>
    public void Register(INPCAgent agent)
    {
        if (!Npcs.Contains(agent)) Npcs.Add(agent);
    }

    /// <summary>Takes an agent off the list (its soldier is gone for good).</summary>
    public void Unregister(INPCAgent agent) => Npcs.Remove(agent);

    /// <summary>Whether a soldier of <paramref name="caller"/>'s faction fights one of <paramref name="other"/>'s.</summary>
    public static bool IsHostile(int caller, int other) => caller switch
    {
        1 => other is 2 or 3,
        2 => other is 1 or 3,
        3 => other != 3,
        _ => false,
    };

    /// <summary>
    /// The nearest hostile soldier within <paramref name="range"/> of <paramref name="position"/>, or
    /// the player instead when <paramref name="caller"/> hunts, or when it is hostile to the player's
    /// side and the player is nearer than that soldier and inside the detection range (shrunk while
    /// the player crouches or lies prone, unless the caller heard the player).
    /// </summary>
    public TargetChoice FindClosestTarget(INPCAgent caller, Vector3 position, float range, int faction)
    {
        Searches++;
        INPCAgent? best = null;
        float bestDist = float.PositiveInfinity;
        foreach (var other in Npcs)
        {
            if (ReferenceEquals(other, caller) || !other.AgentActive || !IsHostile(faction, other.Faction)) continue;
            float d = Vector3.Distance(other.AgentTransform.Position, position);
            if (d < range && d < bestDist)
            {
                bestDist = d;
                best = other;
            }
        }

        var player = CameraControl.Current(World)?.Player;
        if (player is not null && player.capsule is not null)
        {
            if (caller.HuntsPlayer) return new TargetChoice(TargetChoiceKind.Player);
            if (faction != 1)
            {
                float detect = range;
                if (!caller.HeardPlayer)
                {
                    if (player.prone) detect *= caller.SneakRangeMod * 0.75f;
                    else if (player.crouched) detect *= caller.SneakRangeMod;
                }
                float pd = Vector3.Distance(player.Transform.Position, position);
                if (pd < bestDist && pd < detect) return new TargetChoice(TargetChoiceKind.Player);
            }
        }
        return best is null ? TargetChoice.None : new TargetChoice(TargetChoiceKind.Agent, best);
    }
}
