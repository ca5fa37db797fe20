namespace Velmora.Engine.Animation;

/// <summary>A snapshot of one layer's current (or next) state.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;
    private readonly string? _fullPath;
    private readonly string? _tag;

    internal AnimatorStateInfo(string name, string fullPath, string tag, float normalizedTime, float length, float speed, bool loop, int shortHash, int fullHash)
    {
        _name = name;
        _fullPath = fullPath;
        _tag = tag;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
        shortNameHash = shortHash;
        fullPathHash = fullHash;
    }

    /// <summary>The state's name; empty when the animator has no controller.</summary>
    public string Name => _name ?? "";

    /// <summary>Cycles played: the integer part counts completed loops, the fraction is the place in the cycle.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds one cycle takes at speed 1.</summary>
    public float length { get; }

    /// <summary>The state's speed times its speed parameter.</summary>
    public float speed { get; }

    public bool loop { get; }

    public int shortNameHash { get; }
    public int fullPathHash { get; }

    /// <summary>Where the pose is within one cycle, 0..1: the fraction for a looping state, clamped for one that plays once.</summary>
    public float Phase => loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);

    /// <summary>True for the short name ("Idle") or the full name ("Base Layer.Idle").</summary>
    public bool IsName(string name) => _name is not null && (name == _name || name == _fullPath);

    public bool IsTag(string tag) => _tag is not null && _tag.Length > 0 && tag == _tag;

    public override string ToString() => $"{Name} @ {normalizedTime:0.###}";
}
