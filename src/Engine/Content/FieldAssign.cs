namespace Velmora.Engine.Content;

/// <summary>A field value and the scope it was written in, which decides what its paths mean.</summary>
internal sealed record FieldAssign(FieldModel Field, BuildScope Scope)
{
    /// <summary>Made for a generated copy after the first: its problems are the first copy's again.</summary>
    public bool Echo { get; init; }
}
