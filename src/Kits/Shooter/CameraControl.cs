using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Shooter;

/// <summary>
/// The player camera, on the main camera under the player's head. It knows the player's root and
/// the object carrying the weapon inventory; its <see cref="thirdPerson"/> flag swings the view
/// behind the player (eased over <see cref="switchTime"/>, kept out of walls), and it narrows the
/// field of view to the current weapon's zoom while the player aims. The camera that started last
/// is the world's handle: <see cref="Current"/>.
/// </summary>
public sealed class CameraControl : Component
{
    /// <summary>The player's root object (carries <see cref="FPSPlayer"/>).</summary>
    public GameObject? playerObj = null;

    /// <summary>The object carrying the player's <see cref="PlayerWeapons"/>.</summary>
    public GameObject? weaponObj = null;

    /// <summary>View from behind the player instead of through its eyes; a change applies from the next frame, eased.</summary>
    public bool thirdPerson = false;

    /// <summary>How far behind the head the third-person view sits, m.</summary>
    public float thirdPersonDistance = 2.8f;

    /// <summary>How far above the head, m.</summary>
    public float thirdPersonHeight = 0.35f;

    /// <summary>How far to the right (over the shoulder), m.</summary>
    public float thirdPersonSide = 0.55f;

    /// <summary>Seconds the swing between first and third person takes.</summary>
    public float switchTime = 0.35f;

    /// <summary>Shown in the third-person view only: the player's own body.</summary>
    public GameObject? bodyModel = null;

    /// <summary>Field of view when not zoomed, degrees.</summary>
    public float defaultFov = 60f;

    /// <summary>How fast the field of view follows a zoom change (share per second, exponential).</summary>
    public float zoomSpeed = 14f;

    private Camera? _camera;
    private FPSPlayer? _player;
    private PlayerWeapons? _weapons;
    private float _blend, _shownBlend;
    private InputAction? _toggle;
    private float _shake;
    private uint _shakeSeed = 1;

    /// <summary>The world's live player camera, or null.</summary>
    public static CameraControl? Current(World world) => ShooterEvents.Of(world).Camera;

    /// <summary>0 in the first-person view, 1 behind the player, eased in between.</summary>
    public float ThirdPersonBlend => _shownBlend;

    /// <summary>The player, when <see cref="playerObj"/> carries one.</summary>
    public FPSPlayer? Player => _player ??= playerObj?.GetComponent<FPSPlayer>();

    /// <summary>The weapon inventory, when <see cref="weaponObj"/> (or a child) carries one.</summary>
    public PlayerWeapons? Weapons => _weapons ??= weaponObj?.GetComponentInChildren<PlayerWeapons>(includeInactive: true);

    /// <summary>The camera this drives.</summary>
    public Camera? Camera => _camera ??= GetComponent<Camera>();

    protected override void Start()
    {
        ShooterEvents.Of(World).Camera = this;
        if (Camera is { } c) c.fieldOfView = defaultFov;
        _toggle = World.Actions.Find("camera");
        _blend = _shownBlend = thirdPerson ? 1f : 0f;
        Place();
    }

    protected override void OnDestroy()
    {
        var events = ShooterEvents.Of(World);
        if (events.Camera == this) events.Camera = null;
    }

    /// <summary>Inverts the third-person flag (the V key, the camera button).</summary>
    public void ToggleThirdPerson() => thirdPerson = !thirdPerson;

    /// <summary>Shakes the view by up to <paramref name="amount"/> m, dying away in about half a second (a blast nearby).</summary>
    public void AddShake(float amount) => _shake = MathF.Min(_shake + amount, 0.6f);

    /// <summary>Ends any swing at once (after the player was moved by a script).</summary>
    public void SnapToTarget()
    {
        _blend = _shownBlend = thirdPerson ? 1f : 0f;
        Place();
    }

    protected override void LateUpdate()
    {
        if (_toggle?.WasPressedThisFrame == true) ToggleThirdPerson();
        float dt = Time.DeltaTime;
        float step = switchTime > 0f ? dt / switchTime : 1f;
        _blend = MathUtil.MoveTowards(_blend, thirdPerson ? 1f : 0f, step);
        _shownBlend = MathUtil.SmoothStep(0f, 1f, _blend);
        Place();
        Zoom(dt);
    }

    private void Place()
    {
        var wanted = new Vector3(thirdPersonSide, thirdPersonHeight, -thirdPersonDistance) * _shownBlend;
        // Keep the view out of walls: pull it in to what lies between the head and the wanted spot.
        if (_shownBlend > 0f && Transform.Parent is { } head)
        {
            var from = head.Position;
            var to = head.TransformPoint(wanted);
            var d = to - from;
            float len = d.Length();
            if (len > 1e-3f && World.Physics.SphereCast(from, 0.2f, d / len, out var hit, len, ShooterLayers.ShotMask & ~(1 << ShooterLayers.Npc)))
                wanted *= MathF.Max(hit.Distance - 0.05f, 0f) / len;
        }
        if (_shake > 1e-4f)
        {
            wanted += new Vector3(Jitter(), Jitter(), Jitter() * 0.5f) * _shake;
            _shake = MathF.Max(_shake - Time.DeltaTime * 1.2f, 0f);
        }
        Transform.LocalPosition = wanted;
        Transform.LocalRotation = Quaternion.Identity;
        bool behind = _shownBlend > 0.3f;
        if (bodyModel is not null && bodyModel.ActiveSelf != behind) bodyModel.SetActive(behind);
        if (Weapons is { } w) w.hideViewModels = behind;
    }

    // A cheap repeatable noise in [-1, 1], so runs are deterministic.
    private float Jitter()
    {
        _shakeSeed = _shakeSeed * 1664525u + 1013904223u;
        return (_shakeSeed >> 8) / (float)(1 << 23) - 1f;
    }

    private void Zoom(float dt)
    {
        if (Camera is not { } cam) return;
        float target = defaultFov;
        if (Player is { zoomed: true } && Weapons?.CurrentWeaponBehavior is { canZoom: true } weapon) target = weapon.zoomFOV;
        cam.fieldOfView += (target - cam.fieldOfView) * (1f - MathF.Exp(-zoomSpeed * dt));
    }
}
