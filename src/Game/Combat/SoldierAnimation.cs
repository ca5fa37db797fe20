using Velmora.Engine.Core;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Combat;

/// <summary>
/// Poses a soldier's jointed body from its agent: idle, walk and run from the measured speed, the
/// aimed rifle kicking back while it shoots, a flinch when hit, and the fall when it dies (the
/// fall itself is the character damage's: it plays the animator's death state).
/// </summary>
public sealed class SoldierAnimation : Component, ICharacterDamageListener
{
    /// <summary>Pose while the agent shoots.</summary>
    public string shootState = "Shoot";

    /// <summary>Pose of a flinch after a blow.</summary>
    public string hitState = "Hit";

    /// <summary>Seconds a flinch lasts.</summary>
    public float hitTime = 0.35f;

    private AI? _ai;
    private HumanoidRig? _rig;
    private float _hitUntil = -1f;
    private bool _dead;

    protected override void Start()
    {
        _ai = GetComponent<AI>();
        _rig = GetComponentInChildren<HumanoidRig>();
    }

    protected override void Update()
    {
        if (_dead || _rig is null || _ai is null) return;
        if (Time.Now < _hitUntil)
        {
            _rig.locomotionFromSpeed = false;
            _rig.state = hitState;
        }
        else if (_ai.AnimState == 3 || (!_ai.attackFinished && _ai.target is not null))
        {
            _rig.locomotionFromSpeed = false;
            _rig.state = shootState;
        }
        else
        {
            _rig.locomotionFromSpeed = true;
            _rig.state = _ai.AnimState switch { 2 => "Run", 1 => "Walk", _ => "Idle" };
        }
    }

    /// <summary>The state the body is asked for (tests, screenshots).</summary>
    public string AskedState => _rig?.state ?? "";

    void ICharacterDamageListener.OnDamaged(CharacterDamage damage, in DamageInfo blow) => _hitUntil = Time.Now + hitTime;

    void ICharacterDamageListener.OnDied(CharacterDamage damage, in DamageInfo blow)
    {
        _dead = true;
        if (_rig is null) return;
        _rig.locomotionFromSpeed = false;
        _rig.state = damage.deathState;
    }
}
