using Velmora.Engine.Core;

namespace Velmora.Engine.Animation;

/// <summary>
/// Plays keyframed clips on an object's transform and its children, one clip at a time. Doors
/// swing with it: a clip opens, <see cref="speed"/> -1 plays it back to shut.
/// </summary>
public sealed class Animation : Component
{
    /// <summary>The clip <see cref="Play()"/> and <see cref="playAutomatically"/> use.</summary>
    public AnimationClip? clip = null;

    /// <summary>Clips playable by name (the default clip is always playable too).</summary>
    public List<AnimationClip> clips = new();

    /// <summary>Plays the default clip as soon as the component is enabled.</summary>
    public bool playAutomatically = true;

    /// <summary>Overrides each clip's wrap mode unless Default.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    /// <summary>Playback rate; negative plays backwards from the end.</summary>
    public float speed = 1f;

    private AnimationClip? _current;
    private Transform?[] _targets = [];
    private RestPose[] _rests = [];
    private Dictionary<Transform, RestPose>? _firstSeen;
    private float _time;
    private bool _playing;
    private HashSet<string>? _warned;

    public bool isPlaying => _playing;

    /// <summary>The clip playing or last played.</summary>
    public AnimationClip? CurrentClip => _current;

    /// <summary>Seconds into the current clip.</summary>
    public float time
    {
        get => _time;
        set
        {
            _time = value;
            if (_current is not null) Sample();
        }
    }

    public bool IsPlaying(string clipName) => _playing && _current?.name == clipName;

    public AnimationClip? GetClip(string clipName)
    {
        if (clip is not null && clip.name == clipName) return clip;
        foreach (var c in clips)
            if (c.name == clipName) return c;
        return null;
    }

    public int GetClipCount() => clips.Count + (clip is not null && !clips.Contains(clip) ? 1 : 0);

    public void AddClip(AnimationClip newClip)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        clips.RemoveAll(c => c.name == newClip.name);
        clips.Add(newClip);
    }

    /// <summary>Plays the default clip from the start (from the end when <see cref="speed"/> is negative).</summary>
    public bool Play()
    {
        if (clip is null)
        {
            WarnOnce("", "Play: no default clip is set");
            return false;
        }
        Begin(clip);
        return true;
    }

    public bool Play(string clipName)
    {
        var c = GetClip(clipName);
        if (c is null)
        {
            WarnOnce(clipName, $"Play: no clip named '{clipName}'");
            return false;
        }
        Begin(c);
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => _playing = false;

    public void Rewind()
    {
        if (_current is null) return;
        _time = speed < 0 ? _current.Length : 0f;
        Sample();
    }

    /// <summary>Applies the current clip's pose at the current time now.</summary>
    public void Sample()
    {
        if (_current is null) return;
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            var c = _current.curves[i];
            if (t is not null && !t.GameObject.IsGone) AnimationClip.Apply(c.property, _rests[i], t, c.Evaluate(_time));
        }
    }

    protected internal override void OnEnable()
    {
        if (playAutomatically && clip is not null) Play();
    }

    protected internal override void OnDisable() => _playing = false;

    protected internal override void Update()
    {
        if (!_playing || _current is null) return;
        _time += Time.DeltaTime * speed;
        float len = _current.Length;
        var mode = wrapMode != WrapMode.Default ? wrapMode : _current.wrapMode;
        float at;
        switch (mode)
        {
            case WrapMode.Loop:
                at = len > 0 ? Mod(_time, len) : 0f;
                break;
            case WrapMode.PingPong:
                if (len > 0)
                {
                    float u = Mod(_time, 2 * len);
                    at = u <= len ? u : 2 * len - u;
                }
                else at = 0f;
                break;
            case WrapMode.ClampForever:
                at = Math.Clamp(_time, 0f, len);
                break;
            default:
                at = Math.Clamp(_time, 0f, len);
                if (speed >= 0 ? _time >= len : _time <= 0) _playing = false;
                break;
        }
        float keep = _time;
        _time = at;
        Sample();
        // Loop and ping-pong keep counting so the wrap stays continuous; the others report the clamped time.
        if (mode is WrapMode.Loop or WrapMode.PingPong) _time = keep;
    }

    private void Begin(AnimationClip c)
    {
        if (_current != c || _targets.Length != c.curves.Count) Resolve(c);
        _current = c;
        _time = speed < 0 ? c.Length : 0f;
        _playing = true;
        Sample();
    }

    /// <summary>Finds each curve's transform once per clip start; a missing one is reported once and skipped.</summary>
    private void Resolve(AnimationClip c)
    {
        _targets = new Transform?[c.curves.Count];
        _rests = new RestPose[c.curves.Count];
        _firstSeen ??= new Dictionary<Transform, RestPose>();
        for (int i = 0; i < _targets.Length; i++)
        {
            string path = c.curves[i].path;
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            if (t is null) WarnOnce(c.name + "/" + path, $"clip '{c.name}': no child '{path}' under '{GameObject.Path}'");
            _targets[i] = t;
            // The rest is what the transform showed before any clip of this component moved it.
            if (t is not null && !_firstSeen.TryGetValue(t, out _rests[i])) _firstSeen[t] = _rests[i] = RestPose.Of(t);
            if (!c.additive) _rests[i] = RestPose.Absolute;
        }
    }

    private static float Mod(float x, float m)
    {
        float r = x % m;
        return r < 0 ? r + m : r;
    }

    private void WarnOnce(string key, string message)
    {
        if (!IsAttached) return;
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) World.Log.Line($"animation {this}: {message}");
    }
}
