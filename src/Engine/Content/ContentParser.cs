using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Velmora.Engine.Content;

/// <summary>
/// Reads content files into models. Only the shape is checked here; classes, fields and values are
/// checked when a build knows where each object ends up.
/// </summary>
internal static class ContentParser
{
    public static readonly string[] ObjectKeys =
        ["name", "template", "tag", "layer", "active", "position", "rotation", "scale", "rect", "components", "children", "repeat", "remove", "override"];

    public static readonly string[] RepeatKeys = ["count", "step", "positions", "rotationStep", "first"];

    public static readonly string[] SceneKeys = ["scene", "buildIndex", "objects"];
    public static readonly string[] TemplateKeys = ["template", "base", "root"];

    /// <summary>The rect shorthand's keys and the RectTransform fields they set.</summary>
    public static readonly Dictionary<string, string> RectKeys = new()
    {
        ["anchorMin"] = "anchorMin",
        ["anchorMax"] = "anchorMax",
        ["pivot"] = "pivot",
        ["pos"] = "anchoredPosition",
        ["anchoredPosition"] = "anchoredPosition",
        ["size"] = "sizeDelta",
        ["sizeDelta"] = "sizeDelta",
    };

    /// <summary>The file's single document root, or null with the reason added to <paramref name="errors"/>.</summary>
    public static YamlNode? Load(string path, string file, List<string> errors)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { errors.Add($"{file}:1: cannot read the file: {e.Message}"); return null; }
        var stream = new YamlStream();
        var scanner = new Scanner(new StringReader(text));
        try { stream.Load(new Parser(scanner)); }
        catch (YamlException e)
        {
            var inner = e.InnerException is YamlException ie ? ie : e;
            errors.Add($"{file}:{inner.Start.Line}: syntax error: {inner.Message}");
            return null;
        }
        catch (InvalidOperationException)
        {
            // YamlDotNet gives up without a position on a plain word that a line break put outside
            // its { … } or [ … ]; the scanner still knows where it stopped.
            errors.Add($"{file}:{scanner.CurrentPosition.Line}: syntax error: a {{ … }} or [ … ] broken across lines: "
                + "keep it on one line, or indent the next line deeper than its key and separate the entries with commas");
            return null;
        }
        if (stream.Documents.Count == 0)
        {
            errors.Add($"{file}:1: the file is empty");
            return null;
        }
        if (stream.Documents.Count > 1) errors.Add($"{file}:{Yaml.Line(stream.Documents[1].RootNode)}: only one document per file (remove the second '---')");
        return stream.Documents[0].RootNode;
    }

    public static SceneModel ParseScene(string path, string file)
    {
        var model = new SceneModel { File = file, Name = Path.GetFileNameWithoutExtension(path) };
        var root = Load(path, file, model.FileErrors);
        if (root is null) return model;
        if (root is not YamlMappingNode map)
        {
            model.FileErrors.Add($"{file}:{Yaml.Line(root)}: a scene file is a map with 'scene', 'buildIndex' and 'objects'");
            return model;
        }
        bool hasName = false, hasIndex = false;
        foreach (var (k, v) in map.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            switch (key)
            {
                case "scene":
                    if (Yaml.Scalar(v) is { Length: > 0 } n && !Yaml.IsNull(v)) { model.Name = n; hasName = true; }
                    else model.FileErrors.Add($"{file}:{Yaml.Line(v)}: 'scene' must be the scene's name");
                    break;
                case "buildIndex":
                    hasIndex = true;
                    model.BuildIndexLine = Yaml.Line(v);
                    if (Yaml.TryInt(v, out var i) && i >= 0) model.BuildIndex = i;
                    else model.FileErrors.Add($"{file}:{Yaml.Line(v)}: 'buildIndex' must be a whole number from 0, got {Yaml.Show(v)}");
                    break;
                case "objects":
                    if (Yaml.IsNull(v)) break;
                    if (v is YamlSequenceNode seq)
                        foreach (var item in seq.Children) model.Objects.Add(ParseObject(item, file, null));
                    else model.FileErrors.Add($"{file}:{Yaml.Line(v)}: 'objects' must be a list of objects");
                    break;
                default:
                    model.FileErrors.Add($"{file}:{Yaml.Line(k)}: unknown top-level key '{key}'{NameHints.Choices(key, SceneKeys, "keys")}");
                    break;
            }
        }
        if (!hasName) model.FileErrors.Add($"{file}:1: missing 'scene: <name>'");
        if (!hasIndex) model.FileErrors.Add($"{file}:1: missing 'buildIndex: <number>'");
        return model;
    }

    public static TemplateModel ParseTemplate(string path, string file, string name)
    {
        var model = new TemplateModel { File = file, Name = name };
        var root = Load(path, file, model.FileErrors);
        if (root is null) return model;
        if (root is not YamlMappingNode map)
        {
            model.FileErrors.Add($"{file}:{Yaml.Line(root)}: a template file is a map with 'template' and 'root'");
            return model;
        }
        bool named = false;
        (string Name, long Line)? baseTemplate = null;
        foreach (var (k, v) in map.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            switch (key)
            {
                case "template":
                    named = true;
                    if (Yaml.Scalar(v) != name)
                        model.FileErrors.Add($"{file}:{Yaml.Line(v)}: 'template' is {Yaml.Show(v)} but the file's place makes it '{name}'");
                    break;
                case "base":
                    if (Yaml.Scalar(v) is { Length: > 0 } b && !Yaml.IsNull(v)) baseTemplate = (b.Trim('/'), Yaml.Line(v));
                    else model.FileErrors.Add($"{file}:{Yaml.Line(v)}: 'base' must name a template such as cars/Car, got {Yaml.Show(v)}");
                    break;
                case "root":
                    model.Root = ParseObject(v, file, LastSegment(name));
                    if (model.Root.Repeat is { } r)
                    {
                        model.Root.Problems.Add((r.Line, "repeat", "a template's root is one object; repeat it where it is used, in a list of children"));
                        model.Root.Repeat = null;
                    }
                    break;
                default:
                    model.FileErrors.Add($"{file}:{Yaml.Line(k)}: unknown top-level key '{key}'{NameHints.Choices(key, TemplateKeys, "keys")}");
                    break;
            }
        }
        if (!named) model.FileErrors.Add($"{file}:1: missing 'template: {name}'");
        if (baseTemplate is { } based)
        {
            // A template with a base is an instance of the base whose root keys are the overrides;
            // it keeps its own file's name unless the root names itself.
            model.Root ??= new ObjectModel { File = file, Line = based.Line, Name = LastSegment(name) };
            if (model.Root.Template is not null)
                model.Root.Problems.Add((model.Root.TemplateLine, "template", $"the file already names its base '{based.Name}': give the base once, as 'base:'"));
            model.Root.Template = based.Name;
            model.Root.TemplateLine = based.Line;
            model.Root.TemplateIsBase = true;
            model.Root.Name ??= LastSegment(name);
        }
        else if (model.Root is null) model.FileErrors.Add($"{file}:1: missing 'root:' (the template's object)");
        return model;
    }

    public static string LastSegment(string templateName) => templateName[(templateName.LastIndexOf('/') + 1)..];

    /// <param name="defaultName">The name an unnamed plain object takes (a template root takes its file's name).</param>
    /// <param name="isOverride">The node changes an existing object: it needs no name and cannot name a template or repeat.</param>
    public static ObjectModel ParseObject(YamlNode node, string file, string? defaultName, bool isOverride = false)
    {
        var m = new ObjectModel { File = file, Line = Yaml.Line(node) };
        if (node is not YamlMappingNode map)
        {
            m.Problems.Add((m.Line, null, $"an object is a map (name, components, children …), got {Yaml.Show(node)}"));
            m.Name = defaultName;
            return m;
        }
        foreach (var (k, v) in map.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            switch (key)
            {
                case "name":
                    if (Yaml.Scalar(v) is { Length: > 0 } n && !Yaml.IsNull(v)) m.Name = n;
                    else m.Problems.Add((Yaml.Line(v), "name", $"expected a name, got {Yaml.Show(v)}"));
                    break;
                case "template":
                    m.TemplateLine = Yaml.Line(v);
                    if (Yaml.Scalar(v) is { Length: > 0 } t && !Yaml.IsNull(v)) m.Template = t.Trim('/');
                    else m.Problems.Add((Yaml.Line(v), "template", $"expected a template name such as cars/Sedan, got {Yaml.Show(v)}"));
                    break;
                case "tag":
                    if (Yaml.Scalar(v) is { } tag && !Yaml.IsNull(v)) m.Tag = tag;
                    else m.Problems.Add((Yaml.Line(v), "tag", $"expected a tag, got {Yaml.Show(v)}"));
                    break;
                case "layer": m.Layer = v; break;
                case "active": m.Active = v; break;
                case "position": m.Position = v; break;
                case "rotation": m.Rotation = v; break;
                case "scale": m.Scale = v; break;
                case "rect": ParseRect(v, m); break;
                case "components": ParseComponents(v, m); break;
                case "children":
                    if (Yaml.IsNull(v)) break;
                    if (v is YamlSequenceNode kids)
                        foreach (var child in kids.Children) m.Children.Add(ParseObject(child, file, null));
                    else m.Problems.Add((Yaml.Line(v), "children", "expected a list of objects"));
                    break;
                case "repeat":
                    if (isOverride) m.Problems.Add((Yaml.Line(k), "repeat", "an override changes one existing child; it cannot repeat"));
                    else m.Repeat = ParseRepeat(v, m);
                    break;
                case "remove": ParseRemove(v, m); break;
                case "override": ParseOverrides(v, m, file); break;
                default:
                    m.Problems.Add((Yaml.Line(k), null, $"unknown key '{key}'{NameHints.Choices(key, ObjectKeys, "keys")}"));
                    break;
            }
        }
        if (isOverride)
        {
            if (m.Template is not null)
                m.Problems.Add((m.TemplateLine, "template", "an override changes an existing child; add a new instance under 'children' instead"));
            m.Template = null;
            return m;
        }
        if (m.Name is null && m.Template is null)
        {
            if (defaultName is null) m.Problems.Add((m.Line, null, "the object has no name"));
            m.Name = defaultName;
        }
        if (m.Repeat is { } r && r.Offsets.Count > 1 && m.Name?.Contains("{i}") != true)
            m.Problems.Add((r.Line, "name", $"a repeated entry's name needs '{{i}}' (such as \"{m.Name ?? "Copy"}{{i}}\"), or its {r.Offsets.Count} copies share one name"));
        return m;
    }

    /// <summary>
    /// <c>repeat: { count: 31, step: [6, 0, 0], rotationStep: [0, 15, 0], first: 1 }</c> or
    /// <c>repeat: { positions: [[x, y, z], …] }</c>. A broken repeat still makes one copy, so the
    /// entry's other problems are reported too.
    /// </summary>
    private static RepeatModel ParseRepeat(YamlNode v, ObjectModel m)
    {
        var r = new RepeatModel { Line = Yaml.Line(v) };
        if (v is not YamlMappingNode map)
        {
            m.Problems.Add((Yaml.Line(v), "repeat", "expected { count: 5, step: [x, y, z] } or { positions: [[x, y, z], …] }"));
            r.Offsets.Add((0, 0, 0));
            return r;
        }
        int? count = null;
        (double, double, double)? step = null;
        YamlNode? stepNode = null;
        List<(double, double, double)>? positions = null;
        foreach (var (k, val) in map.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            switch (key)
            {
                case "count":
                    if (Yaml.TryInt(val, out var n) && n >= 0) count = n;
                    else m.Problems.Add((Yaml.Line(val), "repeat.count", $"expected a whole number from 0, got {Yaml.Show(val)}"));
                    break;
                case "step":
                    stepNode = val;
                    if (Yaml.TryTriple(val, out var s)) step = s;
                    else m.Problems.Add((Yaml.Line(val), "repeat.step", $"expected the offset between copies [x, y, z], got {Yaml.Show(val)}"));
                    break;
                case "rotationStep":
                    if (Yaml.TryTriple(val, out var rs)) r.RotationStep = rs;
                    else m.Problems.Add((Yaml.Line(val), "repeat.rotationStep", $"expected Euler degrees per copy [x, y, z], got {Yaml.Show(val)}"));
                    break;
                case "first":
                    if (Yaml.TryInt(val, out var f)) r.First = f;
                    else m.Problems.Add((Yaml.Line(val), "repeat.first", $"expected a whole number, got {Yaml.Show(val)}"));
                    break;
                case "positions":
                    positions = new List<(double, double, double)>();
                    if (val is not YamlSequenceNode seq)
                    {
                        m.Problems.Add((Yaml.Line(val), "repeat.positions", $"expected a list of [x, y, z], got {Yaml.Show(val)}"));
                        break;
                    }
                    for (int i = 0; i < seq.Children.Count; i++)
                    {
                        if (Yaml.TryTriple(seq.Children[i], out var p)) positions.Add(p);
                        else m.Problems.Add((Yaml.Line(seq.Children[i]), $"repeat.positions[{i}]", $"expected [x, y, z], got {Yaml.Show(seq.Children[i])}"));
                    }
                    break;
                default:
                    m.Problems.Add((Yaml.Line(k), "repeat." + key, $"a repeat has no key '{key}'{NameHints.Choices(key, RepeatKeys, "keys")}"));
                    break;
            }
        }
        if (count is not null && positions is not null)
            m.Problems.Add((r.Line, "repeat", "give either 'count' (with 'step') or 'positions', not both"));
        else if (positions is not null)
        {
            if (stepNode is not null) m.Problems.Add((Yaml.Line(stepNode), "repeat.step", "'step' goes with 'count'; with 'positions' each copy's place is listed"));
            r.Offsets.AddRange(positions);
            return r;
        }
        else if (count is { } c)
        {
            var (sx, sy, sz) = step ?? (0, 0, 0);
            if (stepNode is null && c > 1) m.Problems.Add((r.Line, "repeat", "'count' needs 'step: [x, y, z]', the offset from one copy to the next"));
            for (int i = 0; i < c; i++) r.Offsets.Add((sx * i, sy * i, sz * i));
            return r;
        }
        else if (!m.Problems.Any(p => p.Field == "repeat.count"))
            m.Problems.Add((r.Line, "repeat", "a repeat needs 'count' (with 'step') or 'positions'"));
        r.Offsets.Add((0, 0, 0));
        return r;
    }

    /// <summary><c>remove: [Marker, Wheels/FL]</c>: paths of children below the object.</summary>
    private static void ParseRemove(YamlNode v, ObjectModel m)
    {
        if (Yaml.IsNull(v)) return;
        var items = v is YamlSequenceNode seq ? seq.Children.ToList() : [v];
        foreach (var item in items)
        {
            if (Yaml.Scalar(item) is { Length: > 0 } path && !Yaml.IsNull(item)) m.Removes.Add((path.Trim('/'), Yaml.Line(item)));
            else m.Problems.Add((Yaml.Line(item), "remove", $"expected the path of a child such as Wheels/FL, got {Yaml.Show(item)}"));
        }
    }

    /// <summary><c>override: { Body/Trim: { components: … }, Marker: { active: true } }</c>: changes to existing children by path.</summary>
    private static void ParseOverrides(YamlNode v, ObjectModel m, string file)
    {
        if (Yaml.IsNull(v)) return;
        if (v is not YamlMappingNode map)
        {
            m.Problems.Add((Yaml.Line(v), "override", "expected a map of child path: { keys to change }, such as Body/Trim: { active: false }"));
            return;
        }
        foreach (var (k, body) in map.Children)
        {
            var path = (Yaml.Scalar(k) ?? "").Trim('/');
            if (path.Length == 0)
            {
                m.Problems.Add((Yaml.Line(k), "override", "expected the path of a child such as Wheels/FL"));
                continue;
            }
            m.Overrides.Add((path, Yaml.Line(k), ParseObject(body, file, null, isOverride: true)));
        }
    }

    private static void ParseRect(YamlNode v, ObjectModel m)
    {
        if (v is not YamlMappingNode map)
        {
            m.Problems.Add((Yaml.Line(v), "rect", "expected a map such as { anchorMin: [0,0], anchorMax: [1,1], pivot: [0.5,0.5], pos: [0,0], size: [0,0] }"));
            return;
        }
        m.Rect = new List<FieldModel>();
        foreach (var (k, val) in map.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            if (RectKeys.TryGetValue(key, out var field)) m.Rect.Add(new FieldModel(field, Yaml.Line(k), val));
            else m.Problems.Add((Yaml.Line(k), "rect." + key, $"unknown rect key{NameHints.Choices(key, RectKeys.Keys, "keys")}"));
        }
    }

    private static void ParseComponents(YamlNode v, ObjectModel m)
    {
        if (Yaml.IsNull(v)) return;
        if (v is not YamlSequenceNode seq)
        {
            m.Problems.Add((Yaml.Line(v), "components", "expected a list whose items are 'ClassName: { field: value }'"));
            return;
        }
        foreach (var item in seq.Children)
        {
            if (item is YamlScalarNode s && !Yaml.IsNull(s))
            {
                m.Components.Add(new ComponentModel { ClassName = s.Value!, Line = Yaml.Line(s) });
                continue;
            }
            if (item is not YamlMappingNode one || one.Children.Count != 1)
            {
                var extra = item is YamlMappingNode many ? $"; this one has {many.Children.Count} keys: indent the fields under the class name, or give each component its own '-' item" : "";
                m.Problems.Add((Yaml.Line(item), "components", $"each item is a one-key map 'ClassName: {{ field: value }}'{extra}"));
                continue;
            }
            var (ck, cv) = one.Children.First();
            var cls = Yaml.Scalar(ck) ?? "";
            var cm = new ComponentModel { ClassName = cls, Line = Yaml.Line(ck) };
            m.Components.Add(cm);
            if (Yaml.IsNull(cv)) continue;
            if (cv is not YamlMappingNode fields)
            {
                m.Problems.Add((Yaml.Line(cv), null, $"the fields of {cls} must be a map 'field: value', got {Yaml.Show(cv)}"));
                continue;
            }
            foreach (var (fk, fv) in fields.Children)
                cm.Fields.Add(new FieldModel(Yaml.Scalar(fk) ?? "", Yaml.Line(fk), fv));
        }
    }

    /// <summary>
    /// content/materials.yaml: <c>materials: { name: { color, emission, unlit } }</c>. Null when the
    /// file gave no materials at all (a syntax error, the wrong shape), with the reason in <paramref name="errors"/>.
    /// </summary>
    public static Dictionary<string, MaterialDef>? ParseMaterials(string path, string file, List<string> errors)
    {
        var result = new Dictionary<string, MaterialDef>(StringComparer.Ordinal);
        var root = Load(path, file, errors);
        if (root is null) return null;
        if (root is not YamlMappingNode map)
        {
            errors.Add($"{file}:{Yaml.Line(root)}: expected 'materials:' followed by named materials");
            return null;
        }
        bool readSome = false;
        foreach (var (k, v) in map.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            if (key != "materials")
            {
                errors.Add($"{file}:{Yaml.Line(k)}: unknown top-level key '{key}' (expected: materials)");
                continue;
            }
            if (v is not YamlMappingNode mats)
            {
                errors.Add($"{file}:{Yaml.Line(v)}: 'materials' must be a map of name: {{ color: \"#rrggbb\" }}");
                continue;
            }
            readSome = true;
            foreach (var (nk, nv) in mats.Children)
            {
                var name = Yaml.Scalar(nk) ?? "";
                if (nv is not YamlMappingNode body)
                {
                    errors.Add($"{file}:{Yaml.Line(nv)}: material '{name}': expected a map such as {{ color: \"#e8731a\" }}");
                    continue;
                }
                var local = new List<string>();
                var def = Yaml.ReadMaterial(body, file, (line, field, msg) => local.Add($"{file}:{line}: material '{name}': field '{field}': {msg}"));
                def.Name ??= name;
                def.Errors.AddRange(local);
                errors.AddRange(local);
                result[name] = def;
            }
        }
        return readSome ? result : null;
    }

    /// <summary>content/scenes.yaml: <c>scenes: [ {name: Splash, index: 0}, … ]</c>.</summary>
    public static List<(string Name, int Index, long Line)> ParseSceneGraph(string path, string file, List<string> errors)
    {
        var result = new List<(string, int, long)>();
        var root = Load(path, file, errors);
        if (root is null) return result;
        if (root is not YamlMappingNode map)
        {
            errors.Add($"{file}:{Yaml.Line(root)}: expected 'scenes:' followed by a list of {{name, index}}");
            return result;
        }
        var names = new Dictionary<string, long>(StringComparer.Ordinal);
        var indices = new Dictionary<int, string>();
        foreach (var (k, v) in map.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            if (key != "scenes")
            {
                errors.Add($"{file}:{Yaml.Line(k)}: unknown top-level key '{key}' (expected: scenes)");
                continue;
            }
            if (v is not YamlSequenceNode seq)
            {
                errors.Add($"{file}:{Yaml.Line(v)}: 'scenes' must be a list of {{name, index}}");
                continue;
            }
            foreach (var item in seq.Children)
            {
                long line = Yaml.Line(item);
                string? name = null;
                int? index = null;
                if (item is YamlMappingNode entry)
                {
                    foreach (var (ek, ev) in entry.Children)
                    {
                        var ekey = Yaml.Scalar(ek) ?? "";
                        if (ekey == "name" && Yaml.Scalar(ev) is { Length: > 0 } n && !Yaml.IsNull(ev)) name = n;
                        else if (ekey == "index" && Yaml.TryInt(ev, out var i) && i >= 0) index = i;
                        else if (ekey is "name" or "index") errors.Add($"{file}:{Yaml.Line(ev)}: '{ekey}' has a bad value {Yaml.Show(ev)}");
                        else errors.Add($"{file}:{Yaml.Line(ek)}: unknown key '{ekey}' (expected: name, index)");
                    }
                }
                if (name is null || index is null)
                {
                    errors.Add($"{file}:{line}: each scene is {{ name: <scene name>, index: <build index> }}");
                    continue;
                }
                if (names.TryGetValue(name, out var firstLine))
                {
                    errors.Add($"{file}:{line}: scene '{name}' is listed twice (first at line {firstLine})");
                    continue;
                }
                if (indices.TryGetValue(index.Value, out var holder))
                {
                    errors.Add($"{file}:{line}: scene '{name}': index {index} is already '{holder}'");
                    continue;
                }
                names[name] = line;
                indices[index.Value] = name;
                result.Add((name, index.Value, line));
            }
        }
        return result;
    }

    /// <summary>content/layers.yaml: <c>layers: { Player: 8, … }</c>, names for the game's layers 8 to 31.</summary>
    public static void ParseLayers(string path, string file, Dictionary<string, (int Layer, long Line)> layers, List<string> errors)
    {
        var root = Load(path, file, errors);
        if (root is null) return;
        if (root is not YamlMappingNode map || map.Children.Count != 1 || Yaml.Scalar(map.Children.First().Key) != "layers" ||
            map.Children.First().Value is not YamlMappingNode names)
        {
            errors.Add($"{file}:{Yaml.Line(root)}: expected 'layers:' followed by a map of name: number (8 to 31)");
            return;
        }
        foreach (var (k, v) in names.Children)
        {
            var name = Yaml.Scalar(k) ?? "";
            if (!Yaml.TryInt(v, out var n) || n is < 8 or > 31)
                errors.Add($"{file}:{Yaml.Line(v)}: layer '{name}': expected a number from 8 to 31 (0 to 7 are the engine's), got {Yaml.Show(v)}");
            else layers[name] = (n, Yaml.Line(v));
        }
    }
}
