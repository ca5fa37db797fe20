using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;

namespace Velmora.Kits.Cars;

/// <summary>
/// The moving parts of a car's model: wheels that roll with <see cref="speed"/> and steer with
/// <see cref="steer"/>, lamps that switch, brake lamps that light while <see cref="braking"/>,
/// and doors that swing on their hinges. Whatever drives the car (the player, a path, traffic)
/// sets the three values; the rig shows them after the frame's updates. The doors are states of
/// the car's <see cref="Animator"/> (one layer per door, "Shut" and "Open", driven by the bool
/// parameters "door0", "door1" …), so game code can also drive them through the animator; the
/// wheels follow the car's motion and are turned here.
/// </summary>
public sealed class CarRig : Component
{
    /// <summary>Wheel pivots; each wheel mesh rolls about its pivot's local X.</summary>
    public Transform? wheelFL = null;
    public Transform? wheelFR = null;
    public Transform? wheelRL = null;
    public Transform? wheelRR = null;

    /// <summary>Rolling radius in metres: one turn covers 2πr.</summary>
    public float wheelRadius = 0.33f;

    /// <summary>Largest angle the front wheels turn to, in degrees.</summary>
    public float maxSteerAngle = 35f;

    /// <summary>How fast the front wheels follow <see cref="steer"/>, degrees per second (0: at once).</summary>
    public float steerSpeed = 220f;

    /// <summary>Head lamps, tail lamps and the brighter brake lamps (shown only while braking).</summary>
    public GameObject? headLights = null;
    public GameObject? tailLights = null;
    public GameObject? brakeLights = null;

    /// <summary>Head and tail lamps on.</summary>
    public bool lightsOn = true;

    /// <summary>Door hinge pivots; a hinge left of the centre line swings out to the left, one right of it to the right.</summary>
    public Transform[] doors = [];

    /// <summary>How far an open door stands, in degrees (read when the car first uses its doors).</summary>
    public float doorOpenAngle = 66f;

    /// <summary>Seconds a door takes to swing fully open or shut (read when the car first uses its doors).</summary>
    public float doorSeconds = 0.55f;

    /// <summary>Forward speed in metres per second (negative when reversing).</summary>
    public float speed = 0f;

    /// <summary>Steering angle wanted, degrees, positive to the right.</summary>
    public float steer = 0f;

    /// <summary>Brakes applied: the brake lamps light.</summary>
    public bool braking = false;

    private Transform?[] _wheels = [];
    private Quaternion[] _wheelRest = [];
    private Quaternion[] _doorRest = [];
    private Animator? _animator;
    private float _roll;
    private float _shownSteer;
    private bool _ready;

    /// <summary>How far the wheels have rolled, degrees (wraps at 360).</summary>
    public float RollAngle => _roll;

    /// <summary>The angle the front wheels currently stand at.</summary>
    public float ShownSteer => _shownSteer;

    public int DoorCount => doors.Length;

    protected override void Awake() => Prepare();

    private void Prepare()
    {
        if (_ready) return;
        _ready = true;
        _wheels = [wheelFL, wheelFR, wheelRL, wheelRR];
        _wheelRest = new Quaternion[4];
        for (int i = 0; i < 4; i++) _wheelRest[i] = _wheels[i]?.LocalRotation ?? Quaternion.Identity;
        _doorRest = new Quaternion[doors.Length];
        for (int i = 0; i < doors.Length; i++) _doorRest[i] = doors[i]?.LocalRotation ?? Quaternion.Identity;
    }

    // The door animator is made when the doors are first used through the rig, so a screen that
    // swings the door transforms itself (the garage) is not overruled by a "Shut" pose every frame.
    private void PrepareDoors()
    {
        Prepare();
        if (_animator is not null || doors.Length == 0) return;
        _animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        if (_animator.runtimeAnimatorController is null) _animator.runtimeAnimatorController = DoorController();
    }

