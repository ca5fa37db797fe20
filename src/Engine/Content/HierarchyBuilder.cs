using System.Numerics;
using System.Reflection;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using YamlDotNet.RepresentationModel;

namespace Velmora.Engine.Content;

/// <summary>
/// Builds one scene or one template original in three passes: expand templates, bases and
/// generated rows and merge overrides into a tree of <see cref="BuildNode"/>s, create every object
/// and component, then set fields, so that a path may point at an object defined further down the
/// file. The content check adds a fourth: each component's own <see cref="IContentCheck"/>.
/// </summary>
internal sealed class HierarchyBuilder
{
    private readonly ContentLibrary _library;
    private readonly bool _prototype;
    private readonly List<BuildNode> _created = new();
    private readonly ValueReader _values;
    private readonly NullabilityInfoContext _nullability = new();

    // True while the copies after the first of a generated row are expanded, and while values made
    // for them are read: they are built from the same entry as the first copy, so their problems
    // are the first copy's again and are not reported a second time.
    private bool _echoing;

    public HierarchyBuilder(ContentLibrary library, World world, bool prototype)
    {
        _library = library;
        World = world;
        _prototype = prototype;
        _values = new ValueReader(this);
        library.NameLayersIn(world.Physics);
    }

    public World World { get; }
    public ContentLibrary Library => _library;
    public ErrorSink Errors { get; } = new();

    /// <summary>Run every component's own <see cref="IContentCheck"/> once its fields are set (the content check does).</summary>
    public bool Checks { get; init; }

    public List<BuildNode> BuildScene(SceneModel scene)
    {
        Errors.AddLines(scene.FileErrors);
        var scope = BuildScope.ForScene(scene.File);
        foreach (var m in scene.Objects)
        {
            if (m.Repeat is not null) scope.Roots.AddRange(Generate(m, scope, null, new List<string>()));
            else scope.Roots.Add(Expand(m, scope, null, new List<string>()));
        }
        foreach (var root in scope.Roots) Create(root, null);
        ResolveFields();
        RunChecks();
        return scope.Roots;
    }

    /// <param name="created">Called once the original's objects exist, before fields are set, so the template may refer to itself.</param>
    public BuildNode BuildTemplate(TemplateModel template, Action<GameObject> created)
    {
        var root = ExpandTemplate(template, null, new List<string> { template.Name });
        Create(root, null);
        created(root.Go!);
        ResolveFields();
        RunChecks();
        return root;
    }

    // --- reporting ----------------------------------------------------------------------

    public void Report(BuildScope scope, long line, BuildNode node, string? field, string message)
    {
        if (!_echoing) Errors.Add(scope.File, line, () => scope.PathOf(node), field, message);
    }

    // --- pass 1: expansion ----------------------------------------------------------------

    private BuildNode ExpandTemplate(TemplateModel template, BuildNode? parent, List<string> stack)
    {
        Errors.AddLines(template.FileErrors);
        var scope = BuildScope.ForTemplate(template.File);
        var root = template.Root is null
            ? new BuildNode(ContentParser.LastSegment(template.Name), parent)
            : Expand(template.Root, scope, parent, stack);
        // Set after the base's own expansion: an instance is known by its most derived template.
        root.Template = template.Name;
        scope.Root = root;
        // Taken before the instancing object renames the root: paths in the template use its own name.
        scope.RootName = root.Name;
        return root;
    }

    private BuildNode Expand(ObjectModel m, BuildScope scope, BuildNode? parent, List<string> stack)
    {
        if (m.Template is not { } name)
        {
            var plain = new BuildNode(m.Name ?? "(unnamed)", parent);
            Apply(plain, m, scope, merge: false, stack);
            return plain;
        }
        BuildNode node;
        var template = _library.FindTemplate(name);
        var kind = m.TemplateIsBase ? "base template" : "template";
        if (template is null)
        {
            node = new BuildNode(m.Name ?? ContentParser.LastSegment(name), parent);
            node.Unexpanded = true;
            Report(scope, m.TemplateLine, node, null, $"unknown {kind} '{name}'{NameHints.DidYouMean(name, _library.TemplateNames)}");
        }
        else if (stack.Contains(name))
        {
            node = new BuildNode(m.Name ?? ContentParser.LastSegment(name), parent);
            node.Unexpanded = true;
            var loop = stack.SkipWhile(s => s != name).Append(name);
            Report(scope, m.TemplateLine, node, null, $"{(m.TemplateIsBase ? "base" : "template")} cycle: {string.Join(" -> ", loop)}");
        }
        else
        {
            stack.Add(name);
            node = ExpandTemplate(template, parent, stack);
            stack.RemoveAt(stack.Count - 1);
        }
        Apply(node, m, scope, merge: true, stack);
        return node;
    }

