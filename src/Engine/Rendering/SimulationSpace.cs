namespace Velmora.Engine.Rendering;

/// <summary>
/// Whether particles, once emitted, stay where they were left in the world (smoke behind a
/// moving car) or ride along with their emitter (a flame on a nozzle).
/// </summary>
public enum SimulationSpace
{
    World,
    Local,
}
