using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation mesh to a destination: plans a path, steers along it with
/// acceleration and braking, keeps apart from other agents, follows the surface height (stairs,
/// ramps, upper floors) and never leaves the mesh. An agent that is not near the mesh reports
/// <see cref="isOnNavMesh"/> false and stays where it is.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Top speed in metres per second.</summary>
    public float speed = 3.5f;

    /// <summary>Fastest turn while moving, degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>Metres per second per second gained or lost when changing velocity.</summary>
    public float acceleration = 8f;

    /// <summary>Stops this far before the destination.</summary>
    public float stoppingDistance = 0f;

    /// <summary>Slows down before the destination so it stops there instead of overshooting.</summary>
    public bool autoBraking = true;

    /// <summary>Radius kept from other agents.</summary>
    public float radius = 0.5f;

    /// <summary>Height; agents farther apart vertically than this do not avoid each other (different floors).</summary>
    public float height = 2f;

    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float baseOffset = 0f;

    /// <summary>Whether the agent moves its transform; when false only <see cref="nextPosition"/> moves.</summary>
    public bool updatePosition = true;

    /// <summary>Whether the agent turns its transform to face where it is going.</summary>
    public bool updateRotation = true;

    /// <summary>Re-plans a path whose destination moved out of straight reach.</summary>
    public bool autoRepath = true;

    // A new destination nearer than this to the one the path was made for changes nothing.
    private const float SameDestination = 0.05f;
    // Shortest time between two full re-plans of one agent chasing a moving destination.
    private const float RepathInterval = 0.25f;
    // Extra clearance at which agents start to steer apart.
    private const float AvoidMargin = 0.6f;

    private readonly NavMeshPath _path = new();
    private NavMeshService? _service;
    private int _meshVersion = -1;
    private int _span = -1;
    private Vector3 _position;
    private Vector3 _lastWritten;
    private bool _written;
    private Vector3 _velocity, _desired;
    private Vector3 _destination;
    // The destination the current path's end was made for.
    private Vector3 _pathTarget;
    private bool _hasDestination;
    private int _corner;
    private bool _stopped;
    private double _lastPlanTime = double.NegativeInfinity;
    private bool _repathDue;
    private bool _listed;

    internal bool PathQueued { get; private set; }

    private NavMeshService Service => _service ??= NavMeshService.Of(World);

    // --- state ------------------------------------------------------------------------------

    /// <summary>Whether the agent stands on the navigation mesh (false while disabled or off the mesh).</summary>
    public bool isOnNavMesh => IsActiveAndEnabled && EnsurePlaced();

    /// <summary>Holds the agent where it is (it brakes to a stop) while keeping its path.</summary>
    public bool isStopped
    {
        get => _stopped;
        set => _stopped = value;
    }

    /// <summary>Sets <see cref="isStopped"/>.</summary>
    public void Stop() => _stopped = true;

    /// <summary>Clears <see cref="isStopped"/>, so the agent walks its path again.</summary>
    public void Resume() => _stopped = false;

    /// <summary>Whether the agent has a path to follow (complete or partial).</summary>
    public bool hasPath => _path.Corners.Count >= 2;

    /// <summary>A path was asked for and waits for the next frame's budget.</summary>
    public bool pathPending => PathQueued;

    /// <summary>Whether the current path reaches the destination.</summary>
    public NavMeshPathStatus pathStatus => _path.status;

    /// <summary>The current path; read-only for callers.</summary>
    public NavMeshPath path => _path;

    /// <summary>Where the agent is headed: the path's end on the mesh, or the last destination asked for.</summary>
    public Vector3 destination
    {
        get => hasPath ? _path.Corners[^1] : _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Distance left along the path; 0 without one; +infinity while the first path is pending.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return PathQueued ? float.PositiveInfinity : 0f;
            var c = _path.Corners;
            int i = Math.Min(_corner, c.Count - 1);
            float d = Vector3.Distance(_position, c[i]);
            for (int k = i + 1; k < c.Count; k++) d += Vector3.Distance(c[k - 1], c[k]);
            return d;
        }
    }

    /// <summary>The current velocity (metres per second, world space).</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = new Vector3(value.X, 0, value.Z);
    }

    /// <summary>The velocity steering asks for: towards the next corner, braking, apart from other agents.</summary>
    public Vector3 desiredVelocity => _desired;

    /// <summary>The point the agent is heading for now (the next corner).</summary>
    public Vector3 steeringTarget => hasPath ? _path.Corners[Math.Min(_corner, _path.Corners.Count - 1)] : _position;

    /// <summary>The agent's simulated position on the mesh; setting it moves the agent there along the mesh.</summary>
    public Vector3 nextPosition
    {
        get => _span >= 0 ? _position : Transform.Position;
        set
        {
            if (!EnsurePlaced() || Service.Mesh is not { } mesh) return;
            _position = mesh.MoveAlongSurface(_span, _position, value, out _span);
            WriteTransform();
        }
    }

    // --- operations -------------------------------------------------------------------------

    /// <summary>Plans a path to <paramref name="target"/>; false when the agent is not on the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isOnNavMesh)
        {
            _destination = target;
            _hasDestination = true;
            return false;
        }
        bool first = !_hasDestination || !hasPath;
        _destination = target;
        _hasDestination = true;
        if (!first && !PathQueued)
        {
            // A far destination that moved a little keeps the path as it is; the nearer the agent
            // gets, the smaller the change that counts, so it still arrives where it was sent.
            float same = MathF.Max(SameDestination, Vector3.Distance(_position, target) * 0.05f);
            if (Vector3.DistanceSquared(_pathTarget, target) < same * same) return true;
            if (TryMoveEnd(target)) { _pathTarget = target; return true; }
            // A destination that keeps moving is re-planned a few times a second, not every frame.
            if (!autoRepath || Time.TimeAsDouble < _lastPlanTime + RepathInterval) { _repathDue = true; return true; }
        }
        QueueOrPlan();
        return true;
    }

    /// <summary>Clears the path (the agent brakes and stands).</summary>
    public void ResetPath()
    {
        _path.ClearCorners();
        PathQueued = false;
        _repathDue = false;
        _hasDestination = false;
        _corner = 0;
    }

    /// <summary>Moves the agent to the mesh point nearest to <paramref name="position"/> at once, dropping its path; false when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        _velocity = Vector3.Zero;
        if (!Place(position)) return false;
        WriteTransform();
        return true;
    }

    /// <summary>Moves the agent by <paramref name="offset"/> along the mesh, stopping at edges.</summary>
    public void Move(Vector3 offset)
    {
        if (!EnsurePlaced() || Service.Mesh is not { } mesh) return;
        _position = mesh.MoveAlongSurface(_span, _position, _position + offset, out _span);
        WriteTransform();
    }

    /// <summary>A path from the agent to <paramref name="targetPosition"/> without following it.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath result)
    {
        if (!EnsurePlaced() || Service.Mesh is not { } mesh) { result.ClearCorners(); return false; }
        Service.CountRequest();
        return mesh.CalculatePath(_span, _position, targetPosition, result);
    }

    /// <summary>Walks the mesh from the agent towards <paramref name="targetPosition"/>; true when an edge stops the walk first.</summary>
    public bool Raycast(Vector3 targetPosition, out NavMeshHit hit)
    {
        hit = default;
        if (!EnsurePlaced() || Service.Mesh is not { } mesh) { hit.position = Transform.Position; hit.hit = true; return true; }
        mesh.WalkLine(_span, _position, targetPosition, out var end, out bool blocked, out var n);
        hit.position = end;
        hit.normal = blocked ? n : Vector3.UnitY;
        hit.distance = Vector2.Distance(new Vector2(_position.X, _position.Z), new Vector2(end.X, end.Z));
        hit.hit = blocked;
        return blocked;
    }

    /// <summary>The edge of the mesh (a wall, a drop) nearest to the agent.</summary>
    public bool FindClosestEdge(out NavMeshHit hit)
    {
        hit = default;
        return EnsurePlaced() && Service.Mesh is { } mesh && mesh.FindClosestEdge(_position, out hit);
    }

    // --- lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        Service.AddAgent(this);
        _listed = true;
    }

    protected internal override void OnDisable()
    {
        Service.RemoveAgent(this);
        _listed = false;
        ResetPath();
        _velocity = _desired = Vector3.Zero;
        _span = -1;
        _meshVersion = -1;
    }

    protected internal override void Update()
    {
        var service = Service;
        service.BeginFrame();
        if (!EnsurePlaced() || service.Mesh is not { } mesh) { _velocity = _desired = Vector3.Zero; return; }
        if (_repathDue && Time.TimeAsDouble >= _lastPlanTime + RepathInterval) QueueOrPlan();
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        _desired = Steer();
        // Only a walking agent steers round others; one standing (stopped, arrived, speed 0) holds
        // its ground, and the overlap push below still keeps bodies apart.
        if (_desired.LengthSquared() > 1e-6f) _desired += Separation() * speed;
        float dl = _desired.Length();
        float top = MathF.Max(speed, 0f);
        if (dl > top && dl > 0) _desired *= top / dl;

        var v = MoveTowards(_velocity, _desired, MathF.Max(acceleration, 0f) * dt);
        var before = _position;
        _position = mesh.MoveAlongSurface(_span, _position, _position + v * dt, out _span);
        ResolveOverlaps(mesh);
        var moved = _position - before;
        _velocity = new Vector3(moved.X, 0, moved.Z) / dt;
        // Report the move actually made (slower along a wall); when it went as steered, keep the steered value exactly.
        if (Vector3.DistanceSquared(_velocity, v) < 1e-4f) _velocity = v;

        if (updateRotation) Turn(dt);
        WriteTransform();
    }

    // --- steering ---------------------------------------------------------------------------

    private Vector3 Steer()
    {
        if (!hasPath || _stopped) return Vector3.Zero;
        var c = _path.Corners;
        // A corner counts as reached within this frame's step, so a fast agent does not circle it.
        float reach = MathF.Max(0.1f, _velocity.Length() * Time.DeltaTime * 1.5f);
        while (_corner < c.Count - 1 && Flat(c[_corner] - _position).LengthSquared() < reach * reach) _corner++;
        float remaining = remainingDistance;
        if (remaining <= MathF.Max(stoppingDistance, 0.01f)) return Vector3.Zero;
        var to = Flat(c[_corner] - _position);
        float len = to.Length();
        if (len < 1e-5f) return Vector3.Zero;
        float want = MathF.Max(speed, 0f);
        if (autoBraking && _corner == c.Count - 1 && acceleration > 0f)
            want = MathF.Min(want, MathF.Sqrt(2f * acceleration * MathF.Max(0f, remaining - stoppingDistance)));
        return to / len * want;
    }

    /// <summary>
    /// A push away from agents that are close, growing as they get closer, plus a turn to the right
    /// for one straight ahead, so two agents meeting head-on pass each other instead of stalling.
    /// </summary>
    private Vector3 Separation()
    {
        var push = Vector3.Zero;
        var heading = _desired.LengthSquared() > 1e-6f ? Vector3.Normalize(_desired) : Vector3.Zero;
        foreach (var other in Service.Agents)
        {
            if (ReferenceEquals(other, this) || other._span < 0) continue;
            var off = Flat(_position - other._position);
            if (MathF.Abs(_position.Y - other._position.Y) > MathF.Max(height, other.height)) continue;
            float min = radius + other.radius;
            float reach = min + AvoidMargin;
            float d2 = off.LengthSquared();
            if (d2 >= reach * reach) continue;
            float d = MathF.Sqrt(d2);
            var away = d > 1e-4f ? off / d : new Vector3(MathF.Cos(Id * 2.4f), 0, MathF.Sin(Id * 2.4f));
            float strength = Math.Clamp((reach - d) / AvoidMargin, 0f, 2f);
            push += away * strength;
            if (heading != Vector3.Zero && Vector3.Dot(heading, -away) > 0.7f)
                push += new Vector3(heading.Z, 0, -heading.X) * strength;
        }
        return push;
    }

    /// <summary>Pushes this agent out of any agent it overlaps (half the overlap each; the other does its half).</summary>
    private void ResolveOverlaps(NavMeshData mesh)
    {
        foreach (var other in Service.Agents)
        {
            if (ReferenceEquals(other, this) || other._span < 0) continue;
            if (MathF.Abs(_position.Y - other._position.Y) > MathF.Max(height, other.height)) continue;
            var off = Flat(_position - other._position);
            float min = radius + other.radius;
            float d2 = off.LengthSquared();
            if (d2 >= min * min) continue;
            float d = MathF.Sqrt(d2);
            var away = d > 1e-4f ? off / d : new Vector3(MathF.Cos(Id * 2.4f), 0, MathF.Sin(Id * 2.4f));
            _position = mesh.MoveAlongSurface(_span, _position, _position + away * ((min - d) * 0.5f), out _span);
        }
    }

    // A stable per-agent number that splits agents standing exactly on top of each other.
    private int Id => Service.Agents.IndexOf(this) + 1;

    private void Turn(float dt)
    {
        var v = Flat(_velocity);
        if (v.LengthSquared() < 0.01f) return;
        float targetYaw = MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;
        float yaw = Transform.EulerAngles.Y;
        float delta = ((targetYaw - yaw) % 360f + 540f) % 360f - 180f;
        float maxStep = MathF.Max(angularSpeed, 0f) * dt;
        yaw += Math.Clamp(delta, -maxStep, maxStep);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-6f ? target : current + d / len * maxDelta;
    }

    // --- placement and paths ------------------------------------------------------------------

    /// <summary>How far to the side of the mesh the agent's object may stand and still be put on it.</summary>
    private float SnapSideways(NavMeshData mesh) => MathF.Max(1f, radius + 2f * mesh.CellSize);

    /// <summary>How far above or below the surface it may stand (a spawn point at chest height, a step).</summary>
    private float SnapUpDown => MathF.Max(1f, height);

    /// <summary>Finds the agent's cell when the mesh changed or the transform was moved by someone else.</summary>
    private bool EnsurePlaced()
    {
        var service = Service;
        if (!_listed) { service.AddAgent(this); _listed = true; }
        var mesh = service.Mesh;
        if (mesh is null) { _span = -1; return false; }
        bool moved = _written && Transform.Position != _lastWritten;
        if (_meshVersion != service.Version || (!_written && _span < 0) || moved)
        {
            _meshVersion = service.Version;
            var at = Transform.Position - new Vector3(0, baseOffset, 0);
            if (!Place(at)) return false;
            if (moved) _written = false;
        }
        return _span >= 0;
    }

    private bool Place(Vector3 position)
    {
        var mesh = Service.Mesh;
        if (mesh is null) { _span = -1; return false; }
        _meshVersion = Service.Version;
        float side = SnapSideways(mesh), upDown = SnapUpDown;
        _span = mesh.FindNearest(position, MathF.Sqrt(side * side + upDown * upDown), -1, out var p);
        if (_span >= 0 && (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(position.X, position.Z)) > side || MathF.Abs(p.Y - position.Y) > upDown)) _span = -1;
        if (_span < 0) return false;
        _position = p;
        return true;
    }

    private void WriteTransform()
    {
        if (!updatePosition || _span < 0) return;
        var p = _position + new Vector3(0, baseOffset, 0);
        // An agent standing still leaves its transform alone, so nothing downstream sees a move.
        if (_written && p == _lastWritten && Transform.Position == p) return;
        Transform.Position = p;
        _lastWritten = Transform.Position;
        _written = true;
    }

    /// <summary>When the new destination is in straight reach of the path's last corner, only the end moves.</summary>
    private bool TryMoveEnd(Vector3 target)
    {
        if (Service.Mesh is not { } mesh || _path.status != NavMeshPathStatus.PathComplete) return false;
        var c = _path.Corners;
        if (c.Count < 2) return false;
        // From the agent itself on the last leg, else from the last corner before the end.
        bool lastLeg = _corner >= c.Count - 1;
        var anchor = lastLeg ? _position : c[^2];
        int anchorSpan = lastLeg ? _span : mesh.SpanAt(anchor.X, anchor.Z, anchor.Y, mesh.Settings.StepHeight + 0.01f);
        if (anchorSpan < 0) return false;
        int goal = mesh.FindNearest(target, mesh.EndpointSnapDistance, mesh.Island[anchorSpan], out var end);
        if (goal < 0 || Vector3.DistanceSquared(new Vector3(end.X, 0, end.Z), new Vector3(target.X, 0, target.Z)) > 0.25f) return false;
        if (!mesh.WalkReaches(anchorSpan, anchor, end, goal)) return false;
        c[^1] = end;
        if (_corner > c.Count - 1) _corner = c.Count - 1;
        return true;
    }

    private void QueueOrPlan()
    {
        _repathDue = false;
        if (PathQueued) return;
        if (Service.HasBudget()) { Plan(); return; }
        PathQueued = true;
        Service.Enqueue(this);
    }

    /// <summary>Runs a request that waited for the frame budget.</summary>
    internal void ComputeQueuedPath()
    {
        PathQueued = false;
        if (_hasDestination && IsActiveAndEnabled && EnsurePlaced()) Plan();
    }

    private void Plan()
    {
        if (Service.Mesh is not { } mesh) return;
        Service.CountRequest();
        _lastPlanTime = Time.TimeAsDouble;
        _pathTarget = _destination;
        mesh.CalculatePath(_span, _position, _destination, _path);
        _corner = _path.Corners.Count > 1 ? 1 : 0;
    }
}
