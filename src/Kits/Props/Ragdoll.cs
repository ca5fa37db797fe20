using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Kits.Shooter;

namespace Velmora.Kits.Props;

/// <summary>
/// A body of jointed rigid parts that stands still (its parts kinematic) until it is let go:
/// after <see cref="delay"/> seconds, or at once when a shot or blast reaches it. Then every part
/// falls under gravity, held together by its joints, and <see cref="push"/> tips it over.
/// </summary>
public sealed class Ragdoll : Component, IDamageable, IContentCheck
{
    /// <summary>The body's parts; each is made kinematic at start and loose when the body is let go.</summary>
    public Rigidbody[] parts = [];

    /// <summary>Seconds after the start before the body is let go by itself; below zero waits for a hit.</summary>
    public float delay = 2f;

    /// <summary>The part that takes the tipping push (the chest, say); null pushes none.</summary>
    public Rigidbody? pushBody = null;

    /// <summary>Push given to <see cref="pushBody"/> when the body is let go, in world space, newton-seconds.</summary>
    public Vector3 push = Vector3.Zero;

    /// <summary>True once the body has been let go.</summary>
    [NonSerialized] public bool released;

    protected override void Awake()
    {
        foreach (var part in parts)
            if (part is not null) part.isKinematic = true;
    }

    protected override void Start()
    {
        if (delay >= 0f) Invoke(nameof(Release), delay);
    }

    /// <summary>Lets the body fall; a second call does nothing.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        foreach (var part in parts)
        {
            if (part is null) continue;
            part.isKinematic = false;
            part.WakeUp();
        }
        pushBody?.AddForce(push, ForceMode.Impulse);
    }

    public void ApplyDamage(float damage) => Release();

    public void CheckContent(ContentCheckContext check)
    {
        if (parts.Length == 0) check.Fail("parts", "a ragdoll needs its parts");
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] is null) check.Fail($"parts[{i}]", "leads to no rigid body");
        if (pushBody is not null && Array.IndexOf(parts, pushBody) < 0)
            check.Fail("pushBody", $"{check.PathOf(pushBody.GameObject)} is not one of the parts");
    }
}
