/*
 * Turns the YAML text of a controls file into action definitions on an InputActionMap and dead
 * zones on an InputState. LoadInto and Check both go through Apply; the first fills a live world,
 * the second a throwaway one from which only the errors are kept. Apply works in two passes: its
 * local functions first walk the YAML tree, gathering definitions, settings and errors in shared
 * local variables, and only an error-free walk lets it clear the map and define the actions.
 * Settings are written last, so a failure at any earlier point leaves them as they were.
 */
using Velmora.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace Velmora.Engine.Input;

/// <summary>
/// Reads the default controls from <c>input.yaml</c> in the content folder:
/// <code>
/// settings: { mouseSensitivity: 0.1, invertY: false, stickDeadZone: 0.2, triggerDeadZone: 0.1 }
/// groups:
///   onFoot:
///     fire: { type: button, bindings: [mouse:left, pad:rt] }
///     look: { type: vector2, rate: 180, invertY: true, bindings: [mouse:delta, pad:rightstick] }
/// </code>
/// Every problem is reported together as <c>file:line: group/action: field: what is wrong</c>.
/// </summary>
public static class InputMapFile
{
    public const string FileName = "input.yaml";

    private static readonly string[] TopKeys = ["settings", "groups"];
    private static readonly string[] SettingKeys = ["mouseSensitivity", "invertY", "stickDeadZone", "triggerDeadZone"];
    private static readonly string[] ActionKeys = ["type", "bindings", "rate", "invertY"];
    /// <summary>
    /// The order matters: ReadAction casts an index in this array straight to ActionType, so the
    /// names must stay in step with that enum's values.
    /// </summary>
    private static readonly string[] TypeNames = ["button", "axis", "vector2"];

