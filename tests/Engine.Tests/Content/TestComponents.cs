using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Content;

// Content sets these fields by reflection; the compiler cannot see those writes.
#pragma warning disable CS0649

// Small components the content fixtures name. The catalog of these tests takes the engine's
// classes plus the classes of this namespace only, so other test folders cannot clash with them.

internal enum ProbeMode { Idle, Run, FastRun }

[Flags]
internal enum ProbeFlags { None = 0, Red = 1, Blue = 2 }

internal struct Waypoint
{
    public Vector3 at;
    public float wait;
}

internal sealed class Stats
{
    public int hp = 100;
    public float armour;
    public string title = "";
}

internal sealed class Probe : Component
{
    public int count;
    public float speed;
    public double ratio;
    public bool flag;
    public string label = "";
    public string? note = "unset";
    public int? maybe = 7;
    public ProbeMode mode;
    public ProbeFlags flags;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public GameObject? target;
    public Transform? anchor;
    public Text? caption;
    public Probe? peer;
    public GameObject? prefab;
    public int[] numbers = [];
    public List<string> words = new();
    public List<Waypoint> route = new();
    public Waypoint home;
    public Stats stats = new();
    public Mesh? mesh;
    public Material? material;
    public Jingle? jingle;
    public Velmora.Engine.Audio.AudioClip? clip;
    public ActionList onFire = new();
    [Serialized] private int secret;
    [NonSerialized] public int transient;

    public int Secret => secret;
}

/// <summary>Operations that bindings call, recorded in order with their arguments.</summary>
internal sealed class Menu : Component
{
    public readonly List<string> calls = new();
    public readonly List<object?> args = new();

    public void Play() => calls.Add("Menu.Play");
    public void FreeMode(int mode) { calls.Add($"Menu.FreeMode({mode})"); args.Add(mode); }
    public void SetVolume(float volume) { calls.Add($"Menu.SetVolume({volume})"); args.Add(volume); }
    public void Say(string text) { calls.Add($"Menu.Say({text})"); args.Add(text); }
    public void Pick(GameObject picked) { calls.Add($"Menu.Pick({picked.Name})"); args.Add(picked); }
    public void Poke(object thing) { calls.Add($"Menu.Poke({thing})"); args.Add(thing); }
    public void Choose(ProbeMode mode) { calls.Add($"Menu.Choose({mode})"); args.Add(mode); }
}

/// <summary>A second component with an operation named like one of <see cref="Menu"/>'s.</summary>
internal sealed class Echo : Component
{
    public readonly List<string> calls = new();

    public void Play() => calls.Add("Echo.Play");
    public void Shout(string text) => calls.Add($"Echo.Shout({text})");
}

/// <summary>Records in Awake what content had set, to show fields are set before the lifecycle starts.</summary>
internal sealed class AwakeProbe : Component
{
    public GameObject? other;
    public int number;
    public string seenInAwake = "";

    protected internal override void Awake() => seenInAwake = $"{other?.Name ?? "null"}:{number}";
}

internal sealed class Fragile : Component
{
    public Fragile() => throw new InvalidOperationException("deliberately broken");
}

/// <summary>A named asset type that is neither a mesh nor a material, resolved through a plug-in resolver.</summary>
internal sealed class Jingle(string name)
{
    public string Name { get; } = name;
}

/// <summary>Counts Awake calls across every world, so a test can show that checking content runs no game code.</summary>
internal sealed class AwakeCounter : Component
{
    public static int Awakened;

    public GameObject? target;

    protected internal override void Awake() => Interlocked.Increment(ref Awakened);
}

/// <summary>
/// A component with a check of its own: one part per wheel, a link kept as text that must lead
/// somewhere, and a car that must be an instance of the named template.
/// </summary>
internal sealed class Axle : Component, Velmora.Engine.Content.IContentCheck
{
    public int wheels = 2;
    public GameObject[] parts = [];
    public string next = "";
    public GameObject? car;
    public string carTemplate = "";
    public bool explode;

    public void CheckContent(Velmora.Engine.Content.ContentCheckContext check)
    {
        if (explode) throw new InvalidOperationException("boom");
        if (parts.Length != wheels) check.Fail("parts", $"{parts.Length} parts for {wheels} wheels");
        if (next.Length > 0) check.Resolve("next", next);
        if (carTemplate.Length > 0 && check.TemplateOf(car) != carTemplate)
            check.Fail("car", $"{check.PathOf(car)} is not an instance of {carTemplate} (it is {check.TemplateOf(car) ?? "no template"})");
    }
}
