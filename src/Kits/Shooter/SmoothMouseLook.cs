using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;

namespace Velmora.Kits.Shooter;

/// <summary>
/// Mouse look from the action map's "look": yaw turns the player's body, pitch tilts the head
/// (<see cref="FPSPlayer.cameraPivot"/>), which also takes the lean's roll. Yaw counts from the
/// direction the player was placed facing, so <see cref="minimumX"/> and <see cref="maximumX"/> can
/// hold the view to an arc (a sniper's vantage point); a span of 360 or more leaves it free.
/// </summary>
public sealed class SmoothMouseLook : Component
{
    /// <summary>Degrees of turn per degree the look action gives, sideways.</summary>
    public float sensitivityX = 1f;

    /// <summary>Degrees of tilt per degree the look action gives, up and down.</summary>
    public float sensitivityY = 1f;

    /// <summary>Leftmost yaw from the placed facing, degrees.</summary>
    public float minimumX = -360f;

    /// <summary>Rightmost yaw from the placed facing, degrees.</summary>
    public float maximumX = 360f;

    /// <summary>Lowest pitch (looking down), degrees.</summary>
    public float minimumY = -85f;

    /// <summary>Highest pitch (looking up), degrees.</summary>
    public float maximumY = 85f;

    /// <summary>Share of the look kept while zoomed (slower aim through a scope).</summary>
    public float zoomSensitivity = 0.5f;

    /// <summary>Seconds over which the view follows the mouse; 0 follows at once (the default feel).</summary>
    public float smoothTime = 0f;

    /// <summary>Yaw from the placed facing, degrees.</summary>
    [NonSerialized] public float rotationX;

    /// <summary>Pitch, degrees; up is positive.</summary>
    [NonSerialized] public float rotationY;

    /// <summary>A look request replacing the mouse while set (on-screen pad, scripted tests), degrees this frame.</summary>
    [NonSerialized] public Vector2? lookOverride;

    private float _baseYaw, _shownX, _shownY;
    private InputAction? _look;
    private FPSPlayer? _player;

    protected override void Awake()
    {
        _baseYaw = MathUtil.ToEuler(Transform.Rotation).Y;
        _player = GetComponent<FPSPlayer>();
    }

    protected override void Start() => _look = World.Actions.Find("look");

    /// <summary>Faces <paramref name="yaw"/> (world degrees) and <paramref name="pitch"/>, and counts the limits from there.</summary>
    public void ResetTo(float yaw, float pitch)
    {
        _baseYaw = yaw;
        rotationX = _shownX = 0f;
        rotationY = _shownY = Math.Clamp(pitch, minimumY, maximumY);
        Apply();
    }

    /// <summary>Kicks the view up by <paramref name="pitch"/> and sideways by <paramref name="yaw"/> degrees (a gun's recoil).</summary>
    public void AddRecoil(float pitch, float yaw)
    {
        rotationY += pitch;
        rotationX += yaw;
        Clamp();
        _shownX = rotationX;
        _shownY = rotationY;
    }

    protected override void Update()
    {
        if (_player is { dead: true }) return;
        var delta = lookOverride ?? _look?.ReadVector2() ?? Vector2.Zero;
        float k = _player is { zoomed: true } ? zoomSensitivity : 1f;
        rotationX += delta.X * sensitivityX * k;
        rotationY += delta.Y * sensitivityY * k;
        Clamp();
        if (smoothTime > 0f)
        {
            float a = 1f - MathF.Exp(-Time.DeltaTime / smoothTime);
            // The short way round, so a yaw wrapped past ±180 is not chased the long way.
            _shownX = MathUtil.DeltaAngle(0f, _shownX + MathUtil.DeltaAngle(_shownX, rotationX) * a);
            _shownY += (rotationY - _shownY) * a;
        }
        else
        {
            _shownX = rotationX;
            _shownY = rotationY;
        }
        Apply();
    }

    private void Clamp()
    {
        if (maximumX - minimumX < 360f) rotationX = Math.Clamp(rotationX, minimumX, maximumX);
        else rotationX = MathUtil.DeltaAngle(0f, rotationX);
        rotationY = Math.Clamp(rotationY, minimumY, maximumY);
    }

    private void Apply()
    {
        Transform.Rotation = MathUtil.Euler(0f, _baseYaw + _shownX, 0f);
        if (_player?.cameraPivot is { } head)
            head.LocalRotation = MathUtil.Euler(-_shownY, 0f, _player.LeanRoll);
    }
}
