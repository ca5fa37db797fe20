namespace Velmora.Engine.Navigation;

/// <summary>What a navigation mesh is baked for: the agent's size and climbing ability, and the grid's fineness.</summary>
/// <param name="AgentRadius">Metres kept clear of walls and ledges.</param>
/// <param name="AgentHeight">Free headroom a walkable cell needs.</param>
/// <param name="MaxSlope">Steepest walkable surface, degrees from horizontal.</param>
/// <param name="StepHeight">Tallest rise between neighbouring cells an agent walks up.</param>
/// <param name="CellSize">Width of one grid cell in metres.</param>
public readonly record struct NavMeshBuildSettings(float AgentRadius, float AgentHeight, float MaxSlope, float StepHeight, float CellSize)
{
    /// <summary>A soldier-sized agent on a quarter-metre grid.</summary>
    public static NavMeshBuildSettings Default => new(0.5f, 2f, 45f, 0.4f, 0.25f);

    /// <summary>The settings with sizes clamped to what the baker can work with.</summary>
    internal NavMeshBuildSettings Sanitised() => new(
        MathF.Max(0f, AgentRadius),
        MathF.Max(0.05f, AgentHeight),
        Math.Clamp(MaxSlope, 0f, 89.9f),
        MathF.Max(0f, StepHeight),
        MathF.Max(0.02f, CellSize));
}
