/*
 * Builds a deep copy of a scene hierarchy in two passes that share one map from originals to
 * copies. The first pass creates the objects and components depth-first and records each pair; the
 * second walks the map and fills in component fields, passing each value through the remapper.
 * Fields must wait until the map is complete, since a component may refer to an object created
 * later in the walk. The list of fields to copy is found by reflection once per type and cached.
 */
using System.Collections;
using System.Reflection;

namespace Velmora.Engine.Core;

/// <summary>
/// Deep copies of an object hierarchy. References to objects, transforms and components inside
/// the original hierarchy are redirected to their counterparts in the copy; references outside it
/// (and assets such as meshes and clips) are shared.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>
    /// Guarded by its own lock. The cached arrays are handed out directly, so callers must not
    /// change their elements.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Fields that content sets and copies carry: public instance fields and [Serialized] ones.</summary>
    public static FieldInfo[] CopiedFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Walks up level by level with DeclaredOnly because GetFields on a derived type leaves
            // out private fields of its bases. Stopping at Component keeps its own bookkeeping out
            // of the list.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) && !f.IsDefined(typeof(NonSerializedAttribute)))
                        list.Add(f);
            var arr = list.ToArray();
            FieldCache[type] = arr;
            return arr;
        }
    }

    /// <summary>Copies <paramref name="original"/>; the caller holds the lifecycle suspended until fields are set.</summary>
    public static GameObject Copy(World world, GameObject original, Transform? parent)
    {
        // Keys are compared by reference, so a component type that overrides Equals cannot merge
        // two originals into one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(world, original, parent, map);
        foreach (var (from, to) in map)
        {
            if (from is not Component src) continue;
            var dst = (Component)to;
            // Set by hand because the field walk stops before Component.
            dst.Enabled = src.Enabled;
            foreach (var f in CopiedFields(src.GetType()))
                f.SetValue(dst, Remap(f.GetValue(src), map));
        }
        return copy;
    }

    private static GameObject CopyObjects(World world, GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = world.CreateObject(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        // Passing false keeps SetParent from working out local values that the next lines
        // overwrite anyway.
        if (parent is not null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a copied field that names it keeps the
            // original reference.
            if (c.IsDestroyed) continue;
            var nc = ComponentTypeInfo.Get(c.GetType()).Create();
            dst.AddComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.Transform.Children)
            CopyObjects(world, child.GameObject, dst.Transform, map);
        return dst;
    }

    /// <summary>
    /// Returns the value to store in the copy. With a inside the hierarchy and b outside, a List of
    /// [a, b] becomes a new List of [copy of a, b]. Containers are not entered in the map, so two
    /// fields holding the same list receive separate lists.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICopyRemapped r:
                return r.CopyRemapped(v => Remap(v, map));
            case Array arr:
                var na = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(Remap(arr.GetValue(i), map), i);
                return na;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var nl = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) nl.Add(Remap(item, map));
                return nl;
            // Numbers, structs, assets and other class instances pass through as they are;
            // references held inside them are not searched.
            default:
                return value;
        }
    }
}
