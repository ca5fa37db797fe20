namespace Velmora.Engine.Content;

/// <summary>
/// A component that knows what a wrong value of its own fields looks like: a list whose length
/// must match something else, a link that must lead somewhere, a number out of its range. The
/// content check (<c>--check-content</c> and the content test) calls it once every object of the
/// scene or template exists and every field is set, before any Awake; it reports through
/// <see cref="ContentCheckContext"/>, which writes <c>file:line: object/path: field 'x': what</c>.
/// </summary>
public interface IContentCheck
{
    void CheckContent(ContentCheckContext check);
}
