namespace Velmora.Engine.Content;

/// <summary>
/// Content that cannot be built: every problem found, one <c>file:line: object/path: what</c> line
/// each, so an author fixes them all in one pass.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<string> errors) : base(string.Join("\n", errors))
    {
        Errors = errors;
    }

    public ContentException(string error) : this([error])
    {
    }

    public IReadOnlyList<string> Errors { get; }
}