    /// <summary>The parameter that opens door <paramref name="index"/>.</summary>
    public static string DoorParameter(int index) => "door" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// One layer per door: "Shut", and "Open" turned about the hinge, out on the door's own side.
    /// The swing is the blend between them, eased; closing a door half-way open swings it back from there.
    /// </summary>
    private AnimatorController DoorController()
    {
        var c = new AnimatorController { name = "car doors" };
        for (int i = 0; i < doors.Length; i++)
        {
            var d = doors[i];
            string param = DoorParameter(i);
            c.AddBool(param);
            var layer = new AnimatorControllerLayer { name = "Door" + i };
            c.layers.Add(layer);
            if (d is null || _animator!.PathTo(d) is not { } path)
            {
                layer.AddState("Shut");
                continue;
            }
            float side = d.LocalPosition.X < 0f ? 1f : -1f;
            var open = new Vector3(0f, doorOpenAngle * side, 0f);
            var shut = new AnimationClip { name = "shut", additive = true }.Rotation(path, (0f, Vector3.Zero), (1f, Vector3.Zero));
            var opened = new AnimationClip { name = "open", additive = true }.Rotation(path, (0f, open), (1f, open));
            layer.AddState("Shut").Motion(shut);
            layer.AddState("Open").Motion(opened);
            float seconds = MathF.Max(0f, doorSeconds);
            layer.AddAnyStateTransition("Open", seconds).When(param);
            layer.AddAnyStateTransition("Shut", seconds).When(param, AnimatorConditionMode.IfNot);
        }
        return c;
    }

    // --- doors --------------------------------------------------------------------------

    public void OpenDoor(int index) => SetDoor(index, true);
    public void CloseDoor(int index) => SetDoor(index, false);

    public void OpenAllDoors()
    {
        for (int i = 0; i < doors.Length; i++) SetDoor(i, true);
    }

    public void CloseAllDoors()
    {
        for (int i = 0; i < doors.Length; i++) SetDoor(i, false);
    }

    /// <summary>How open a door is: 0 shut, 1 fully open, in between by the angle it shows while it swings.</summary>
    public float DoorOpenAmount(int index)
    {
        Prepare();
        if ((uint)index >= (uint)doors.Length || doors[index] is not { } d) return 0f;
        float byAngle = doorOpenAngle <= 0f ? 0f : Math.Clamp(MathUtil.Angle(_doorRest[index], d.LocalRotation) / doorOpenAngle, 0f, 1f);
        if (_animator is null) return byAngle;
        int layer = _animator.GetLayerIndex("Door" + index);
        if (layer < 0) return byAngle;
        if (!_animator.IsInTransition(layer)) return _animator.GetCurrentStateInfo(layer).IsName("Open") ? 1f : 0f;
        return byAngle;
    }

    public bool IsDoorOpening(int index)
    {
        PrepareDoors();
        return (uint)index < (uint)doors.Length && _animator is not null && _animator.GetBool(DoorParameter(index));
    }

    private void SetDoor(int index, bool open)
    {
        PrepareDoors();
        if ((uint)index >= (uint)doors.Length)
        {
            World.Log.Line($"{this}: no door {index} (the car has {doors.Length})");
            return;
        }
        _animator?.SetBool(DoorParameter(index), open);
    }

    // --- lamps --------------------------------------------------------------------------

    public void LightsOn() => lightsOn = true;
    public void LightsOff() => lightsOn = false;

    // --- showing ------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        Prepare();
        float dt = Time.DeltaTime;

        if (wheelRadius > 1e-3f)
            _roll = MathUtil.Wrap360(_roll + speed / wheelRadius * dt * MathUtil.Rad2Deg);
        float want = Math.Clamp(steer, -maxSteerAngle, maxSteerAngle);
        _shownSteer = steerSpeed <= 0f ? want : MathUtil.MoveTowards(_shownSteer, want, steerSpeed * dt);

        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _roll * MathUtil.Deg2Rad);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _shownSteer * MathUtil.Deg2Rad);
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            if (w is null) continue;
            // Front wheels (0, 1) turn about the car's vertical, then every wheel rolls about its own axle.
            var rest = _wheelRest[i] * roll;
            w.LocalRotation = i < 2 ? turn * rest : rest;
        }

        headLights?.SetActive(lightsOn);
        tailLights?.SetActive(lightsOn);
        brakeLights?.SetActive(braking);
    }
}
