using System.Text;
using Velmora.Engine.Input;

namespace Velmora.Game.Frontend;

/// <summary>How the controls page writes actions, groups and bindings for a player ("LEAN LEFT", "L-SHIFT", "W/S/A/D").</summary>
public static class BindingNames
{
    /// <summary>An action's name as a label: camel case split into capital words, digits apart ("weapon1" → "WEAPON 1").</summary>
    public static string Action(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            bool split = i > 0 && (char.IsUpper(c) || char.IsDigit(c) && !char.IsDigit(name[i - 1]));
            if (split) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>A group's heading; groups the page does not know are shown by their own name.</summary>
    public static string Group(string group) => group switch
    {
        "onFoot" or "scope" => "ON FOOT",
        "vehicle" => "DRIVING",
        "common" => "COMMON",
        _ => Action(group),
    };

    /// <summary>A binding as its key cap: the composites by their parts, the empty slot as a dash.</summary>
    public static string Binding(InputBinding binding) => Path(binding.Path);

    /// <summary>A binding's canonical text as its key cap.</summary>
    public static string Path(string path)
    {
        if (path == "none") return "—";
        int open = path.IndexOf('(');
        if (open > 0 && path.EndsWith(')'))
        {
            var parts = path[(open + 1)..^1].Split(',', StringSplitOptions.TrimEntries).Select(Path).ToArray();
            // "D-PAD ↓/↑" fits a key cap where "D-PAD ↓/D-PAD ↑" would not.
            const string dpad = "D-PAD ";
            return parts.All(p => p.StartsWith(dpad, StringComparison.Ordinal))
                ? dpad + string.Join("/", parts.Select(p => p[dpad.Length..]))
                : string.Join("/", parts);
        }
        int colon = path.IndexOf(':');
        if (colon < 0) return path.ToUpperInvariant();
        var device = path[..colon];
        var control = path[(colon + 1)..];
        return device switch
        {
            "key" => Key(control),
            "mouse" => control switch
            {
                "left" => "MOUSE L",
                "right" => "MOUSE R",
                "middle" => "MOUSE M",
                "delta" => "MOUSE",
                "x" => "MOUSE X",
                "y" => "MOUSE Y",
                "wheel" => "WHEEL",
                "wheelup" => "WHEEL UP",
                "wheeldown" => "WHEEL DN",
                _ => control.ToUpperInvariant(),
            },
            "pad" => control switch
            {
                "up" or "down" or "left" or "right" => Pad(control),
                // Stick clicks by their short names, so the cap stays one line.
                "ls" or "rs" => "PAD " + control.ToUpperInvariant(),
                _ => "PAD " + Pad(control),
            },
            _ => path.ToUpperInvariant(),
        };
    }

    /// <summary>A pad control by itself ("A", "LT", "L-STICK", "D-PAD ↑").</summary>
    public static string Pad(string control) => control switch
    {
        "leftstick" => "L-STICK",
        "rightstick" => "R-STICK",
        "leftstick.x" => "L-STICK X",
        "leftstick.y" => "L-STICK Y",
        "rightstick.x" => "R-STICK X",
        "rightstick.y" => "R-STICK Y",
        "ls" => "L-STICK CLICK",
        "rs" => "R-STICK CLICK",
        "up" => "D-PAD ↑",
        "down" => "D-PAD ↓",
        "left" => "D-PAD ←",
        "right" => "D-PAD →",
        _ => control.ToUpperInvariant(),
    };

    private static string Key(string name)
    {
        if (name.StartsWith("Alpha", StringComparison.Ordinal) && name.Length == 6) return name[5..];
        return name switch
        {
            "LeftShift" => "L-SHIFT",
            "RightShift" => "R-SHIFT",
            "LeftControl" => "L-CTRL",
            "RightControl" => "R-CTRL",
            "LeftAlt" => "L-ALT",
            "RightAlt" => "R-ALT",
            "Escape" => "ESC",
            "Backspace" => "BACKSPACE",
            _ => name.ToUpperInvariant(),
        };
    }
}
