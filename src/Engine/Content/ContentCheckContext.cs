using Velmora.Engine.Core;

namespace Velmora.Engine.Content;

/// <summary>
/// What a component's <see cref="IContentCheck"/> gets: where its fields were written (so a
/// problem names the file and line of the field at fault), paths resolved as content resolves
/// them, and which template built an object.
/// </summary>
public sealed class ContentCheckContext
{
    private readonly HierarchyBuilder _builder;
    private readonly BuildNode _node;
    private readonly ComponentEntry _entry;
    private readonly Dictionary<GameObject, BuildNode> _nodes;

    internal ContentCheckContext(HierarchyBuilder builder, BuildNode node, ComponentEntry entry, Dictionary<GameObject, BuildNode> nodes)
    {
        _builder = builder;
        _node = node;
        _entry = entry;
        _nodes = nodes;
    }

    /// <summary>The object whose component is being checked.</summary>
    public GameObject GameObject => _node.Go!;

    public ContentLibrary Library => _builder.Library;

    /// <summary>How many problems this check has reported so far.</summary>
    public int Failures { get; private set; }

    /// <summary>
    /// Reports a problem with <paramref name="field"/> (<c>"doors"</c>, or <c>"doors[2]"</c> for
    /// one element) at the line where content last set it, or at the component's line when
    /// content left it at its default.
    /// </summary>
    public void Fail(string field, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        var (scope, line) = Where(field);
        Failures++;
        _builder.Report(scope, line, _node, field, message);
    }

    /// <summary>Reports a problem with the component as a whole, at the line that names its class.</summary>
    public void Fail(string message)
    {
        Failures++;
        _builder.Report(_entry.Scope, _entry.Line, _node, null, $"{_entry.Type.Name}: {message}");
    }

    /// <summary>
    /// Resolves <paramref name="path"/> as content does, from this object and in the file that set
    /// <paramref name="field"/>: for a link kept as text (a trigger naming the next one). Null,
    /// with the problem reported on the field, when it leads nowhere.
    /// </summary>
    public GameObject? Resolve(string field, string path)
    {
        var (scope, line) = Where(field);
        var ctx = new FieldContext(_node, scope, field, null);
        var before = _builder.Errors.Count;
        var found = _builder.ResolvePath(path, ctx, line);
        if (_builder.Errors.Count > before) Failures++;
        return found?.Go;
    }

    /// <summary>The template <paramref name="go"/> is the root of an instance of (the most derived one), or null.</summary>
    public string? TemplateOf(GameObject? go) => go is not null && _nodes.TryGetValue(go, out var node) ? node.Template : null;

    /// <summary>The object's path as the file being checked writes it, for messages.</summary>
    public string PathOf(GameObject? go) => go is not null && _nodes.TryGetValue(go, out var node) ? "/" + _entry.Scope.PathOf(node) : "nothing";

    /// <summary>The last assignment of the field (or of the list or record a sub-field belongs to), else the component's own line.</summary>
    private (BuildScope Scope, long Line) Where(string field)
    {
        var root = field.Split('[', '.')[0];
        for (int i = _entry.Fields.Count - 1; i >= 0; i--)
        {
            var assign = _entry.Fields[i];
            if (assign.Field.Name == root) return (assign.Scope, assign.Field.Line);
        }
        return (_entry.Scope, _entry.Line);
    }
}
