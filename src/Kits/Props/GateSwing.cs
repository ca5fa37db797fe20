using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Kits.Props;

/// <summary>
/// Runs the motor of the <see cref="HingeJoint"/> beside it to and fro between the hinge's
/// limits: a gate that keeps opening and closing by itself. The motor's torque is capped, so a
/// body pushing harder (the player leaning on it) still holds or turns the gate.
/// </summary>
public sealed class GateSwing : Component, IContentCheck
{
    /// <summary>Speed of the swing, degrees per second.</summary>
    public float speed = 40f;

    /// <summary>Most torque the motor may use, newton-metres.</summary>
    public float force = 600f;

    /// <summary>Seconds the gate rests at each end before it turns back.</summary>
    public float pause = 1.2f;

    /// <summary>Degrees short of a limit at which the gate counts as having reached it.</summary>
    public float margin = 3f;

    private HingeJoint? _hinge;
    private float _direction = 1f;
    private float _rest;

    /// <summary>+1 while the gate swings towards its highest angle, −1 towards its lowest.</summary>
    public float direction => _direction;

    protected override void Start()
    {
        _hinge = GetComponent<HingeJoint>();
        if (_hinge is null) return;
        _hinge.useMotor = true;
        _hinge.motorForce = force;
        _hinge.motorSpeed = speed * _direction;
    }

    protected override void FixedUpdate()
    {
        if (_hinge is not { } h) return;
        if (_rest > 0f)
        {
            _rest -= Time.FixedDeltaTime;
            if (_rest <= 0f) TurnBack(h);
            return;
        }
        float a = h.angle;
        bool there = _direction > 0f ? a >= h.maxAngle - margin : a <= h.minAngle + margin;
        if (!there) return;
        _rest = pause;
        // Held still at the end; a zero pause turns straight back.
        h.motorSpeed = 0f;
        if (_rest <= 0f) TurnBack(h);
    }

    private void TurnBack(HingeJoint h)
    {
        _direction = -_direction;
        h.motorSpeed = speed * _direction;
        // A gate resting at its end may have gone to sleep, and a motor alone does not wake it.
        h.Body?.WakeUp();
    }

    public void CheckContent(ContentCheckContext check)
    {
        var hinge = GetComponent<HingeJoint>();
        if (hinge is null) check.Fail("needs a HingeJoint on the same object");
        else if (!hinge.useLimits) check.Fail("turns back at the hinge's limits: set useLimits on its HingeJoint");
        if (speed <= 0f) check.Fail("speed", "speed must be more than 0");
    }
}
