using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Cars;

/// <summary>
/// Moves its object along a line of waypoints at a set speed, turning smoothly towards a point a
/// little further along the path, easing off for sharp bends and braking to a stop at the end
/// (or going round again when it loops). A car rig on the object, or every car rig under it,
/// is given the speed, the steering and the brakes, so the wheels and lamps follow. Cutscene
/// cars, traffic and walking extras use it.
/// </summary>
public sealed class PathDriver : Component
{
    /// <summary>Points to pass through, in world space, in order (a single point: straight there from where it stands).</summary>
    public Vector3[] waypoints = [];

    /// <summary>When set, its children's positions are the waypoints instead.</summary>
    public Transform? route = null;

    /// <summary>Cruising speed, metres per second.</summary>
    public float speed = 8f;

    /// <summary>Speeding up, and slowing for bends and the end, in metres per second squared.</summary>
    public float acceleration = 4f;
    public float deceleration = 6f;

    /// <summary>Fastest turn, degrees per second.</summary>
    public float turnRate = 110f;

    /// <summary>How far ahead along the path it aims, at least; more at speed.</summary>
    public float lookAhead = 2.5f;

    /// <summary>Go round again from the first waypoint instead of stopping at the last.</summary>
    public bool loop = false;

    /// <summary>Turn to face the way it moves (false slides without turning: gates, lifts).</summary>
    public bool faceDirection = true;

    /// <summary>Take the height of the path (false keeps its own height).</summary>
    public bool followHeight = true;

    /// <summary>Start by itself once enabled, after <see cref="startDelay"/> seconds; otherwise wait for <see cref="Begin"/>.</summary>
    public bool autoStart = true;
    public float startDelay = 0f;

    /// <summary>The rig to drive; unset means every car rig on or under this object.</summary>
    public CarRig? rig = null;

    /// <summary>Called once on stopping at the end of the path.</summary>
    public ActionList onArrived = new();

    private readonly List<Vector3> _points = new();
    private readonly List<float> _lengths = new();
    private CarRig[] _rigs = [];
    private float _total;
    private float _s;
    private int _segment;
    private float _speed;
    private float _waited;
    private bool _driving;
    private bool _arrived;
    private bool _begun;
    private float _wheelBase = 2.7f;

    /// <summary>Current speed, metres per second.</summary>
    public float CurrentSpeed => _speed;

    /// <summary>Distance along the path covered so far, metres.</summary>
    public float Progress => _s;

    public float PathLength => _total;
    public bool IsDriving => _driving;
    public bool HasArrived => _arrived;

    protected override void Start()
    {
        _rigs = rig is not null ? [rig] : GameObject.GetComponentsInChildren<CarRig>(includeInactive: true).ToArray();
        foreach (var r in _rigs)
        {
            if (r.wheelFL is { } f && r.wheelRL is { } b)
            {
                _wheelBase = MathF.Max(0.5f, MathF.Abs(f.LocalPosition.Z - b.LocalPosition.Z));
                break;
            }
        }
    }

    /// <summary>Sets off (again) from wherever it stands, along the current waypoints.</summary>
    public void Begin()
    {
        RebuildPath();
        _begun = true;
        _arrived = false;
        _driving = _points.Count > 0;
        if (!_driving) World.Log.Line($"{this}: no waypoints to drive along");
        // Paths run from their first point: a hairpin's far leg may pass closer, but it comes later.
        _s = Project(Transform.Position, 0, 0);
    }

    /// <summary>Stops where it is (brakes on) without firing <see cref="onArrived"/>.</summary>
    public void Stop()
    {
        _driving = false;
        _speed = 0f;
        ApplyToRigs(0f, 0f, true);
    }

    /// <summary>Re-reads the waypoints (after code changed them).</summary>
    public void RebuildPath()
    {
        _points.Clear();
        _lengths.Clear();
        if (route is not null)
            foreach (var c in route.Children) _points.Add(c.Position);
        else
            _points.AddRange(waypoints);
        // A lone waypoint is a trip from here to there.
        if (_points.Count == 1 && !loop) _points.Insert(0, Transform.Position);
        if (loop && _points.Count > 1) _points.Add(_points[0]);
        _total = 0f;
        _lengths.Add(0f);
        for (int i = 1; i < _points.Count; i++)
        {
            _total += Vector3.Distance(_points[i - 1], _points[i]);
            _lengths.Add(_total);
        }
        _segment = 0;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!_begun && autoStart)
        {
            _waited += dt;
            if (_waited >= startDelay) Begin();
            return;
        }
        if (!_driving || dt <= 0f) return;

        var t = Transform;
        var pos = t.Position;
        if (_points.Count == 1 || _total < 1e-4f)
        {
            Arrive();
            return;
        }

