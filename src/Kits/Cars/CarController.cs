using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Cars;

/// <summary>
/// Drives a car on its rigid body: four ray-cast wheels carry it on springs, the engine turns the
/// driven wheels through an automatic gearbox, the tyres grip along a slip curve, anti-roll bars
/// and a low centre of mass keep it flat, downforce presses it down at speed. Tuned to feel like
/// an arcade racer: it grips, slides a little under the handbrake, lands jumps and rides kerbs.
/// The pedals (<see cref="gasInput"/>, <see cref="brakeInput"/>, <see cref="clutchInput"/>),
/// <see cref="steerInput"/> and <see cref="handbrakeInput"/> are written by whoever drives:
/// the player's <see cref="CarInput"/> each frame, game code (a nitro) in between.
/// Needs a <see cref="Rigidbody"/> on the same object; takes its figures from the
/// <see cref="CarHandling"/> beside it and its wheel places from the <see cref="CarRig"/>.
/// </summary>
public sealed class CarController : Component
{
    /// <summary>The figures this car drives with; the ones on this object when unset.</summary>
    public CarHandling? handling = null;

    /// <summary>The transform the centre of mass sits at (made under the car on wake when unset).</summary>
    public Transform? COM = null;

    /// <summary>Accelerator, 0 to 1.</summary>
    public float gasInput = 0f;

    /// <summary>Foot brake, 0 to 1; held at a standstill it selects reverse, and in reverse it drives back.</summary>
    public float brakeInput = 0f;

    /// <summary>Clutch, 0 engaged to 1 fully open (no drive reaches the wheels). Like a pedal it springs back: a value written is used by the next physics step, then the clutch engages again unless written anew.</summary>
    public float clutchInput = 0f;

    /// <summary>Steering, −1 full left to 1 full right.</summary>
    public float steerInput = 0f;

    /// <summary>Handbrake, 0 to 1: locks the rear wheels and lets the tail slide.</summary>
    public float handbrakeInput = 0f;

    /// <summary>Let the engine drive; off, the car rolls with the clutch open.</summary>
    public bool engineRunning = true;

    /// <summary>Layers the wheels stand on.</summary>
    public int groundMask = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Seconds a gear change takes, with the drive cut.</summary>
    public float shiftTime = 0.22f;

    /// <summary>Yaw assist, per second: how fast a grounded car's turning is pulled to what its steering asks (0: none; off under the handbrake).</summary>
    public float stabilityAssist = 2.5f;

    /// <summary>In the air, how strongly the car is turned back towards level and its tumbling damped (per second; 0: left alone).</summary>
    public float airStabilize = 3f;

    /// <summary>Rotating back onto the wheels after this many seconds on the roof or side at a crawl (0: never).</summary>
    public float selfRightSeconds = 2.5f;

    /// <summary>Front right, front left, rear right, rear left.</summary>
    [NonSerialized] public WheelCollider FrontRightWheelCollider = null!;
    [NonSerialized] public WheelCollider FrontLeftWheelCollider = null!;
    [NonSerialized] public WheelCollider RearRightWheelCollider = null!;
    [NonSerialized] public WheelCollider RearLeftWheelCollider = null!;

    private WheelCollider[] _wheels = [];
    private Transform?[] _wheelMeshes = [];
    private readonly RaycastHit[] _hits = new RaycastHit[6];
    private Rigidbody? _rb;
    private CarRig? _rig;
    private float[] _ratios = [];
    private float _reverseRatio;
    private float _shiftTimer;
    private float _upsideDown;
    private bool _ready;

    // --- what game code reads -------------------------------------------------------------

    /// <summary>Speed over the ground, km/h.</summary>
    public float speed { get; private set; }

    /// <summary>Speed along the car's heading, m/s (negative backwards).</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>1 driving forwards, −1 in reverse; the gearbox picks it from the pedals, game code may set it.</summary>
    public int direction { get => _direction; set => _direction = value < 0 ? -1 : 1; }
    private int _direction = 1;

    /// <summary>Forward gear in use, 0 for first.</summary>
    public int currentGear { get; private set; }

    /// <summary>Engine speed, revolutions per minute.</summary>
    public float engineRPM { get; private set; }

    /// <summary>Wheels on the ground this step.</summary>
    public int GroundedWheels { get; private set; }

    /// <summary>Largest sideways or forward slip of the four tyres, m/s (tyre screech follows it).</summary>
    public float MaxSlip { get; private set; }

