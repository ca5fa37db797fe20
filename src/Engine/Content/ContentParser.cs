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
        ["name", "template", "tag", "layer", "active", "position", "rotation", "scale", "rect", "components", "children"];

    public static readonly string[] SceneKeys = ["scene", "buildIndex", "objects"];
    public static readonly string[] TemplateKeys = ["template", "root"];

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
        try { stream.Load(new StringReader(text)); }
        catch (YamlException e)
        {
            var inner = e.InnerException is YamlException ie ? ie : e;
            errors.Add($"{file}:{inner.Start.Line}: syntax error: {inner.Message}");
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
                case "root":
                    model.Root = ParseObject(v, file, LastSegment(name));
                    break;
                default:
                    model.FileErrors.Add($"{file}:{Yaml.Line(k)}: unknown top-level key '{key}'{NameHints.Choices(key, TemplateKeys, "keys")}");
                    break;
            }
        }
        if (!named) model.FileErrors.Add($"{file}:1: missing 'template: {name}'");
        if (model.Root is null) model.FileErrors.Add($"{file}:1: missing 'root:' (the template's object)");
        return model;
    }

    public static string LastSegment(string templateName) => templateName[(templateName.LastIndexOf('/') + 1)..];

    /// <param name="defaultName">The name an unnamed plain object takes (a template root takes its file's name).</param>
    public static ObjectModel ParseObject(YamlNode node, string file, string? defaultName)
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
                default:
                    m.Problems.Add((Yaml.Line(k), null, $"unknown key '{key}'{NameHints.Choices(key, ObjectKeys, "keys")}"));
                    break;
            }
        }
        if (m.Name is null && m.Template is null)
        {
            if (defaultName is null) m.Problems.Add((m.Line, null, "the object has no name"));
            m.Name = defaultName;
        }
        return m;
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
