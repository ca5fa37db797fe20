using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using YamlDotNet.RepresentationModel;

namespace Velmora.Engine.Content;

/// <summary>
/// Turns a YAML value into a value of a field's declared type: numbers, text, enums by name,
/// vectors, colours, object paths, template originals, meshes, materials, button bindings, lists
/// and small records. Every problem is reported with the field and line it came from.
/// </summary>
internal sealed class ValueReader(HierarchyBuilder builder)
{
    private static readonly MethodInfo ShallowCopy =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly Dictionary<Type, string[]> OperationNameCache = new();

    private static readonly string[] BindingKeys = ["target", "component", "call", "arg"];

    public bool Fail(FieldContext ctx, YamlNode at, string message)
    {
        builder.Report(ctx.Scope, Yaml.Line(at), ctx.Node, ctx.Label, ctx.Note is null ? message : $"{message} ({ctx.Note})");
        return false;
    }

    public bool Read(YamlNode v, Type type, object? current, FieldContext ctx, NullabilityInfo? nullability, out object? result)
    {
        result = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (Yaml.IsNull(v))
        {
            if (underlying is not null) return true;
            if (type == typeof(Color)) return Yaml.TryColor(v, out _, out var e) || Fail(ctx, v, e);
            if (type.IsValueType) return Fail(ctx, v, $"expected {Expect(type)}, got nothing");
            if (nullability is { WriteState: NullabilityState.NotNull }) return Fail(ctx, v, $"expected {Expect(type)}; this field cannot be null");
            return true;
        }
        var t = underlying ?? type;

        if (builder.Library.AssetResolver(t) is { } asset) return ReadAsset(v, t, asset, ctx, out result);
        if (t == typeof(string))
        {
            if (v is not YamlScalarNode s) return Fail(ctx, v, $"expected a text, got {Yaml.Show(v)}");
            result = s.Value ?? "";
            return true;
        }
        if (t == typeof(int))
        {
            if (!Yaml.TryInt(v, out var i)) return Fail(ctx, v, $"expected a whole number, got {Yaml.Show(v)}");
            result = i;
            return true;
        }
        if (t == typeof(long))
        {
            if (v is not YamlScalarNode { Value: { } ls } || !long.TryParse(ls, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                return Fail(ctx, v, $"expected a whole number, got {Yaml.Show(v)}");
            result = l;
            return true;
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (!Yaml.TryDouble(v, out var d)) return Fail(ctx, v, $"expected a number, got {Yaml.Show(v)}");
            result = t == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (t == typeof(bool))
        {
            if (!Yaml.TryBool(v, out var b)) return Fail(ctx, v, $"expected true or false, got {Yaml.Show(v)}");
            result = b;
            return true;
        }
        if (t.IsEnum) return ReadEnum(v, t, ctx, out result);
        if (t == typeof(Vector2)) return ReadFloats(v, 2, "[x, y]", ctx, f => new Vector2(f[0], f[1]), out result);
        if (t == typeof(Vector3)) return ReadFloats(v, 3, "[x, y, z]", ctx, f => new Vector3(f[0], f[1], f[2]), out result);
        if (t == typeof(Vector4)) return ReadFloats(v, 4, "[x, y, z, w]", ctx, f => new Vector4(f[0], f[1], f[2], f[3]), out result);
        if (t == typeof(Quaternion)) return ReadFloats(v, 3, "Euler degrees [x, y, z]", ctx, f => MathUtil.Euler(f[0], f[1], f[2]), out result);
        if (t == typeof(Core.Rect)) return ReadFloats(v, 4, "[x, y, width, height]", ctx, f => new Core.Rect(f[0], f[1], f[2], f[3]), out result);
        if (t == typeof(Color))
        {
            if (!Yaml.TryColor(v, out var c, out var error)) return Fail(ctx, v, error);
            result = c;
            return true;
        }
        if (IsReference(t)) return ReadReference(v, t, ctx, out result);
        if (t == typeof(Mesh)) return ReadMesh(v, ctx, out result);
        if (t == typeof(Material)) return ReadMaterial(v, ctx, out result);
        if (t == typeof(ActionList)) return ReadActions(v, ctx, out result);
        if (t == typeof(object)) return ReadLoose(v, ctx, out result);
        if (t.IsArray && t.GetArrayRank() == 1)
            return ReadList(v, t.GetElementType()!, ctx, nullability?.ElementType, asArray: true, out result);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(v, t.GetGenericArguments()[0], ctx, nullability?.GenericTypeArguments.FirstOrDefault(), asArray: false, out result);
        if (IsPlain(t)) return ReadPlain(v, t, current, ctx, out result);
        return Fail(ctx, v, $"fields of type {TypeName(t)} cannot be set from content");
    }

    public bool ReadLayer(YamlNode v, FieldContext ctx, out int layer)
    {
        if (Yaml.TryInt(v, out layer))
            return layer is >= 0 and <= 31 || Fail(ctx, v, $"a layer number is from 0 to 31, got {layer}");
        if (Yaml.Scalar(v) is { Length: > 0 } name && !Yaml.IsNull(v))
        {
            layer = builder.Library.LayerNamed(name);
            if (layer >= 0) return true;
        }
        var known = builder.Library.Layers.OrderBy(kv => kv.Value).Select(kv => kv.Key).ToList();
        return Fail(ctx, v, $"unknown layer {Yaml.Show(v)}{NameHints.Choices(Yaml.Scalar(v) ?? "", known, "layers", 32)}");
    }

    public bool ReadScale(YamlNode v, FieldContext ctx, out Vector3 scale)
    {
        scale = Vector3.One;
        if (Yaml.TryDouble(v, out var uniform))
        {
            scale = new Vector3((float)uniform);
            return true;
        }
        if (!Yaml.TryFloats(v, 3, out var f)) return Fail(ctx, v, $"expected a number or [x, y, z], got {Yaml.Show(v)}");
        scale = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    // --- scalars ----------------------------------------------------------------------------

    private bool ReadFloats(YamlNode v, int count, string shape, FieldContext ctx, Func<float[], object> make, out object? result)
    {
        result = null;
        if (!Yaml.TryFloats(v, count, out var f)) return Fail(ctx, v, $"expected {shape}, got {Yaml.Show(v)}");
        result = make(f);
        return true;
    }

    private bool ReadEnum(YamlNode v, Type t, FieldContext ctx, out object? result)
    {
        result = null;
        var names = Enum.GetNames(t);
        if (v is not YamlScalarNode { Value: { } text }) return Fail(ctx, v, $"expected a {t.Name} name, got {Yaml.Show(v)} (valid: {string.Join(", ", names)})");
        var parts = t.IsDefined(typeof(FlagsAttribute)) ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
        ulong bits = 0;
        foreach (var part in parts)
        {
            if (!names.Contains(part, StringComparer.Ordinal))
                return Fail(ctx, v, $"'{part}' is not a {t.Name}{NameHints.DidYouMean(part, names)} (valid: {string.Join(", ", names)})");
            bits |= Convert.ToUInt64(Enum.Parse(t, part), CultureInfo.InvariantCulture);
        }
        result = Enum.ToObject(t, bits);
        return true;
    }

    private bool ReadAsset(YamlNode v, Type t, ContentLibrary.NamedAssets assets, FieldContext ctx, out object? result)
    {
        result = null;
        if (v is not YamlScalarNode { Value: { Length: > 0 } name }) return Fail(ctx, v, $"expected the name of a {t.Name}, got {Yaml.Show(v)}");
        try { result = assets.Resolve(name); }
        catch (Exception e) { return Fail(ctx, v, $"{t.Name} '{name}' failed to load: {e.Message}"); }
        if (result is not null) return true;
        var known = assets.Names?.Invoke().ToList() ?? new List<string>();
        return Fail(ctx, v, $"no {t.Name} named '{name}'{NameHints.Choices(name, known, "names", 24)}");
    }

    /// <summary>For parameters of type object: a path or @template is an object, otherwise a number, flag or text.</summary>
    private bool ReadLoose(YamlNode v, FieldContext ctx, out object? result)
    {
        result = null;
        if (v is not YamlScalarNode { Value: { } s }) return Fail(ctx, v, $"expected a single value, got {Yaml.Show(v)}");
        if (s.StartsWith('/') || s.StartsWith('@') || s is "." or ".." || s.StartsWith("./", StringComparison.Ordinal) || s.StartsWith("../", StringComparison.Ordinal))
            return ReadReference(v, typeof(GameObject), ctx, out result);
        if (Yaml.TryInt(v, out var i)) result = i;
        else if (Yaml.TryDouble(v, out var d)) result = (float)d;
        else if (Yaml.TryBool(v, out var b)) result = b;
        else result = s;
        return true;
    }

    // --- references ---------------------------------------------------------------------------

    private static bool IsReference(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) ||
        (t.IsInterface && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true);

    private bool ReadReference(YamlNode v, Type t, FieldContext ctx, out object? result)
    {
        result = null;
        if (v is not YamlScalarNode { Value: { Length: > 0 } raw }) return Fail(ctx, v, $"expected an object path such as /Canvas/Play, got {Yaml.Show(v)}");
        var path = raw.Trim();
        GameObject? go;
        if (path.StartsWith('@'))
        {
            go = builder.Prototype(path[1..].Trim('/'), ctx, v);
            if (go is null) return false;
        }
        else
        {
            var node = builder.ResolvePath(path, ctx, v);
            if (node is null) return false;
            go = node.Go;
            if (go is null) return Fail(ctx, v, $"'{path}' was not created");
        }
        return FromObject(go, t, path, ctx, v, out result);
    }

    private bool FromObject(GameObject go, Type t, string path, FieldContext ctx, YamlNode at, out object? result)
    {
        result = null;
        if (t == typeof(GameObject)) result = go;
        else if (t == typeof(Transform)) result = go.Transform;
        else
        {
            result = go.GetComponent(t);
            if (result is null)
            {
                var has = go.Components.Count == 0 ? "no components" : string.Join(", ", go.Components.Select(c => c.GetType().Name));
                return Fail(ctx, at, $"'{path}' has no {t.Name} component (it has: {has})");
            }
        }
        return true;
    }

    // --- assets -------------------------------------------------------------------------------

    private bool ReadMesh(YamlNode v, FieldContext ctx, out object? result)
    {
        result = null;
        var meshes = builder.Library.Meshes;
        if (v is not YamlScalarNode { Value: { Length: > 0 } name }) return Fail(ctx, v, $"expected a mesh name, got {Yaml.Show(v)}");
        if (!meshes.Contains(name)) return Fail(ctx, v, $"no mesh '{name}'{NameHints.Choices(name, meshes.Names, "meshes", 24)}");
        try { result = meshes.Get(name); }
        catch (Exception e) { return Fail(ctx, v, $"mesh '{name}' failed to build: {e.Message}"); }
        return true;
    }

    private bool ReadMaterial(YamlNode v, FieldContext ctx, out object? result)
    {
        result = null;
        var library = builder.Library;
        if (v is YamlScalarNode { Value: { Length: > 0 } name })
        {
            var shared = library.SharedMaterial(builder.World, name, out var def);
            if (shared is null) return Fail(ctx, v, $"no material '{name}' in materials.yaml{NameHints.Choices(name, library.MaterialNames.ToList(), "materials", 24)}");
            if (def!.Errors.Count > 0) builder.Errors.AddLines(def.Errors);
            result = shared;
            return def.Errors.Count == 0;
        }
        if (v is not YamlMappingNode map)
            return Fail(ctx, v, $"expected a material name from materials.yaml or {{ color: \"#rrggbb\", emission, unlit, name }}, got {Yaml.Show(v)}");
        bool ok = true;
        var inline = Yaml.ReadMaterial(map, ctx.Scope.File, (line, key, message) =>
        {
            ok = false;
            builder.Report(ctx.Scope, line, ctx.Node, $"{ctx.Label}.{key}", message);
        });
        if (!ok) return false;
        result = inline.Create(ctx.Node.Name);
        return true;
    }

    // --- bindings -----------------------------------------------------------------------------

    private bool ReadActions(YamlNode v, FieldContext ctx, out object? result)
    {
        result = null;
        if (v is not YamlSequenceNode seq)
            return Fail(ctx, v, $"expected a list of bindings such as - {{ target: /Logic, call: Play }}, got {Yaml.Show(v)}");
        var list = new ActionList();
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
            ok &= ReadBinding(seq.Children[i], list, ctx.Sub($"{ctx.Label}[{i}]"));
        result = list;
        return ok;
    }

    private bool ReadBinding(YamlNode item, ActionList list, FieldContext ctx)
    {
        if (item is not YamlMappingNode map)
            return Fail(ctx, item, "a binding is { target: /Path, component: Class (optional), call: operation, arg: value (optional) }");
        YamlNode? target = null, component = null, call = null, arg = null;
        bool ok = true;
        foreach (var (k, val) in map.Children)
        {
            switch (Yaml.Scalar(k))
            {
                case "target": target = val; break;
                case "component": component = val; break;
                case "call": call = val; break;
                case "arg": arg = val; break;
                default:
                    ok = Fail(ctx, k, $"a binding has no key '{Yaml.Scalar(k)}'{NameHints.Choices(Yaml.Scalar(k) ?? "", BindingKeys, "keys")}");
                    break;
            }
        }
        if (target is null) return Fail(ctx, item, "a binding needs 'target: /Path/To/Object'");
        if (call is null || Yaml.Scalar(call) is not { Length: > 0 } operation) return Fail(ctx, call ?? item, "a binding needs 'call: operationName'");
        if (Yaml.Scalar(target) is not { Length: > 0 } path) return Fail(ctx, target, $"expected an object path, got {Yaml.Show(target)}");
        var node = builder.ResolvePath(path.Trim(), ctx, target);
        if (node?.Go is not { } go || !ok) return false;
        bool hasArg = arg is not null;

        Component? c;
        if (component is not null)
        {
            var className = Yaml.Scalar(component) ?? "";
            var type = builder.Library.Catalog.Find(className);
            if (type is null) return Fail(ctx, component, $"unknown component class '{className}'{NameHints.DidYouMean(className, builder.Library.Catalog.Names)}");
            c = go.GetComponent(type);
            if (c is null) return Fail(ctx, component, $"'{path}' has no {className} component (it has: {Describe(go)})");
        }
        else
        {
            c = go.Components.FirstOrDefault(x => HasOperation(x.GetType(), operation, hasArg))
                ?? go.Components.FirstOrDefault(x => HasOperation(x.GetType(), operation, !hasArg));
            if (c is null)
            {
                var all = go.Components.SelectMany(x => OperationNames(x.GetType()));
                return Fail(ctx, call, $"no component on '{path}' has an operation '{operation}'{NameHints.DidYouMean(operation, all)} (it has: {Describe(go)})");
            }
        }

        var info = ComponentTypeInfo.Get(c.GetType());
        var owner = c.GetType().Name;
        try
        {
            if (!hasArg)
            {
                if (info.FindOperation(operation) is not null)
                {
                    list.Bind(c, operation);
                    return true;
                }
                if (info.OperationParameterType(operation) is { } needed)
                    return Fail(ctx, call, $"{owner}.{operation} takes an argument of type {TypeName(needed)}: add 'arg:'");
                return Fail(ctx, call, $"{owner} has no operation '{operation}'{NameHints.DidYouMean(operation, OperationNames(c.GetType()))}");
            }
            var parameter = info.OperationParameterType(operation);
            if (parameter is null)
            {
                if (info.FindOperation(operation) is not null) return Fail(ctx, arg!, $"{owner}.{operation} takes no argument: remove 'arg'");
                return Fail(ctx, call, $"{owner} has no operation '{operation}'{NameHints.DidYouMean(operation, OperationNames(c.GetType()))}");
            }
            var argCtx = ctx with { Label = ctx.Label + ".arg", Note = $"{owner}.{operation} takes {TypeName(parameter)}" };
            if (!Read(arg!, parameter, null, argCtx, null, out var value)) return false;
            list.Bind(c, operation, value, hasArgument: true);
            return true;
        }
        catch (MissingMethodException e)
        {
            return Fail(ctx, call, e.Message);
        }
    }

    private static bool HasOperation(Type type, string operation, bool withArgument)
    {
        var info = ComponentTypeInfo.Get(type);
        return withArgument ? info.OperationParameterType(operation) is not null : info.FindOperation(operation) is not null;
    }

    /// <summary>Operations a component class declares itself (not the base class's), for suggestions.</summary>
    private static string[] OperationNames(Type type)
    {
        lock (OperationNameCache)
        {
            if (OperationNameCache.TryGetValue(type, out var names)) return names;
            var list = new List<string>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!m.IsSpecialName && !m.IsGenericMethod && m.GetParameters().Length <= 1 && !m.Name.Contains('<')) list.Add(m.Name);
            names = list.Distinct().ToArray();
            OperationNameCache[type] = names;
            return names;
        }
    }

    private static string Describe(GameObject go) =>
        go.Components.Count == 0 ? "no components" : string.Join(", ", go.Components.Select(c => c.GetType().Name));

    // --- lists and records --------------------------------------------------------------------

    private bool ReadList(YamlNode v, Type element, FieldContext ctx, NullabilityInfo? elementNullability, bool asArray, out object? result)
    {
        result = null;
        if (v is not YamlSequenceNode seq) return Fail(ctx, v, $"expected a list of {TypeName(element)}, got {Yaml.Show(v)}");
        var items = new List<object?>();
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            if (Read(seq.Children[i], element, null, ctx.Sub($"{ctx.Label}[{i}]"), elementNullability, out var item)) items.Add(item);
            else ok = false;
        }
        if (!ok) return false;
        if (asArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            result = array;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var item in items) list.Add(item);
            result = list;
        }
        return true;
    }

    private static bool IsPlain(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsInterface || t.IsAbstract || t.IsArray) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform)) return false;
        if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    /// <summary>A map sets the record's fields; a value already there (the class default or a template's) is the starting point.</summary>
    private bool ReadPlain(YamlNode v, Type t, object? current, FieldContext ctx, out object? result)
    {
        result = null;
        if (v is not YamlMappingNode map)
            return Fail(ctx, v, $"expected a map of {TypeName(t)} fields {{ {string.Join(", ", ComponentCatalog.FieldNames(t))} }}, got {Yaml.Show(v)}");
        object obj;
        if (current is not null) obj = t.IsValueType ? current : ShallowCopy.Invoke(current, null)!;
        else obj = t.IsValueType ? Activator.CreateInstance(t)! : t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!.Invoke(null);
        var actual = obj.GetType();
        bool ok = true;
        foreach (var (k, val) in map.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            var sub = ctx.Sub($"{ctx.Label}.{key}");
            var f = ComponentCatalog.Field(actual, key);
            if (f is null)
            {
                ok = Fail(sub, k, $"{actual.Name} has no field '{key}'{NameHints.Choices(key, ComponentCatalog.FieldNames(actual), "fields")}");
                continue;
            }
            if (Read(val, f.FieldType, f.GetValue(obj), sub, builder.Nullability(f), out var x)) f.SetValue(obj, x);
            else ok = false;
        }
        result = obj;
        return ok;
    }

    // --- names --------------------------------------------------------------------------------

    public static string TypeName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(long)) return "long";
        if (t == typeof(object)) return "object";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            var name = t.Name[..t.Name.IndexOf('`')];
            return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        }
        return t.Name;
    }

    private static string Expect(Type t)
    {
        if (t == typeof(int) || t == typeof(long)) return "a whole number";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler degrees [x, y, z]";
        if (t.IsEnum) return $"a {t.Name} name";
        if (IsReference(t)) return "an object path";
        return $"a {TypeName(t)}";
    }
}