    /// <summary>Seconds all four wheels have been off the ground (0 while any touches).</summary>
    public float AirTime { get; private set; }

    /// <summary>Raised when the body hits something: the speed of the blow (m/s) and where it landed.</summary>
    public event Action<float, Vector3>? Impacted;

    /// <summary>Speed of the last blow, m/s, and the game time it came at.</summary>
    public float LastImpactSpeed { get; private set; }
    public double LastImpactTime { get; private set; } = double.NegativeInfinity;

    /// <summary>The handling figures in use.</summary>
    public CarHandling Figures => handling ??= GetComponent<CarHandling>() ?? GameObject.AddComponent<CarHandling>();

    public Rigidbody Rigid => _rb ?? throw new InvalidOperationException($"{this} has no Rigidbody");

    public IReadOnlyList<WheelCollider> Wheels => _wheels;

    /// <summary>The overall ratio (gearbox × final drive) of a forward gear.</summary>
    public float GearRatio(int gear) => _ratios.Length == 0 ? 1f : _ratios[Math.Clamp(gear, 0, _ratios.Length - 1)];

    public int GearCount => _ratios.Length;

    // --- set-up ---------------------------------------------------------------------------

    protected override void Awake() => Prepare();

    /// <summary>Reads the figures and builds the wheels; done on wake, again after the figures change.</summary>
    public void Prepare()
    {
        var h = Figures;
        _rb = GetComponent<Rigidbody>();
        _rig = GetComponent<CarRig>();
        if (_rb is not null)
        {
            _rb.mass = MathF.Max(100f, h.mass);
            _rb.angularDrag = 0.3f;
        }
        if (COM is null)
        {
            var com = World.CreateObject("COM", Transform);
            COM = com.Transform;
            COM.LocalPosition = new Vector3(0f, h.centerOfMassHeight, 0f);
        }
        if (_rb is not null) _rb.centerOfMass = COM.LocalPosition;

        float r = _rig?.wheelRadius ?? 0.33f;
        Vector3 Place(Transform? t, float x, float z) => t?.LocalPosition ?? new Vector3(x, r, z);
        if (!_ready)
        {
            FrontRightWheelCollider = new WheelCollider("FR", Place(_rig?.wheelFR, 0.8f, 1.4f), r);
            FrontLeftWheelCollider = new WheelCollider("FL", Place(_rig?.wheelFL, -0.8f, 1.4f), r);
            RearRightWheelCollider = new WheelCollider("RR", Place(_rig?.wheelRR, 0.8f, -1.4f), r);
            RearLeftWheelCollider = new WheelCollider("RL", Place(_rig?.wheelRL, -0.8f, -1.4f), r);
            _wheels = [FrontRightWheelCollider, FrontLeftWheelCollider, RearRightWheelCollider, RearLeftWheelCollider];
            _wheelMeshes = [_rig?.wheelFR, _rig?.wheelFL, _rig?.wheelRR, _rig?.wheelRL];
            _ready = true;
        }

        // Each corner carries a quarter of the car; its spring is tuned to the bounce frequency.
        float corner = MathF.Max(100f, h.mass) / 4f;
        float omega = 2f * MathF.PI * MathF.Max(0.3f, h.springFrequency);
        float k = corner * omega * omega;
        float c = 2f * h.dampingRatio * MathF.Sqrt(k * corner);
        float g = 9.81f;
        foreach (var w in _wheels)
        {
            w.suspensionDistance = MathF.Max(0.05f, h.suspensionDistance);
            w.spring = k;
            w.damper = c;
            w.grip = h.grip;
            w.RestCompression = MathF.Min(corner * g / k, w.suspensionDistance * 0.8f);
            w.Compression = w.RestCompression;
        }

        // The top gear meets the limiter at top speed; the lower gears close up geometrically.
        int n = Math.Clamp(h.gears, 1, 8);
        float wheelOmegaTop = MathF.Max(1f, h.topSpeed) / 3.6f / r;
        float topRatio = h.maxEngineRpm * (2f * MathF.PI / 60f) / wheelOmegaTop;
        const float spread = 3.3f;
        _ratios = new float[n];
        for (int i = 0; i < n; i++)
            _ratios[i] = n == 1 ? topRatio : topRatio * MathF.Pow(spread, (n - 1 - i) / (float)(n - 1));
        _reverseRatio = _ratios[0];
        currentGear = Math.Clamp(currentGear, 0, n - 1);
    }

