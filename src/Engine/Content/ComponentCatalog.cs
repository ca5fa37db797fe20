using System.Reflection;
using Velmora.Engine.Core;

namespace Velmora.Engine.Content;

/// <summary>
/// The component classes content may name, by simple class name (<c>Button</c>, <c>Start_Scene</c>),
/// and the fields content may set on each: public instance fields and <see cref="SerializedAttribute"/>
/// ones, the same fields a template copy carries.
/// </summary>
public sealed class ComponentCatalog
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> FieldMaps = new();

    /// <param name="assemblies">Every assembly whose components content may name (the host passes Engine, Kits, Game).</param>
    /// <param name="include">Narrows the classes taken from the assemblies; tests use it to keep only their own.</param>
    public ComponentCatalog(IEnumerable<Assembly> assemblies, Func<Type, bool>? include = null)
    {
        var clashes = new List<string>();
        foreach (var asm in assemblies.Distinct())
        {
            foreach (var type in LoadableTypes(asm))
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type)) continue;
                if (include is not null && !include(type)) continue;
                if (_byName.TryGetValue(type.Name, out var other))
                {
                    clashes.Add($"component class name '{type.Name}' is defined twice: {Describe(other)} and {Describe(type)}; content names classes by simple name, so rename one");
                    continue;
                }
                _byName[type.Name] = type;
            }
        }
        if (clashes.Count > 0) throw new ContentException(clashes);
    }

    /// <summary>Every known class name, sorted.</summary>
    public IReadOnlyList<string> Names => _byName.Keys.Order(StringComparer.Ordinal).ToList();

    public IEnumerable<Type> Types => _byName.Values;

    public Type? Find(string className) => _byName.GetValueOrDefault(className);

    /// <summary>Fields content may set on <paramref name="type"/>, most derived first.</summary>
    public static IReadOnlyList<FieldInfo> SettableFields(Type type) => ObjectCopier.CopiedFields(type);

    /// <summary>A settable field by name, or null; a derived field hides a base field of the same name.</summary>
    public static FieldInfo? Field(Type type, string name) => FieldMap(type).GetValueOrDefault(name);

    internal static IReadOnlyCollection<string> FieldNames(Type type) => FieldMap(type).Keys;

    private static Dictionary<string, FieldInfo> FieldMap(Type type)
    {
        lock (FieldMaps)
        {
            if (FieldMaps.TryGetValue(type, out var map)) return map;
            map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in ObjectCopier.CopiedFields(type)) map.TryAdd(f.Name, f);
            FieldMaps[type] = map;
            return map;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    private static string Describe(Type t) => $"{t.FullName} ({t.Assembly.GetName().Name})";
}
