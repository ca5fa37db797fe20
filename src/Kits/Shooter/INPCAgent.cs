using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Kits.Shooter;

/// <summary>
/// What the agent registry reads of a soldier's agent to choose its target. The game's agent
/// implements it; the registry never writes the agent's fields itself.
/// </summary>
public interface INPCAgent
{
    /// <summary>The soldier's root transform.</summary>
    Transform AgentTransform { get; }

    /// <summary>The agent is enabled and its soldier active.</summary>
    bool AgentActive { get; }

    /// <summary>1 is the player's side; 2 and 3 are hostile to it and to each other.</summary>
    int Faction { get; }

    /// <summary>Always targets the player from anywhere.</summary>
    bool HuntsPlayer { get; }

    /// <summary>Heard the player's gunfire (full detection range even while the player sneaks).</summary>
    bool HeardPlayer { get; }

    /// <summary>Factor on the player's detection range while the player crouches.</summary>
    float SneakRangeMod { get; }

    /// <summary>Height of the eye (and aim) point above the soldier's position.</summary>
    float EyeHeight { get; }

    /// <summary>The spawner that made the soldier, when any.</summary>
    NPCSpawner? SpawnedBy { get; set; }

    /// <summary>Starts the soldier's behaviour (a spawner calls it once the soldier stands in place).</summary>
    void SpawnNPC();

    /// <summary>Orders the soldier to a position to stand watch there (running when <paramref name="runToPos"/>).</summary>
    void GoToPosition(Vector3 position, bool runToPos);
}
