/*
 * Turns a built hierarchy into stable text that can be compared line by line. Of walks the roots
 * with a single Writer, which prints an object, its components and their settable fields, then its
 * children, indented one step deeper. Value picks the notation for each field by its type and
 * falls back to Record for plain data types. The Writer also numbers the materials it meets, so
 * the output depends on the order of the walk.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Content;

/// <summary>
/// A built hierarchy written out as text: every object with its transform, and every component
/// with every field content can set. Two builds that print the same text built the same objects,
/// however their files were written (bases, overrides, generated rows).
/// </summary>
public static class HierarchySnapshot
{
    public static string Of(IEnumerable<GameObject> roots)
    {
        // One writer serves all the roots, so a material shared between two of them keeps its
        // number.
        var w = new Writer();
        foreach (var root in roots) w.Object(root, 0);
        return w.Text.ToString();
    }

    private sealed class Writer
    {
        /// <summary>
        /// Keyed by instance, so two materials with identical settings still get separate numbers.
        /// </summary>
        private readonly Dictionary<object, int> _materials = new(ReferenceEqualityComparer.Instance);
        public StringBuilder Text { get; } = new();

        public void Object(GameObject go, int depth)
        {
            var pad = new string(' ', depth * 2);
            // Local values are printed, so moving a parent changes its own line and not those of
            // its children.
            var t = go.Transform;
            Text.Append(pad).Append(go.Name)
                .Append(go.ActiveSelf ? "" : " (off)")
                .Append(" tag=").Append(go.Tag).Append(" layer=").Append(go.Layer)
                .Append(" pos=").Append(Vec(t.LocalPosition))
                .Append(" rot=").Append(Quat(t.LocalRotation))
                .Append(" scale=").Append(Vec(t.LocalScale)).Append('\n');
            foreach (var c in go.Components)
            {
                Text.Append(pad).Append("  + ").Append(c.GetType().Name).Append(c.Enabled ? "" : " (disabled)").Append('\n');
                foreach (var f in ComponentCatalog.SettableFields(c.GetType()))
                    Text.Append(pad).Append("      ").Append(f.Name).Append(" = ").Append(Value(f.GetValue(c), 0)).Append('\n');
            }
            for (int i = 0; i < t.ChildCount; i++) Object(t.GetChild(i).GameObject, depth + 1);
        }

        /// <summary>
        /// The order of the arms matters: a string is also an IEnumerable and must be caught first,
        /// or it would print as a list of characters. References to objects, transforms and
        /// components print as a path and are not expanded, which keeps the walk from running round
        /// the hierarchy. The prefix @ marks a prototype and / any other object.
        /// </summary>
        private string Value(object? v, int depth) => v switch
        {
            null => "~",
            string s => "\"" + s + "\"",
            float f => F(f),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            bool or int or long or Enum => Convert.ToString(v, CultureInfo.InvariantCulture)!,
            Vector2 v2 => $"[{F(v2.X)}, {F(v2.Y)}]",
            Vector3 v3 => Vec(v3),
            Vector4 v4 => $"[{F(v4.X)}, {F(v4.Y)}, {F(v4.Z)}, {F(v4.W)}]",
            Quaternion q => Quat(q),
            Color c => $"rgba({F(c.R)}, {F(c.G)}, {F(c.B)}, {F(c.A)})",
            GameObject go => (go.IsPrototype ? "@" : "/") + go.Path,
            Transform tr => "transform " + (tr.GameObject.IsPrototype ? "@" : "/") + tr.GameObject.Path,
            Component comp => comp.GetType().Name + " on " + (comp.GameObject.IsPrototype ? "@" : "/") + comp.GameObject.Path,
            Mesh m => "mesh " + m.Name,
            Material m => MaterialText(m),
            AudioClip a => "clip " + a.Name,
            ActionList a => "[" + string.Join(", ", a.Bindings.Select(b =>
                $"{b.Target.GetType().Name} on /{b.Target.GameObject.Path}.{b.Operation}({(b.HasArgument ? Value(b.Argument, depth + 1) : "")})")) + "]",
            Delegate => "(code)",
            IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(x => Value(x, depth + 1))) + "]",
            _ => Record(v, depth),
        };

        /// <summary>
        /// Numbers follow first appearance: the first material is #1, a different one #2, and
        /// meeting the first again prints #1. Replacing a shared material with an equal copy
        /// therefore changes the text.
        /// </summary>
        private string MaterialText(Material m)
        {
            // Identity matters: a shared material is one instance that a script may change for all.
            if (!_materials.TryGetValue(m, out var id)) _materials[m] = id = _materials.Count + 1;
            return $"material #{id} '{m.Name}' {Value(m.Color, 0)} emission {Value(m.Emission, 0)}{(m.Unlit ? " unlit" : "")}";
        }

        private string Record(object v, int depth)
        {
            var fields = ComponentCatalog.SettableFields(v.GetType());
            // The depth limit ends data that refers back to itself; lists count as a level too.
            // Beyond level 4, or with no settable fields, the value's own ToString is used.
            if (fields.Count == 0 || depth > 4) return v.ToString() ?? v.GetType().Name;
            return "{ " + string.Join(", ", fields.Select(f => $"{f.Name}: {Value(f.GetValue(v), depth + 1)}")) + " }";
        }

        /// <summary>
        /// R prints enough digits to read the same float back, and the invariant culture keeps the
        /// decimal point whatever the machine's locale.
        /// </summary>
        private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
        private static string Vec(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
        private static string Quat(Quaternion q) => $"({F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)})";
    }
}
