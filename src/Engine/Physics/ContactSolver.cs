using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Sequential impulses over the step's contacts: non-penetration with restitution, friction
/// limited by the normal push, and a separate push-out velocity that corrects overlap without
/// adding bounce (it moves the bodies this step and is then forgotten).
/// </summary>
internal sealed class ContactSolver
{
    private struct Constraint
    {
        public Rigidbody? A, B;
        public Vector3 RA, RB, Normal, Tangent1, Tangent2;
        public float MassN, MassT1, MassT2;
        public float TargetVelocity, PushVelocity, Friction;
        public float ImpulseN, ImpulseT1, ImpulseT2, ImpulsePush;
    }

    private Constraint[] _items = new Constraint[64];
    private int _count;

    /// <summary>Penetration left alone, so resting contacts stay touching from step to step.</summary>
    public float Slop = 0.005f;

    /// <summary>Share of the remaining overlap removed per step.</summary>
    public float PushFactor = 0.2f;

    /// <summary>Fastest push-out speed, so a deep overlap separates without an explosion.</summary>
    public float MaxPushVelocity = 10f;

    /// <summary>Approach speed below which contacts do not bounce, so resting bodies settle.</summary>
    public float BounceThreshold = 1f;

    public int Count => _count;

    public void Clear() => _count = 0;

    public void Add(Rigidbody? a, Rigidbody? b, in ContactData c, float friction, float bounciness, float dt)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var k = ref _items[_count++];
        k = default;
        k.A = a is { Registered: true } ? a : null;
        k.B = b is { Registered: true } ? b : null;
        k.Normal = c.Normal;
        k.RA = k.A is null ? Vector3.Zero : c.Point - k.A.ComWorld;
        k.RB = k.B is null ? Vector3.Zero : c.Point - k.B.ComWorld;
        k.Friction = MathF.Max(friction, 0f);
        var n = k.Normal;
        var dv = PointVelocity(k.B, k.RB) - PointVelocity(k.A, k.RA);
        float vn = Vector3.Dot(dv, n);
        // Friction axes follow the sliding direction when there is one, so one axis does the work.
        var slide = dv - n * vn;
        k.Tangent1 = slide.LengthSquared() > 1e-8f ? Vector3.Normalize(slide) : AnyPerpendicular(n);
        k.Tangent2 = Vector3.Cross(n, k.Tangent1);
        k.MassN = EffectiveMass(k.A, k.B, k.RA, k.RB, n);
        k.MassT1 = EffectiveMass(k.A, k.B, k.RA, k.RB, k.Tangent1);
        k.MassT2 = EffectiveMass(k.A, k.B, k.RA, k.RB, k.Tangent2);
        k.TargetVelocity = -vn > BounceThreshold ? -Math.Clamp(bounciness, 0f, 1f) * vn : 0f;
        k.PushVelocity = MathF.Min(PushFactor / dt * MathF.Max(c.Depth - Slop, 0f), MaxPushVelocity);
    }

    public void Solve(int iterations)
    {
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 0; i < _count; i++)
            {
                ref var k = ref _items[i];
                var n = k.Normal;

                var dv = PointVelocity(k.B, k.RB) - PointVelocity(k.A, k.RA);
                float lambda = k.MassN * (k.TargetVelocity - Vector3.Dot(dv, n));
                float old = k.ImpulseN;
                k.ImpulseN = MathF.Max(old + lambda, 0f);
                Apply(ref k, n * (k.ImpulseN - old));

                float limit = k.Friction * k.ImpulseN;
                dv = PointVelocity(k.B, k.RB) - PointVelocity(k.A, k.RA);
                lambda = -k.MassT1 * Vector3.Dot(dv, k.Tangent1);
                old = k.ImpulseT1;
                k.ImpulseT1 = Math.Clamp(old + lambda, -limit, limit);
                Apply(ref k, k.Tangent1 * (k.ImpulseT1 - old));

                dv = PointVelocity(k.B, k.RB) - PointVelocity(k.A, k.RA);
                lambda = -k.MassT2 * Vector3.Dot(dv, k.Tangent2);
                old = k.ImpulseT2;
                k.ImpulseT2 = Math.Clamp(old + lambda, -limit, limit);
                Apply(ref k, k.Tangent2 * (k.ImpulseT2 - old));

                if (k.PushVelocity > 0f)
                {
                    var db = PushVelocity(k.B, k.RB) - PushVelocity(k.A, k.RA);
                    lambda = k.MassN * (k.PushVelocity - Vector3.Dot(db, n));
                    old = k.ImpulsePush;
                    k.ImpulsePush = MathF.Max(old + lambda, 0f);
                    ApplyPush(ref k, n * (k.ImpulsePush - old));
                }
            }
        }
    }

    private static Vector3 PointVelocity(Rigidbody? b, Vector3 r) =>
        b is null ? Vector3.Zero : b.velocity + Vector3.Cross(b.angularVelocity, r);

    private static Vector3 PushVelocity(Rigidbody? b, Vector3 r) =>
        b is null ? Vector3.Zero : b.BiasVelocity + Vector3.Cross(b.BiasAngular, r);

    private static void Apply(ref Constraint k, Vector3 impulse)
    {
        if (k.A is { } a)
        {
            a.velocity -= a.InvMassAxes * impulse;
            a.angularVelocity -= a.InvInertiaWorld.Transform(Vector3.Cross(k.RA, impulse));
        }
        if (k.B is { } b)
        {
            b.velocity += b.InvMassAxes * impulse;
            b.angularVelocity += b.InvInertiaWorld.Transform(Vector3.Cross(k.RB, impulse));
        }
    }

    private static void ApplyPush(ref Constraint k, Vector3 impulse)
    {
        if (k.A is { } a)
        {
            a.BiasVelocity -= a.InvMassAxes * impulse;
            a.BiasAngular -= a.InvInertiaWorld.Transform(Vector3.Cross(k.RA, impulse));
        }
        if (k.B is { } b)
        {
            b.BiasVelocity += b.InvMassAxes * impulse;
            b.BiasAngular += b.InvInertiaWorld.Transform(Vector3.Cross(k.RB, impulse));
        }
    }

    private static float EffectiveMass(Rigidbody? a, Rigidbody? b, Vector3 ra, Vector3 rb, Vector3 dir)
    {
        float k = 0f;
        if (a is not null)
        {
            k += Vector3.Dot(a.InvMassAxes * dir, dir);
            k += Vector3.Dot(Vector3.Cross(a.InvInertiaWorld.Transform(Vector3.Cross(ra, dir)), ra), dir);
        }
        if (b is not null)
        {
            k += Vector3.Dot(b.InvMassAxes * dir, dir);
            k += Vector3.Dot(Vector3.Cross(b.InvInertiaWorld.Transform(Vector3.Cross(rb, dir)), rb), dir);
        }
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static Vector3 AnyPerpendicular(Vector3 n)
    {
        var t = MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
        return Vector3.Normalize(t);
    }
}
