namespace Velmora.Kits.Shooter;

/// <summary>The result of the registry's closest-target search.</summary>
public readonly record struct TargetChoice(TargetChoiceKind Kind, INPCAgent? Agent = null)
{
    /// <summary>Nothing was chosen: the caller keeps what it had.</summary>
    public static TargetChoice None => new(TargetChoiceKind.None);
}
