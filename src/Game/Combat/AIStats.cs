namespace Velmora.Game.Combat;

/// <summary>Counters the soldiers keep per world (sight rays cast), for benchmarks and tests.</summary>
public sealed class AIStats
{
    /// <summary>Sight rays cast by every soldier since the world started.</summary>
    public long SightRays { get; set; }
}