    /// <summary>
    /// Normalised torque over engine speed: strong from low revs, a peak at two thirds of the
    /// limiter, a gentle fall after it.
    /// </summary>
    public static float TorqueCurve(float rpmFraction)
    {
        float x = Math.Clamp(rpmFraction, 0f, 1f);
        if (x < 0.65f) return 0.62f + 0.38f * MathUtil.SmoothStep(0f, 1f, x / 0.65f);
        return 1f - 0.22f * MathUtil.SmoothStep(0f, 1f, (x - 0.65f) / 0.35f);
    }

    /// <summary>Puts the car at rest at a pose (used by spawners and respawns).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (_rb is not null)
        {
            _rb.velocity = Vector3.Zero;
            _rb.angularVelocity = Vector3.Zero;
        }
        AirTime = 0f;
        foreach (var w in _wheels) w.Compression = w.RestCompression;
    }

    // --- the step -------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (_rb is null || _rb.isKinematic || !_ready) return;
        var h = Figures;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        var rot = _rb.Rotation;
        var pos = _rb.Position;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var v = _rb.velocity;
        ForwardSpeed = Vector3.Dot(v, fwd);
        speed = v.Length() * 3.6f;
        float mass = _rb.mass;
        float corner = mass / 4f;

        float gas = Math.Clamp(gasInput, 0f, 1f);
        float pedal = Math.Clamp(brakeInput, 0f, 1f);
        float clutch = Math.Clamp(clutchInput, 0f, 1f);
        float handbrake = Math.Clamp(handbrakeInput, 0f, 1f);

        // Reverse is chosen by holding the brake at a standstill, and left by pressing the gas.
        float kmhAlong = ForwardSpeed * 3.6f;
        if (_direction == 1 && pedal > 0.1f && gas < 0.1f && kmhAlong < 2.5f) _direction = -1;
        else if (_direction == -1 && gas > 0.1f && kmhAlong > -2.5f) _direction = 1;
        float throttle = direction == 1 ? gas : pedal;
        float footBrake = direction == 1 ? pedal : gas;

        // Steering eases as speed grows, so full lock at a crawl is a gentle line on the motorway.
        float speedShare = MathUtil.Clamp01(MathF.Abs(ForwardSpeed) * 3.6f / MathF.Max(1f, h.topSpeed));
        float lockAngle = MathUtil.Lerp(h.maxSteerAngle, h.highSpeedSteerAngle, MathF.Sqrt(speedShare));
        float steer = Math.Clamp(steerInput, -1f, 1f) * lockAngle;
        FrontRightWheelCollider.steerAngle = steer;
        FrontLeftWheelCollider.steerAngle = steer;

        // Engine and gearbox.
        float r = FrontRightWheelCollider.radius;
        float ratio = direction == 1 ? _ratios[currentGear] : _reverseRatio;
        float wheelRpm = MathF.Abs(ForwardSpeed) / r * ratio * (60f / (2f * MathF.PI));
        if (_shiftTimer > 0f) _shiftTimer -= dt;
        else if (direction == 1 && GroundedWheels > 0)
        {
            if (wheelRpm > h.maxEngineRpm * 0.93f && currentGear < _ratios.Length - 1) { currentGear++; _shiftTimer = shiftTime; }
            else if (currentGear > 0 && wheelRpm < h.maxEngineRpm * 0.42f
                     && MathF.Abs(ForwardSpeed) / r * _ratios[currentGear - 1] * (60f / (2f * MathF.PI)) < h.maxEngineRpm * 0.8f)
            { currentGear--; _shiftTimer = shiftTime * 0.6f; }
        }
        if (direction == -1) currentGear = 0;
        float open = MathF.Max(clutch, _shiftTimer > 0f ? 1f : 0f);
        if (!engineRunning) open = 1f;
        // With the clutch slipping the engine runs up on the throttle; engaged it follows the wheels.
        float freeRpm = h.minEngineRpm + throttle * (h.maxEngineRpm - h.minEngineRpm) * 0.7f;
        float launchRpm = MathF.Max(wheelRpm, h.minEngineRpm + throttle * (h.maxEngineRpm * 0.45f - h.minEngineRpm));
        float targetRpm = MathUtil.Lerp(launchRpm, freeRpm, open);
        engineRPM = MathUtil.MoveTowards(engineRPM <= 0f ? h.minEngineRpm : engineRPM, Math.Clamp(targetRpm, h.minEngineRpm, h.maxEngineRpm * 1.02f),
            h.maxEngineRpm * 3f * dt);
        float torque = wheelRpm >= h.maxEngineRpm ? 0f : h.maxEngineTorque * TorqueCurve(launchRpm / h.maxEngineRpm) * throttle * (1f - open);
        float driveTorque = torque * ratio * 0.85f * direction;
        float front = Math.Clamp(h.frontDrive, 0f, 1f);
        FrontRightWheelCollider.motorTorque = FrontLeftWheelCollider.motorTorque = driveTorque * front * 0.5f;
        RearRightWheelCollider.motorTorque = RearLeftWheelCollider.motorTorque = driveTorque * (1f - front) * 0.5f;

        // Brakes: the pedal brakes all four with a forward bias, the handbrake locks the rear.
        float brakeMax = mass * 9.81f * h.grip * 0.25f * r * 1.6f;
        FrontRightWheelCollider.brakeTorque = FrontLeftWheelCollider.brakeTorque = footBrake * brakeMax * 1.15f;
        RearRightWheelCollider.brakeTorque = RearLeftWheelCollider.brakeTorque = footBrake * brakeMax * 0.85f + handbrake * brakeMax * 1.4f;
        float rearSide = MathUtil.Lerp(1f, h.handbrakeGrip, handbrake);
        RearRightWheelCollider.sideGripScale = RearLeftWheelCollider.sideGripScale = rearSide;

        // Wheels.
        var com = pos + Vector3.Transform(_rb.centerOfMass, rot);
        int grounded = 0;
        float maxSlip = 0f;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            if (StepWheel(w, pos, rot, up, fwd, com, corner, dt)) grounded++;
            maxSlip = MathF.Max(maxSlip, MathF.Max(MathF.Abs(w.SidewaysSlip), MathF.Abs(w.ForwardSlip)));
        }
        GroundedWheels = grounded;
        MaxSlip = maxSlip;

        // Anti-roll bars: the pressed-in side pushes up, the hanging side is pulled down.
        AntiRoll(FrontLeftWheelCollider, FrontRightWheelCollider, pos, rot, up, h);
        AntiRoll(RearLeftWheelCollider, RearRightWheelCollider, pos, rot, up, h);

        // The arcade part: with three wheels down and no handbrake, the turning rate is drawn to the
        // one the steering asks for, so a slide recovers instead of ending in a spin.
        if (grounded >= 3 && stabilityAssist > 0f && handbrake < 0.1f)
        {
            float wheelbase = MathF.Max(1f, FrontLeftWheelCollider.RestLocalPosition.Z - RearLeftWheelCollider.RestLocalPosition.Z);
            float yawRate = Vector3.Dot(_rb.angularVelocity, up);
            float wanted = ForwardSpeed * MathF.Tan(steer * MathUtil.Deg2Rad) / wheelbase;
            float most = h.grip * 9.81f / MathF.Max(3f, MathF.Abs(ForwardSpeed));
            wanted = Math.Clamp(wanted, -most, most);
            _rb.AddTorque(up * ((wanted - yawRate) * stabilityAssist), ForceMode.Acceleration);
        }

        // Air drag, rolling drag and downforce.
        float v2 = v.LengthSquared();
        if (v2 > 1e-4f)
        {
            _rb.AddForce(-v * (0.5f * 1.2f * h.dragArea * MathF.Sqrt(v2)));
            if (grounded > 0) _rb.AddForce(-up * (h.downforce * v2));
        }

        // In the air the car is steadied towards level, so it lands on its wheels after a jump.
        if (grounded == 0)
        {
            AirTime += dt;
        }
        else AirTime = 0f;
        // Tipped past about 30° with a wheel lifted (a crash, a wheel on a crate), it is pushed back
        // towards its wheels too: an arcade car rolls over only when it is really thrown.
        bool tipping = grounded < 4 && up.Y < 0.86f && up.Y > -0.2f;
        if ((grounded == 0 || tipping) && airStabilize > 0f)
        {
            var tilt = Vector3.Cross(up, Vector3.UnitY);
            var w = _rb.angularVelocity;
            var spinNotYaw = w - Vector3.UnitY * Vector3.Dot(w, Vector3.UnitY);
            _rb.AddTorque((tilt - spinNotYaw * 0.4f) * airStabilize, ForceMode.Acceleration);
        }

        SelfRight(up, pos, rot, dt);
        clutchInput = 0f;
    }

    private bool StepWheel(WheelCollider w, Vector3 pos, Quaternion rot, Vector3 up, Vector3 fwd, Vector3 com, float corner, float dt)
    {
        var rb = _rb!;
        var anchor = pos + Vector3.Transform(w.AnchorLocal, rot);
        float reach = w.suspensionDistance + w.radius;
        float previous = w.Compression;
        if (!CastDown(anchor, -up, reach, out var hit))
        {
            w.isGrounded = false;
            w.Compression = MathUtil.MoveTowards(w.Compression, 0f, 2f * dt);
            w.Load = 0f;
            w.SidewaysSlip = w.ForwardSlip = 0f;
            w.AngularVelocity *= 0.99f;
            if (w.brakeTorque > 1f) w.AngularVelocity = 0f;
            else if (MathF.Abs(w.motorTorque) > 1f) w.AngularVelocity += MathF.Sign(w.motorTorque) * 30f * dt;
            return false;
        }

        w.isGrounded = true;
        float compression = reach - hit.Distance;
        w.Compression = compression;
        w.ContactPoint = hit.Point;
        w.ContactNormal = hit.Normal;

        // Spring, damper and a stiff bump stop once the travel is used up.
        float compressionSpeed = (compression - previous) / dt;
        float springForce = w.spring * compression + w.damper * compressionSpeed;
        if (compression > w.suspensionDistance) springForce += w.spring * 6f * (compression - w.suspensionDistance);
        springForce = MathF.Max(0f, springForce);
        w.Load = springForce;
        rb.AddForceAtPosition(up * springForce, anchor);

        // The tyre's own axes on the road.
        var n = hit.Normal;
        var heading = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad));
        heading -= n * Vector3.Dot(heading, n);
        if (heading.LengthSquared() < 1e-8f) return true;
        heading = Vector3.Normalize(heading);
        var side = Vector3.Cross(n, heading);
        var pv = rb.GetPointVelocity(hit.Point);
        if (hit.Rigidbody is { } ground && !ReferenceEquals(ground, rb)) pv -= ground.GetPointVelocity(hit.Point);
        float vLong = Vector3.Dot(pv, heading);
        float vLat = Vector3.Dot(pv, side);
        float load = MathF.Min(springForce, corner * 9.81f * 3f);
        float limit = w.grip * load;

        // Along the heading: drive, brakes (which never push the car backwards), rolling drag.
        float drive = w.motorTorque / w.radius;
        float brake = w.brakeTorque / w.radius;
        float stopping = MathF.Min(brake, MathF.Abs(vLong) * corner / dt);
        float rolling = MathF.Min(0.012f * load, MathF.Abs(vLong) * corner / dt);
        float longForce = drive - MathF.Sign(vLong) * (stopping + rolling);
        bool locked = w.brakeTorque / w.radius > limit * 1.05f && MathF.Abs(vLong) > 0.5f;

        // Across it: what would stop the sideways slide this step, capped by the slip curve.
        float slipAngle = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 2.5f)) * MathUtil.Rad2Deg;
        float sideCap = limit * w.SlipCurve(slipAngle) * w.sideGripScale;
        float latForce = Math.Clamp(-vLat * corner / dt * 0.9f, -sideCap, sideCap);

        // One friction budget for both: sideways grip comes first, drive and brakes share the rest.
        float longCap = MathF.Sqrt(MathF.Max(limit * limit - latForce * latForce, (0.35f * limit) * (0.35f * limit)));
        float wheelspin = 0f;
        if (MathF.Abs(longForce) > longCap)
        {
            wheelspin = (MathF.Abs(longForce) - longCap) / MathF.Max(1f, limit);
            longForce = MathF.Sign(longForce) * longCap;
        }

        w.SidewaysSlip = vLat;
        w.ForwardSlip = locked ? vLong : MathF.Abs(drive) > 1f ? MathF.Sign(drive) * wheelspin * 6f : 0f;
        w.AngularVelocity = locked ? 0f : vLong / w.radius + w.ForwardSlip / w.radius;

        // Pushing at a point raised towards the centre of mass keeps cornering from rolling the car over.
        float lift = Vector3.Dot(com - hit.Point, up) * 0.65f;
        rb.AddForceAtPosition(heading * longForce + side * latForce, hit.Point + up * lift);
        return true;
    }

    private bool CastDown(Vector3 origin, Vector3 direction, float reach, out RaycastHit hit)
    {
        // The wheel's ray starts inside the car's own box, which a ray never hits from inside, so
        // the nearest hit is nearly always the ground; only otherwise are all hits sorted through.
        if (!World.Physics.Raycast(origin, direction, out hit, reach, groundMask)) return false;
        if (!ReferenceEquals(hit.Rigidbody, _rb)) return true;
        int count = World.Physics.RaycastNonAlloc(origin, direction, _hits, reach, groundMask);
        for (int i = 0; i < count; i++)
        {
            var h = _hits[i];
            if (ReferenceEquals(h.Rigidbody, _rb) || h.Collider.isTrigger) continue;
            hit = h;
            return true;
        }
        hit = default;
        return false;
    }

    private void AntiRoll(WheelCollider left, WheelCollider right, Vector3 pos, Quaternion rot, Vector3 up, CarHandling h)
    {
        if (!left.isGrounded && !right.isGrounded) return;
        float force = (left.Compression - right.Compression) * left.spring * h.antiRoll;
        if (left.isGrounded) _rb!.AddForceAtPosition(up * force, pos + Vector3.Transform(left.AnchorLocal, rot));
        if (right.isGrounded) _rb!.AddForceAtPosition(-up * force, pos + Vector3.Transform(right.AnchorLocal, rot));
    }

    // A car left on its roof or side at a crawl turns back onto its wheels after a moment.
    private void SelfRight(Vector3 up, Vector3 pos, Quaternion rot, float dt)
    {
        if (selfRightSeconds <= 0f) return;
        if (up.Y < 0.35f && speed < 6f) _upsideDown += dt;
        else _upsideDown = 0f;
        if (_upsideDown < selfRightSeconds) return;
        _upsideDown = 0f;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        fwd.Y = 0f;
        float yaw = fwd.LengthSquared() > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) : 0f;
        Teleport(pos + Vector3.UnitY * 1.2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        World.Log.Line($"{GameObject.Name}: set back on its wheels");
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var c = collision.GetContact(0);
        // Only the part of the blow along the contact normal: scraping a wall is not a crash.
        float blow = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, c.Normal));
        LastImpactSpeed = blow;
        LastImpactTime = Time.TimeAsDouble;
        Impacted?.Invoke(blow, c.Point);
    }

    // --- showing --------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (!_ready) return;
        for (int i = 0; i < 4; i++)
        {
            var mesh = _wheelMeshes[i];
            if (mesh is not null) mesh.LocalPosition = _wheels[i].LocalPosition;
        }
        if (_rig is not null)
        {
            _rig.speed = (_wheels[2].AngularVelocity + _wheels[3].AngularVelocity) * 0.5f * _wheels[2].radius;
            _rig.steer = FrontRightWheelCollider.steerAngle;
            _rig.braking = (direction == 1 ? brakeInput : gasInput) > 0.05f || handbrakeInput > 0.05f;
        }
    }

    /// <summary>
    /// Makes a car model drivable: a rigid body, a box collider fitted around its body and cabin
    /// meshes, and a controller reading its <see cref="CarHandling"/>. Returns the controller.
    /// </summary>
    public static CarController MakeDrivable(GameObject car)
    {
        var rb = car.GetComponent<Rigidbody>() ?? car.AddComponent<Rigidbody>();
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        if (car.GetComponent<BoxCollider>() is null)
        {
            var box = car.AddComponent<BoxCollider>();
            FitBox(car, box);
        }
        return car.GetComponent<CarController>() ?? car.AddComponent<CarController>();
    }

    // The box spans the body and cabin but starts a little above the ground so kerbs meet the wheels first.
    private static void FitBox(GameObject car, BoxCollider box)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toLocal = car.Transform.WorldToLocal;
        foreach (var name in new[] { "Body", "Cabin" })
        {
            var part = car.Transform.Find(name)?.GameObject.GetComponent<MeshRenderer>();
            if (part?.mesh is not { VertexCount: > 0 } mesh) continue;
            var m = part.Transform.LocalToWorld * toLocal;
            foreach (var corner in Corners(mesh.BoundsMin, mesh.BoundsMax))
            {
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) { min = new Vector3(-0.9f, 0.35f, -2.2f); max = new Vector3(0.9f, 1.4f, 2.2f); }
        min.Y = MathF.Max(min.Y, 0.34f);
        box.center = (min + max) * 0.5f;
        box.size = max - min;
    }

    private static IEnumerable<Vector3> Corners(Vector3 a, Vector3 b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
    }
}
