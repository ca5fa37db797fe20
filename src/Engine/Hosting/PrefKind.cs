namespace Velmora.Engine.Hosting;

/// <summary>The stored type of a preference key, so command-line values can be typed.</summary>
public enum PrefKind
{
    Int,
    Float,
    String,
}
