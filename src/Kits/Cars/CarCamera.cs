using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Cars;

/// <summary>
/// The chase camera: follows the car from <see cref="distance"/> behind and <see cref="height"/>
/// above, swings round smoothly after the car's heading and a little towards where it is going,
/// looks ahead of it, pulls in instead of passing through walls, and looks back while the
/// look-back key is held. Game code sets the distance and height (camera buttons, the nitro's
/// widening). The live one is reached with <see cref="Current"/>.
/// </summary>
public sealed class CarCamera : Component
{
    /// <summary>The car followed.</summary>
    public CarController? target = null;

    /// <summary>Follow distance behind the car, metres.</summary>
    public float distance = 6.5f;

    /// <summary>Height above the car, metres.</summary>
    public float height = 2.2f;

    /// <summary>How quickly the camera swings round after the car's heading (per second).</summary>
    public float rotationDamping = 3.5f;

    /// <summary>How quickly it closes on its place (per second).</summary>
    public float positionDamping = 12f;

    /// <summary>Metres ahead of the car the camera looks, at top speed.</summary>
    public float lookAhead = 5f;

    /// <summary>Share of the swing that follows the direction of travel rather than the nose (slides show).</summary>
    public float velocityLead = 0.35f;

    /// <summary>Field of view standing, and added at top speed.</summary>
    public float fieldOfView = 60f;
    public float speedFieldOfView = 10f;

    /// <summary>Radius of the sphere swept from the car to the camera to keep it out of walls.</summary>
    public float collisionRadius = 0.3f;

    /// <summary>Layers that push the camera in.</summary>
    public int collisionMask = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Loose bodies lighter than this (kg) do not push the camera in: a flying crate is not a wall.</summary>
    public float ignoreBodiesBelow = 300f;

    /// <summary>Height above the car's base the camera looks at, metres.</summary>
    public float lookHeight = 0.75f;

    /// <summary>Input action held to look back.</summary>
    public string lookBackAction = "lookBack";

    /// <summary>Hits on a blow of this speed (m/s) give a full shake, when there is a <see cref="CameraShake"/> here.</summary>
    public float fullShakeImpact = 18f;

    private float _yaw;
    private bool _placed;
    private float _pulledIn = float.MaxValue;
    private CarController? _subscribed;
    private readonly RaycastHit[] _hits = new RaycastHit[8];

    /// <summary>Looking back this frame.</summary>
    public bool LookingBack { get; private set; }

    /// <summary>The distance actually kept this frame (shorter when a wall is in the way).</summary>
    public float CurrentDistance { get; private set; }

    /// <summary>The live chase camera of <paramref name="world"/>, or null while none is enabled.</summary>
    public static CarCamera? Current(World world) => world.TryGetService<Registry>()?.Live;

    protected override void OnEnable()
    {
        var r = World.TryGetService<Registry>();
        if (r is null) World.AddService(r = new Registry());
        r.Live = this;
        Subscribe();
    }

    protected override void OnDisable()
    {
        if (World.TryGetService<Registry>() is { } r && ReferenceEquals(r.Live, this)) r.Live = null;
        Unsubscribe();
    }

    /// <summary>Follows another car from the next frame, placed behind it at once.</summary>
    public void Follow(CarController? car)
    {
        Unsubscribe();
        target = car;
        _placed = false;
        if (IsActiveAndEnabled) Subscribe();
    }

    private void Subscribe()
    {
        if (target is null || ReferenceEquals(_subscribed, target)) return;
        Unsubscribe();
        _subscribed = target;
        target.Impacted += OnImpact;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null) _subscribed.Impacted -= OnImpact;
        _subscribed = null;
    }

    private void OnImpact(float speed, Vector3 point) =>
        GetComponent<CameraShake>()?.Shake(MathUtil.Clamp01(speed / MathF.Max(1f, fullShakeImpact)) * 0.9f);

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        if (!ReferenceEquals(_subscribed, target)) Subscribe();
        float dt = Time.DeltaTime;
        var car = target.Transform;
        var nose = car.Forward with { Y = 0f };
        if (nose.LengthSquared() < 1e-6f) nose = Vector3.UnitZ;
        nose = Vector3.Normalize(nose);

        // Swing after the nose, and partly after the way the car is actually moving, so a slide shows.
        var heading = nose;
        var v = target.Rigid.velocity with { Y = 0f };
        if (v.Length() > 3f && target.ForwardSpeed > 0f)
            heading = Vector3.Normalize(Vector3.Lerp(nose, Vector3.Normalize(v), velocityLead));
        float wantYaw = MathF.Atan2(heading.X, heading.Z);
        if (!_placed) _yaw = wantYaw;
        else _yaw += MathUtil.DeltaAngle(_yaw * MathUtil.Rad2Deg, wantYaw * MathUtil.Rad2Deg) * MathUtil.Deg2Rad * (1f - MathF.Exp(-rotationDamping * dt));

        bool back0 = LookingBack;
        LookingBack = World.Actions.Find(lookBackAction) is { } a && a.IsPressed;
        // Glancing back (and forward again) cuts at once, as a driver's eyes do.
        if (LookingBack != back0) _placed = false;
        float yaw = LookingBack ? _yaw + MathF.PI : _yaw;
        var back = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));

        var pivot = car.Position + Vector3.UnitY * (height * 0.5f + 0.4f);
        var wanted = pivot - back * distance + Vector3.UnitY * (height * 0.5f);
        var toCamera = wanted - pivot;
        float reach = toCamera.Length();
        float keep = reach;
        if (reach > 1e-3f)
        {
            var dir = toCamera / reach;
            int n = World.Physics.SphereCastNonAlloc(pivot, collisionRadius, dir, _hits, reach, collisionMask);
            for (int i = 0; i < n; i++)
            {
                var h = _hits[i];
                if (ReferenceEquals(h.Rigidbody, target.Rigid) || h.Collider.isTrigger) continue;
                if (h.Rigidbody is { isKinematic: false } loose && loose.mass < ignoreBodiesBelow) continue;
                keep = MathF.Max(0.8f, h.Distance - 0.05f);
                break;
            }
            // Pulling in is immediate; easing back out is gentle, so a lamp post does not make it pump.
            _pulledIn = keep < _pulledIn || !_placed ? keep : MathUtil.MoveTowards(_pulledIn, keep, 6f * dt);
            wanted = pivot + dir * MathF.Min(_pulledIn, reach);
        }
        CurrentDistance = MathF.Min(_pulledIn, reach) * (distance / MathF.Max(1e-3f, reach));

        var pos = !_placed ? wanted : Vector3.Lerp(Transform.Position, wanted, 1f - MathF.Exp(-positionDamping * dt));
        // The swept sphere already kept the wanted place clear; never let smoothing drag it through.
        if (keep < reach) pos = wanted;
        _placed = true;

        float share = MathUtil.Clamp01(target.speed / MathF.Max(1f, target.Figures.topSpeed));
        var look = car.Position + Vector3.UnitY * lookHeight + (LookingBack ? -nose : nose) * (lookAhead * share + 0.5f);
        var shake = GetComponent<CameraShake>();
        if (shake is not null) pos += shake.Offset;
        Transform.Position = pos;
        var fwd = look - pos;
        if (fwd.LengthSquared() > 1e-6f)
        {
            var rot = MathUtil.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY);
            if (shake is not null) rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shake.Roll * MathUtil.Deg2Rad);
            Transform.Rotation = rot;
        }
        if (GetComponent<Camera>() is { } cam) cam.fieldOfView = fieldOfView + speedFieldOfView * share * share;
    }

    private sealed class Registry
    {
        public CarCamera? Live;
    }
}
