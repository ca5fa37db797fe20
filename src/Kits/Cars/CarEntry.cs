namespace Velmora.Kits.Cars;

/// <summary>One car of the garage: its template, the name shown to the player and its body type.</summary>
public sealed record CarEntry(string Template, string DisplayName, string Shape);