    /// <summary>
    /// Applies an object node's values to <paramref name="node"/>. When merging onto a template's
    /// object, a component of a class already there receives the fields instead of a second copy,
    /// and children with a known name are merged rather than added.
    /// </summary>
    private void Apply(BuildNode node, ObjectModel m, BuildScope scope, bool merge, List<string> stack)
    {
        foreach (var (line, field, message) in m.Problems) Report(scope, line, node, field, message);
        if (m.Name is not null) node.Name = m.Name;
        if (m.Tag is not null) node.Tag = m.Tag;
        var ctx = (string label) => new FieldContext(node, scope, label, null);
        if (m.Layer is { } layer && _values.ReadLayer(layer, ctx("layer"), out var l)) node.Layer = l;
        if (m.Active is { } active && _values.Read(active, typeof(bool), null, ctx("active"), null, out var a)) node.Active = (bool)a!;
        if (m.Position is { } pos && _values.Read(pos, typeof(Vector3), null, ctx("position"), null, out var p)) node.Position = (Vector3)p!;
        if (m.Rotation is { } rot && _values.Read(rot, typeof(Quaternion), null, ctx("rotation"), null, out var r)) node.Rotation = (Quaternion)r!;
        if (m.Scale is { } scale && _values.ReadScale(scale, ctx("scale"), out var s)) node.Scale = s;

        foreach (var cm in m.Components)
        {
            var type = _library.Catalog.Find(cm.ClassName);
            if (type is null)
            {
                Report(scope, cm.Line, node, null, $"unknown component class '{cm.ClassName}'{NameHints.DidYouMean(cm.ClassName, _library.Catalog.Names)}");
                continue;
            }
            var entry = merge ? node.Components.FirstOrDefault(e => e.Type == type) : null;
            if (entry is null)
            {
                entry = new ComponentEntry(type, scope, cm.Line) { Echo = _echoing };
                node.Components.Add(entry);
            }
            foreach (var f in cm.Fields) entry.Fields.Add(new FieldAssign(f, scope) { Echo = _echoing });
        }

        if (m.Rect is { } rect)
        {
            var entry = node.Components.FirstOrDefault(e => e.Type == typeof(RectTransform));
            if (entry is null)
            {
                entry = new ComponentEntry(typeof(RectTransform), scope, m.Line) { Echo = _echoing };
                node.Components.Insert(0, entry);
            }
            foreach (var f in rect) entry.Fields.Add(new FieldAssign(f, scope) { Echo = _echoing });
        }

        foreach (var (path, line) in m.Removes)
        {
            if (Walk(node, path, scope, line, "remove") is { } gone) gone.Parent!.Children.Remove(gone);
        }

        foreach (var child in m.Children)
        {
            if (child.Repeat is not null)
            {
                node.Children.AddRange(Generate(child, scope, node, stack));
                continue;
            }
            if (merge && child.Template is null && child.Name is not null)
            {
                var same = node.Children.Where(c => c.Name == child.Name).ToList();
                if (same.Count == 1)
                {
                    Apply(same[0], child, scope, merge: true, stack);
                    continue;
                }
                if (same.Count > 1)
                {
                    Report(scope, child.Line, node, null, $"child '{child.Name}' is ambiguous: {same.Count} children have that name, so it cannot be overridden by name");
                    continue;
                }
            }
            node.Children.Add(Expand(child, scope, node, stack));
        }

        // Last, so an override reaches children added or generated just above as well as the template's.
        foreach (var (path, line, body) in m.Overrides)
        {
            if (Walk(node, path, scope, line, "override") is { } target) Apply(target, body, scope, merge: true, stack);
        }
    }