    /// <summary>Loads <c>input.yaml</c> of a content folder into the world's map; false when there is none.</summary>
    public static bool LoadInto(string contentDirectory, Core.World world)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path)) return false;
        // Messages name the folder and file only. The full path is resolved and its trailing
        // separator cut first, because GetFileName returns an empty string for a path ending in
        // one: "games/demo/" gives "demo/input.yaml".
        var shown = Path.GetFileName(Path.GetFullPath(contentDirectory).TrimEnd(Path.DirectorySeparatorChar)) + "/" + FileName;
        Apply(File.ReadAllText(path), shown, world.Actions, world.Input);
        return true;
    }

    /// <summary>Problems of a content folder's <c>input.yaml</c>, for the content check; empty when it is fine or absent.</summary>
    public static IReadOnlyList<string> Check(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path)) return [];
        // Apply needs a map and an input state to write to, so a scratch world on in-memory parts
        // takes the result and the running game's controls stay untouched.
        var world = new Core.World(Platform.PlatformLog.Memory(), new Persistence.MemoryPrefStore(), new Platform.FakePlatform());
        // Only content errors become the returned list; a failure to read the file itself still
        // reaches the caller as an exception.
        try { Apply(File.ReadAllText(path), "content/" + FileName, world.Actions, world.Input); }
        catch (ContentException e) { return e.Errors; }
        return [];
    }

    /// <summary>Replaces the map's actions and the defaults of its settings with those of <paramref name="text"/>.</summary>
    public static void Apply(string text, string file, InputActionMap map, InputState input)
    {
        var errors = new List<string>();
        YamlMappingNode root;
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            // Text without any YAML document counts as an empty map, so it passes as valid, leaves
            // the map with no actions and puts the settings at the defaults below. Only the first
            // document of a stream is read.
            root = stream.Documents.Count == 0 ? new YamlMappingNode() : stream.Documents[0].RootNode as YamlMappingNode
                ?? throw new ContentException($"{file}:1: expected a map with 'settings' and 'groups'");
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new ContentException($"{file}:{e.Start.Line}: {e.InnerException?.Message ?? e.Message}");
        }

        // Definitions wait here until the whole file has been read, each with the line of its key
        // so that a later refusal by the map can still be located.
        var defs = new List<(string Name, string Group, ActionType Type, List<string> Bindings, float Rate, bool Invert, long Line)>();
        // These values stand for settings the file leaves out, so omitting one resets it to the
        // value here instead of keeping the current one.
        float sensitivity = 0.1f, stickDz = 0.2f, triggerDz = 0.1f;
        bool invertY = false;
        foreach (var (k, v) in root.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            if (key == "settings") ReadSettings(v);
            else if (key == "groups") ReadGroups(v);
            else errors.Add($"{file}:{Yaml.Line(k)}: no top-level key '{key}'{NameHints.Choices(key, TopKeys, "keys")}");
        }
        // Thrown before the map is cleared, so a file that fails the walk leaves the previous
        // actions in place.
        if (errors.Count > 0) throw new ContentException(errors);

        map.Clear();
        foreach (var d in defs)
        {
            // Caught per action, so one refused definition does not hide problems in those after
            // it.
            try { map.Define(d.Name, d.Group, d.Type, d.Bindings, d.Rate, d.Invert); }
            catch (ArgumentException e)
            {
                // The map says "action 'x': binding 1: …"; the file names where.
                var what = e.Message.StartsWith($"action '{d.Name}': ", StringComparison.Ordinal) ? e.Message[($"action '{d.Name}': ").Length..] : e.Message;
                errors.Add($"{file}:{d.Line}: {d.Group}/{d.Name}: {what}");
            }
        }
        if (errors.Count > 0)
        {
            // The old actions are already gone by now, so the map is left empty rather than half
            // filled.
            map.Clear();
            throw new ContentException(errors);
        }
        map.DefaultMouseSensitivity = sensitivity;
        map.DefaultInvertY = invertY;
        input.StickDeadZone = stickDz;
        input.TriggerDeadZone = triggerDz;
        return;

        void ReadSettings(YamlNode node)
        {
            if (node is not YamlMappingNode m) { errors.Add($"{file}:{Yaml.Line(node)}: settings: expected a map"); return; }
            foreach (var (k, v) in m.Children)
            {
                var key = Yaml.Scalar(k) ?? "";
                string where = $"{file}:{Yaml.Line(v)}: settings: field '{key}'";
                switch (key)
                {
                    case "mouseSensitivity":
                        if (Yaml.TryDouble(v, out var s) && s > 0) sensitivity = (float)s;
                        else errors.Add($"{where}: expected a positive number, got {Yaml.Show(v)}");
                        break;
                    case "invertY":
                        // The result goes directly into the shared variable even when parsing
                        // fails; that does no harm, as the recorded error makes Apply throw before
                        // the value is used.
                        if (!Yaml.TryBool(v, out invertY)) errors.Add($"{where}: expected true or false, got {Yaml.Show(v)}");
                        break;
                    case "stickDeadZone" or "triggerDeadZone":
                        // The upper bound excludes 1 because InputState divides by one minus the
                        // dead zone: with 0.2, a stick at 0.6 reads (0.6 − 0.2) / 0.8 = 0.5.
                        if (Yaml.TryDouble(v, out var dz) && dz is >= 0 and < 1)
                        {
                            if (key == "stickDeadZone") stickDz = (float)dz;
                            else triggerDz = (float)dz;
                        }
                        else errors.Add($"{where}: expected a number from 0 to below 1, got {Yaml.Show(v)}");
                        break;
                    default:
                        errors.Add($"{file}:{Yaml.Line(k)}: settings: no setting '{key}'{NameHints.Choices(key, SettingKeys, "settings")}");
                        break;
                }
            }
        }

        void ReadGroups(YamlNode node)
        {
            if (node is not YamlMappingNode groups) { errors.Add($"{file}:{Yaml.Line(node)}: groups: expected a map of group names to actions"); return; }
            foreach (var (gk, gv) in groups.Children)
            {
                var group = Yaml.Scalar(gk) ?? "";
                if (gv is not YamlMappingNode actions) { errors.Add($"{file}:{Yaml.Line(gv)}: {group}: expected a map of action names"); continue; }
                foreach (var (ak, av) in actions.Children)
                    ReadAction(group, Yaml.Scalar(ak) ?? "", ak, av);
            }
        }

        void ReadAction(string group, string name, YamlNode keyNode, YamlNode node)
        {
            string at = $"{group}/{name}";
            if (node is not YamlMappingNode m) { errors.Add($"{file}:{Yaml.Line(node)}: {at}: expected a map with 'type' and 'bindings'"); return; }
            // Null marks a missing type, which a plain ActionType could not do, since its zero
            // value is what "button" maps to.
            ActionType? type = null;
            var bindings = new List<string>();
            float rate = 0f;
            bool invert = false;
            // Goes false together with each error added below, and keeps a faulty action out of
            // the definitions.
            bool ok = true;
            foreach (var (k, v) in m.Children)
            {
                var key = Yaml.Scalar(k) ?? "";
                string where = $"{file}:{Yaml.Line(v)}: {at}: field '{key}'";
                switch (key)
                {
                    case "type":
                        int t = Array.IndexOf(TypeNames, Yaml.Scalar(v) ?? "");
                        if (t >= 0) type = (ActionType)t;
                        else { errors.Add($"{where}: expected button, axis or vector2, got {Yaml.Show(v)}"); ok = false; }
                        break;
                    case "bindings":
                        if (v is not YamlSequenceNode seq || seq.Children.Any(c => c is not YamlScalarNode))
                        {
                            errors.Add($"{where}: expected a list of bindings such as [key:W, pad:a]");
                            ok = false;
                            break;
                        }
                        // Checked before the entries are parsed, so an overlong list gives one
                        // error and not a further one for each bad entry.
                        if (seq.Children.Count > InputAction.MaxBindings)
                        {
                            errors.Add($"{where}: at most {InputAction.MaxBindings} bindings, got {seq.Children.Count}");
                            ok = false;
                            break;
                        }
                        for (int i = 0; i < seq.Children.Count; i++)
                        {
                            var text = Yaml.Scalar(seq.Children[i]) ?? "";
                            // Parsed only to catch errors at the entry's own line; the map is
                            // later given the text, not the parsed binding. The index in the
                            // message counts from 0, and the loop carries on so that all bad
                            // entries are reported.
                            if (!InputBinding.TryParse(text, out _, out var error))
                            {
                                errors.Add($"{file}:{Yaml.Line(seq.Children[i])}: {at}: field 'bindings[{i}]': {error}");
                                ok = false;
                            }
                            bindings.Add(text);
                        }
                        break;
                    case "rate":
                        if (Yaml.TryDouble(v, out var r) && r >= 0) rate = (float)r;
                        else { errors.Add($"{where}: expected a number of 0 or more, got {Yaml.Show(v)}"); ok = false; }
                        break;
                    case "invertY":
                        if (!Yaml.TryBool(v, out invert)) { errors.Add($"{where}: expected true or false, got {Yaml.Show(v)}"); ok = false; }
                        break;
                    default:
                        errors.Add($"{file}:{Yaml.Line(k)}: {at}: an action has no key '{key}'{NameHints.Choices(key, ActionKeys, "keys")}");
                        ok = false;
                        break;
                }
            }
            // Reported only when the action has no other error, so a misspelt "typ" key yields the
            // unknown-key message alone. This check also guarantees that type has a value when the
            // next line reads it.
            if (type is null && ok) { errors.Add($"{file}:{Yaml.Line(node)}: {at}: missing 'type' (button, axis or vector2)"); ok = false; }
            if (ok) defs.Add((name, group, type!.Value, bindings, rate, invert, Yaml.Line(keyNode)));
        }
    }
}