        // Where along the path we are: on the current leg only, moving to the next once this
        // one's end is passed or near, so a later leg passing close by is not taken for progress.
        float near = MathF.Max(lookAhead, 1f);
        while (_segment < _points.Count - 2 && Vector3.Distance(Flat(pos), Flat(_points[_segment + 1])) < near) _segment++;
        _s = MathF.Max(_s, Project(pos, _segment, _segment));
        while (_segment < _points.Count - 2 && _s >= _lengths[_segment + 1] - 1e-4f)
        {
            _segment++;
            _s = MathF.Max(_s, Project(pos, _segment, _segment));
        }
        bool lapDone = _segment == _points.Count - 2 && (_s >= _total - 1e-4f || Vector3.Distance(Flat(pos), Flat(_points[^1])) < near);
        if (loop && lapDone) { _s = Project(pos, 0, 0); _segment = 0; }

        float remaining = loop ? float.PositiveInfinity : _total - _s;
        if (!loop && remaining <= 0.12f)
        {
            Arrive();
            return;
        }

        float ahead = MathF.Max(lookAhead, _speed * 0.6f);
        var target = PointAt(_s + ahead);
        var to = target - pos;
        if (!followHeight) to.Y = 0f;

        // Slow for the bend ahead and for the stop at the end.
        float want = speed;
        float yawError = 0f;
        var flat = new Vector3(to.X, 0, to.Z);
        if (faceDirection && flat.LengthSquared() > 1e-6f)
        {
            var fwd = t.Forward;
            float current = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
            float desired = MathF.Atan2(flat.X, flat.Z) * MathUtil.Rad2Deg;
            yawError = MathUtil.DeltaAngle(current, desired);
            want *= Math.Clamp(MathF.Cos(yawError * MathUtil.Deg2Rad), 0.25f, 1f);
        }
        if (!loop) want = MathF.Min(want, MathF.Max(0.3f, MathF.Sqrt(2f * deceleration * MathF.Max(0f, remaining - 0.05f))));
        bool slowing = want < _speed - 0.05f;
        _speed = MathUtil.MoveTowards(_speed, want, (slowing ? deceleration : acceleration) * dt);

        float yawRate = 0f;
        if (faceDirection)
        {
            float turn = Math.Clamp(yawError, -turnRate * dt, turnRate * dt);
            yawRate = turn / dt;
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad) * t.Rotation;
            var heading = t.Forward;
            heading.Y = 0f;
            if (heading.LengthSquared() > 1e-8f) pos += Vector3.Normalize(heading) * (_speed * dt);
        }
        else if (to.LengthSquared() > 1e-8f)
        {
            pos += Vector3.Normalize(to) * MathF.Min(_speed * dt, to.Length());
        }
        if (followHeight)
        {
            var onPath = PointAt(_s);
            pos.Y = onPath.Y;
        }
        t.Position = pos;

        float steer = _speed > 0.2f ? MathF.Atan(_wheelBase * yawRate * MathUtil.Deg2Rad / _speed) * MathUtil.Rad2Deg : 0f;
        ApplyToRigs(_speed, steer, slowing);
    }

    private void Arrive()
    {
        _driving = false;
        _arrived = true;
        _speed = 0f;
        ApplyToRigs(0f, 0f, false);
        onArrived.Invoke();
    }

    private void ApplyToRigs(float v, float steer, bool brakes)
    {
        foreach (var r in _rigs)
        {
            r.speed = v;
            r.steer = steer;
            r.braking = brakes;
        }
    }

    private Vector3 Flat(Vector3 p) => followHeight ? p : p with { Y = 0f };

    /// <summary>The point <paramref name="s"/> metres along the path (wrapping when it loops, clamped otherwise).</summary>
    public Vector3 PointAt(float s)
    {
        if (_points.Count == 0) return Transform.Position;
        if (_points.Count == 1 || _total < 1e-6f) return _points[0];
        if (loop) { s %= _total; if (s < 0) s += _total; }
        else s = Math.Clamp(s, 0f, _total);
        int i = 1;
        while (i < _lengths.Count - 1 && _lengths[i] < s) i++;
        float seg = _lengths[i] - _lengths[i - 1];
        float k = seg < 1e-6f ? 1f : (s - _lengths[i - 1]) / seg;
        return Vector3.Lerp(_points[i - 1], _points[i], k);
    }

    /// <summary>Distance along the path of the point nearest <paramref name="p"/> on segments first..last.</summary>
    private float Project(Vector3 p, int first, int last)
    {
        if (_points.Count < 2) return 0f;
        float best = float.MaxValue, bestS = _lengths[Math.Clamp(first, 0, _lengths.Count - 1)];
        int bestSeg = first;
        for (int i = Math.Max(0, first); i <= last && i + 1 < _points.Count; i++)
        {
            var a = _points[i];
            var d = _points[i + 1] - a;
            if (!followHeight) { a.Y = p.Y; d.Y = 0f; }
            float len2 = d.LengthSquared();
            float k = len2 < 1e-10f ? 0f : Math.Clamp(Vector3.Dot(p - a, d) / len2, 0f, 1f);
            float dist = Vector3.DistanceSquared(p, a + d * k);
            if (dist < best)
            {
                best = dist;
                bestS = _lengths[i] + (_lengths[i + 1] - _lengths[i]) * k;
                bestSeg = i;
            }
        }
        _segment = bestSeg;
        return bestS;
    }
}