    /// <summary>The child at <paramref name="path"/> below <paramref name="node"/> (names joined by '/'), or null with the reason reported.</summary>
    private BuildNode? Walk(BuildNode node, string path, BuildScope scope, long line, string field)
    {
        var cur = node;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var matches = cur.Children.Where(c => c.Name == part).ToList();
            if (matches.Count == 1)
            {
                cur = matches[0];
                continue;
            }
            if (node.Unexpanded) return null;
            var where = cur == node ? "" : $" under '{scope.PathOf(cur)}'";
            Report(scope, line, node, field, matches.Count == 0
                ? $"'{path}': no child '{part}'{where}{NameHints.Choices(part, cur.Children.Select(c => c.Name), "children")}"
                : $"'{path}': {matches.Count} children are named '{part}'{where}, so the path is ambiguous");
            return null;
        }
        return cur == node ? null : cur;
    }

    /// <summary>
    /// The copies of a <c>repeat</c> entry, in order: each expanded from the same entry, named by
    /// its pattern, placed at the entry's position plus the copy's offset and turned k rotation steps.
    /// </summary>
    private List<BuildNode> Generate(ObjectModel m, BuildScope scope, BuildNode? parent, List<string> stack)
    {
        var repeat = m.Repeat!;
        (double X, double Y, double Z) start = (0, 0, 0), turn = (0, 0, 0);
        bool placed = m.Position is null || Yaml.TryTriple(m.Position, out start);
        bool turned = m.Rotation is null || Yaml.TryTriple(m.Rotation, out turn);
        var copies = new List<BuildNode>();
        bool echoing = _echoing;
        try
        {
            for (int k = 0; k < repeat.Offsets.Count; k++)
            {
                _echoing = echoing || k > 0;
                var node = Expand(m, scope, parent, stack);
                node.Name = node.Name.Replace("{i}", (repeat.First + k).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
                var (ox, oy, oz) = repeat.Offsets[k];
                if (placed) node.Position = RepeatModel.ToVector((start.X + ox, start.Y + oy, start.Z + oz));
                if (repeat.RotationStep is { } step && turned)
                    node.Rotation = MathUtil.Euler((float)(turn.X + k * step.X), (float)(turn.Y + k * step.Y), (float)(turn.Z + k * step.Z));
                copies.Add(node);
            }
        }
        finally
        {
            _echoing = echoing;
        }
        return copies;
    }

    // --- pass 2: creation -----------------------------------------------------------------

    private void Create(BuildNode node, BuildNode? parent)
    {
        var parentTransform = parent?.Go!.Transform;
        var go = _prototype ? World.CreatePrototype(node.Name, parentTransform) : World.CreateObject(node.Name, parentTransform);
        node.Go = go;
        _created.Add(node);
        if (node.Tag is not null) go.Tag = node.Tag;
        if (node.Layer is { } layer) go.Layer = layer;
        if (node.Position is { } p) go.Transform.LocalPosition = p;
        if (node.Rotation is { } r) go.Transform.LocalRotation = r;
        if (node.Scale is { } s) go.Transform.LocalScale = s;
        if (node.Active == false) go.SetActive(false);
        foreach (var entry in node.Components)
        {
            try
            {
                var c = ComponentTypeInfo.Get(entry.Type).Create();
                go.AddComponent(c);
                entry.Instance = c;
            }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                Quietly(entry.Echo, () => Report(entry.Scope, entry.Line, node, null, $"cannot create {entry.Type.Name}: {inner.Message}"));
            }
        }
        foreach (var child in node.Children) Create(child, node);
    }

    // --- pass 3: fields -------------------------------------------------------------------

    private void ResolveFields()
    {
        foreach (var node in _created)
        {
            foreach (var entry in node.Components)
            {
                if (entry.Instance is not { } component) continue;
                foreach (var assign in entry.Fields) Quietly(assign.Echo, () => SetField(node, entry, component, assign));
            }
        }
    }

    private void SetField(BuildNode node, ComponentEntry entry, Component component, FieldAssign assign)
    {
        var (name, line, value) = assign.Field;
        var ctx = new FieldContext(node, assign.Scope, name, null);
        var field = ComponentCatalog.Field(entry.Type, name);
        if (field is null)
        {
            // Every component can be switched off; classes rarely have a field of that name themselves.
            if (name == "enabled")
            {
                if (_values.Read(value, typeof(bool), null, ctx, null, out var on)) component.Enabled = (bool)on!;
                return;
            }
            Report(assign.Scope, line, node, name, $"{entry.Type.Name} has no field '{name}'{NameHints.Choices(name, ComponentCatalog.FieldNames(entry.Type), "fields")}");
            return;
        }
        if (!_values.Read(value, field.FieldType, field.GetValue(component), ctx, Nullability(field), out var result)) return;
        try { field.SetValue(component, result); }
        catch (ArgumentException e) { Report(assign.Scope, line, node, name, e.Message); }
    }

    // --- pass 4: components' own checks ------------------------------------------------------

    private void RunChecks()
    {
        if (!Checks) return;
        var nodes = new Dictionary<GameObject, BuildNode>();
        foreach (var node in _created)
            if (node.Go is { } go) nodes[go] = node;
        foreach (var node in _created)
        {
            foreach (var entry in node.Components)
            {
                if (entry.Instance is not IContentCheck check) continue;
                // A copy whose every value came from its row's entry fails as the first copy did.
                Quietly(entry.Echo && entry.Fields.All(f => f.Echo), () =>
                {
                    try { check.CheckContent(new ContentCheckContext(this, node, entry, nodes)); }
                    catch (Exception e)
                    {
                        Report(entry.Scope, entry.Line, node, null, $"the check of {entry.Type.Name} failed: {e.GetType().Name}: {e.Message}");
                    }
                });
            }
        }
    }

    private void Quietly(bool echo, Action run)
    {
        var was = _echoing;
        _echoing = echo;
        try { run(); }
        finally { _echoing = was; }
    }

    public NullabilityInfo? Nullability(FieldInfo field)
    {
        try { return _nullability.Create(field); }
        catch (Exception) { return null; }
    }

    // --- paths ----------------------------------------------------------------------------

    /// <summary>
    /// Resolves "/Root/A/B" (from a scene root, or from the template's root inside a template),
    /// "./A" (from the object being set) and "../A" (from its parent; for a scene's root object
    /// that is the scene, so "../Other" names another root), against the built tree.
    /// </summary>
    public BuildNode? ResolvePath(string path, FieldContext ctx, YamlNode at) => ResolvePath(path, ctx, Yaml.Line(at));

    public BuildNode? ResolvePath(string path, FieldContext ctx, long line)
    {
        var scope = ctx.Scope;
        // Null while the walk stands at the scene itself, above its root objects.
        BuildNode? cur;
        IEnumerable<string> rest;
        if (path.StartsWith('/'))
        {
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return Fail($"path '{path}' names no object");
            if (scope.IsTemplate)
            {
                if (parts[0] != scope.RootName)
                    return Fail($"path '{path}' must start at the template's root '/{scope.RootName}'");
                cur = scope.Root!;
                rest = parts.Skip(1);
            }
            else
            {
                cur = null;
                rest = parts;
            }
        }
        else if (path is "." or ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal))
        {
            cur = ctx.Node;
            rest = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        }
        else
        {
            return Fail($"'{path}' is not a path: start it with '/' (from a root object), './' (from this object) or '../' (from its parent)");
        }
        foreach (var part in rest)
        {
            if (part == ".") continue;
            if (part == "..")
            {
                if (cur is null) return Fail($"path '{path}' goes above the scene");
                if (scope.IsTemplate && cur == scope.Root) return Fail($"path '{path}' leaves the template '{scope.RootName}'");
                cur = cur.Parent;
                continue;
            }
            var siblings = cur is null ? scope.Roots : cur.Children;
            var matches = siblings.Where(c => c.Name == part).ToList();
            if (matches.Count == 1)
            {
                cur = matches[0];
                continue;
            }
            var names = siblings.Select(c => c.Name).ToList();
            if (cur is null)
                return matches.Count == 0
                    ? Fail($"path '{path}': no root object named '{part}'{NameHints.Choices(part, names, "root objects")}")
                    : Fail($"path '{path}' is ambiguous: {matches.Count} root objects are named '{part}'");
            return matches.Count == 0
                ? Fail($"path '{path}': '{cur.Name}' has no child '{part}'{NameHints.Choices(part, names, "children")}")
                : Fail($"path '{path}' is ambiguous: '{cur.Name}' has {matches.Count} children named '{part}'");
        }
        return cur ?? Fail($"path '{path}' names the scene, not an object");

        BuildNode? Fail(string message)
        {
            Report(ctx.Scope, line, ctx.Node, ctx.Label, ctx.Note is null ? message : $"{message} ({ctx.Note})");
            return null;
        }
    }

    /// <summary>The template original for an "@name" value; its own problems join this build's.</summary>
    public GameObject? Prototype(string name, FieldContext ctx, YamlNode at)
    {
        if (_library.FindTemplate(name) is null)
        {
            _values.Fail(ctx, at, $"unknown template '@{name}'{NameHints.DidYouMean(name, _library.TemplateNames)}");
            return null;
        }
        try { return _library.Prototype(World, name); }
        catch (ContentException e)
        {
            Errors.AddLines(e.Errors);
            _values.Fail(ctx, at, $"template '{name}' has errors and cannot be used");
            return null;
        }
    }
}
