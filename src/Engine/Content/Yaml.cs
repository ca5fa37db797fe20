/*
 * Reads YamlDotNet nodes as plain values: numbers, flags, colours, number lists and inline
 * materials. The Try methods return false on a mismatch and leave reporting to the caller, who
 * adds the field and line; TryColor also hands back the message text. TryFloats, TryTriple and
 * ReadMaterial are built on the single-value readers, so a number or colour follows the same rules
 * wherever it appears. IsNull depends on quoting, while the number and flag readers look only at
 * the text, so a quoted "5" still reads as 5.
 */
using System.Globalization;
using Velmora.Engine.Core;
using YamlDotNet.RepresentationModel;

namespace Velmora.Engine.Content;

/// <summary>Small readers over YamlDotNet's representation model, shared by the parser and the value reader.</summary>
internal static class Yaml
{
    public static long Line(YamlNode node) => node.Start.Line;

    /// <summary>
    /// Gives null for a list or map. An unquoted ~ comes back as the text "~", so callers that must
    /// refuse null also ask IsNull.
    /// </summary>
    public static string? Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value : null;

    /// <summary>An unquoted <c>~</c>, <c>null</c> or nothing at all.</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain or YamlDotNet.Core.ScalarStyle.Any } s &&
        (string.IsNullOrEmpty(s.Value) || s.Value is "~" or "null" or "Null" or "NULL");

    /// <summary>How a value looks in a message: <c>'abc'</c>, <c>[1, 2]</c>, <c>a map</c>.</summary>
    public static string Show(YamlNode node) => node switch
    {
        _ when IsNull(node) => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode q when q.Children.Count <= 6 && q.Children.All(c => c is YamlScalarNode) =>
            "[" + string.Join(", ", q.Children.Select(c => ((YamlScalarNode)c).Value)) + "]",
        YamlSequenceNode => "a list",
        _ => "a map",
    };

    /// <summary>
    /// Accepts a sign and surrounding spaces but no decimal point, so "5.0" fails here and passes
    /// TryDouble. ValueReader.ReadLoose tries this one first for that reason.
    /// </summary>
    public static bool TryInt(YamlNode node, out int value)
    {
        value = 0;
        return node is YamlScalarNode { Value: { } s } && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryDouble(YamlNode node, out double value)
    {
        value = 0;
        // The finite check turns away "NaN" and overflow such as 1e999, which parse as doubles.
        // Use value only when the result is true.
        return node is YamlScalarNode { Value: { } s } &&
               double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    public static bool TryBool(YamlNode node, out bool value)
    {
        value = false;
        if (node is not YamlScalarNode { Value: { } s }) return false;
        if (s.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        // The result says whether the text was recognised; value is already false, so "false"
        // returns true and "yes" returns false.
        return s.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    public static bool TryColor(YamlNode node, out Color color, out string error)
    {
        color = default;
        error = "";
        // Tested first because an unquoted #ff8800 arrives as an empty value, and the general
        // message below would only say "got nothing".
        if (IsNull(node))
        {
            error = "expected a colour \"#rrggbb\" or \"#rrggbbaa\"; quote it, an unquoted # starts a comment";
            return false;
        }
        if (node is not YamlScalarNode { Value: { } s } || !s.TrimStart().StartsWith('#') || !Color.TryParseHex(s, out color))
        {
            error = $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got {Show(node)}";
            return false;
        }
        return true;
    }

    /// <summary>Exactly <paramref name="count"/> numbers in a list.</summary>
    public static bool TryFloats(YamlNode node, int count, out float[] values)
    {
        // On failure the array keeps what was read before the bad item: [1, x, 3] leaves 1, 0, 0.
        values = new float[count];
        if (node is not YamlSequenceNode seq || seq.Children.Count != count) return false;
        for (int i = 0; i < count; i++)
        {
            if (!TryDouble(seq.Children[i], out var d)) return false;
            values[i] = (float)d;
        }
        return true;
    }

    /// <summary>Exactly three numbers in a list, as doubles.</summary>
    public static bool TryTriple(YamlNode node, out (double X, double Y, double Z) value)
    {
        value = default;
        if (node is not YamlSequenceNode { Children.Count: 3 } seq ||
            !TryDouble(seq.Children[0], out var x) || !TryDouble(seq.Children[1], out var y) || !TryDouble(seq.Children[2], out var z)) return false;
        value = (x, y, z);
        return true;
    }

    /// <summary>Reads <c>{color, emission, unlit, name}</c>; each problem goes to <paramref name="fail"/> with its line and key.</summary>
    public static MaterialDef ReadMaterial(YamlMappingNode map, string file, Action<long, string, string> fail)
    {
        // A definition is returned even after problems, with the bad keys left unset, so the
        // caller must track calls to fail. Reading carries on past a bad key to report the rest in
        // one pass.
        var def = new MaterialDef { File = file, Line = Line(map) };
        foreach (var (k, v) in map.Children)
        {
            var key = Scalar(k) ?? "";
            switch (key)
            {
                case "color":
                    if (TryColor(v, out var c, out var e)) def.Color = c; else fail(Line(v), key, e);
                    break;
                case "emission":
                    if (TryColor(v, out var em, out var e2)) def.Emission = em; else fail(Line(v), key, e2);
                    break;
                case "unlit":
                    if (TryBool(v, out var u)) def.Unlit = u; else fail(Line(v), key, $"expected true or false, got {Show(v)}");
                    break;
                case "name":
                    // Without the IsNull test, an unquoted ~ would become the material's name.
                    if (Scalar(v) is { Length: > 0 } n && !IsNull(v)) def.Name = n; else fail(Line(v), key, "expected a name");
                    break;
                default:
                    fail(Line(k), key, $"a material has no key '{key}'{NameHints.Choices(key, MaterialKeys, "keys")}");
                    break;
            }
        }
        return def;
    }

    /// <summary>
    /// Keep in step with the cases in ReadMaterial: this list feeds the hint for an unknown key and
    /// does not decide which keys are accepted.
    /// </summary>
    public static readonly string[] MaterialKeys = ["color", "emission", "unlit", "name"];
}
