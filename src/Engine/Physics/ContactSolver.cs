using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Sequential impulses over the step's contacts: non-penetration with restitution, friction
/// limited by the normal push, and a separate push-out velocity that corrects overlap without
/// adding bounce (it moves the bodies this step and is then forgotten).
/// </summary>
internal sealed class ContactSolver
{
    /// <summary>One direction of one contact with its lever arms and turning responses worked out once per step.</summary>
    private struct Row
    {
        public Vector3 Dir;
        public Vector3 ArmA, ArmB;   // rA × dir, rB × dir
        public Vector3 TurnA, TurnB; // I⁻¹ (r × dir): how each body's spin answers a unit impulse
        public float Mass;
    }

    private struct Constraint
    {
        public Rigidbody? A, B;
        public Vector3 MoveA, MoveB; // inverse mass per axis
        public Row N, T1, T2;
        public float TargetVelocity, PushVelocity, Friction;
        public float ImpulseN, ImpulseT1, ImpulseT2, ImpulsePush;
        public TouchPair? Owner;
        public int Slot;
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

    /// <summary>
    /// Adds one contact; <paramref name="normalImpulse"/> and <paramref name="frictionImpulse"/> are
    /// the pushes the same contact ended the last step with, applied first so a resting body does
    /// not have to find them again.
    /// </summary>
    public void Add(Rigidbody? a, Rigidbody? b, in ContactData c, float friction, float bounciness, float dt,
        float normalImpulse, Vector3 frictionImpulse, TouchPair owner, int slot)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var k = ref _items[_count++];
        k = default;
        k.A = a is { Registered: true } ? a : null;
        k.B = b is { Registered: true } ? b : null;
        var ra = k.A is null ? Vector3.Zero : c.Point - k.A.ComWorld;
        var rb = k.B is null ? Vector3.Zero : c.Point - k.B.ComWorld;
        k.MoveA = k.A?.InvMassAxes ?? Vector3.Zero;
        k.MoveB = k.B?.InvMassAxes ?? Vector3.Zero;
        k.Friction = MathF.Max(friction, 0f);
        var n = c.Normal;
        var dv = PointVelocity(k.B, rb) - PointVelocity(k.A, ra);
        float vn = Vector3.Dot(dv, n);
        // Friction axes follow the sliding direction when there is one, so one axis does the work.
        var slide = dv - n * vn;
        var t1 = slide.LengthSquared() > 1e-8f ? Vector3.Normalize(slide) : AnyPerpendicular(n);
        k.N = MakeRow(k.A, k.B, k.MoveA, k.MoveB, ra, rb, n);
        k.T1 = MakeRow(k.A, k.B, k.MoveA, k.MoveB, ra, rb, t1);
        k.T2 = MakeRow(k.A, k.B, k.MoveA, k.MoveB, ra, rb, Vector3.Cross(n, t1));
        k.TargetVelocity = -vn > BounceThreshold ? -Math.Clamp(bounciness, 0f, 1f) * vn : 0f;
        k.PushVelocity = MathF.Min(PushFactor / dt * MathF.Max(c.Depth - Slop, 0f), MaxPushVelocity);
        k.Owner = owner;
        k.Slot = slot;
        // A bouncing contact starts fresh: last step's resting push would eat into the bounce.
        if (k.TargetVelocity == 0f)
        {
            k.ImpulseN = MathF.Max(normalImpulse, 0f);
            k.ImpulseT1 = Vector3.Dot(frictionImpulse, k.T1.Dir);
            k.ImpulseT2 = Vector3.Dot(frictionImpulse, k.T2.Dir);
        }
    }

    /// <summary>Hands each contact's final push back to its pair for the next step.</summary>
    public void StoreImpulses()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var k = ref _items[i];
            k.Owner?.Store(k.Slot, k.ImpulseN, k.T1.Dir * k.ImpulseT1 + k.T2.Dir * k.ImpulseT2);
            k.Owner = null;
            k.A = k.B = null;
        }
    }

    private void WarmStart()
    {
        var zero = Vector3.Zero;
        for (int i = 0; i < _count; i++)
        {
            ref var k = ref _items[i];
            if (k.ImpulseN == 0f && k.ImpulseT1 == 0f && k.ImpulseT2 == 0f) continue;
            ref var va = ref k.A is null ? ref zero : ref k.A.velocity;
            ref var wa = ref k.A is null ? ref zero : ref k.A.angularVelocity;
            ref var vb = ref k.B is null ? ref zero : ref k.B.velocity;
            ref var wb = ref k.B is null ? ref zero : ref k.B.angularVelocity;
            Apply(ref k, k.N, k.ImpulseN, ref va, ref wa, ref vb, ref wb);
            Apply(ref k, k.T1, k.ImpulseT1, ref va, ref wa, ref vb, ref wb);
            Apply(ref k, k.T2, k.ImpulseT2, ref va, ref wa, ref vb, ref wb);
        }
    }

    private static Row MakeRow(Rigidbody? a, Rigidbody? b, Vector3 moveA, Vector3 moveB, Vector3 ra, Vector3 rb, Vector3 dir)
    {
        var row = new Row { Dir = dir, ArmA = Vector3.Cross(ra, dir), ArmB = Vector3.Cross(rb, dir) };
        float k = Vector3.Dot(moveA * dir, dir) + Vector3.Dot(moveB * dir, dir);
        if (a is not null)
        {
            row.TurnA = a.InvInertiaWorld.Transform(row.ArmA);
            k += Vector3.Dot(row.TurnA, row.ArmA);
        }
        if (b is not null)
        {
            row.TurnB = b.InvInertiaWorld.Transform(row.ArmB);
            k += Vector3.Dot(row.TurnB, row.ArmB);
        }
        row.Mass = k > 1e-12f ? 1f / k : 0f;
        return row;
    }

    public void Solve(int iterations)
    {
        WarmStart();
        var zero = Vector3.Zero;
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 0; i < _count; i++)
            {
                ref var k = ref _items[i];
                var a = k.A;
                var b = k.B;
                // Static sides read as still; writes to them are skipped below.
                ref var va = ref a is null ? ref zero : ref a.velocity;
                ref var wa = ref a is null ? ref zero : ref a.angularVelocity;
                ref var vb = ref b is null ? ref zero : ref b.velocity;
                ref var wb = ref b is null ? ref zero : ref b.angularVelocity;

                float lambda = k.N.Mass * (k.TargetVelocity - Speed(k.N, va, wa, vb, wb));
                float old = k.ImpulseN;
                k.ImpulseN = MathF.Max(old + lambda, 0f);
                Apply(ref k, k.N, k.ImpulseN - old, ref va, ref wa, ref vb, ref wb);

                float limit = k.Friction * k.ImpulseN;
                lambda = -k.T1.Mass * Speed(k.T1, va, wa, vb, wb);
                old = k.ImpulseT1;
                k.ImpulseT1 = Math.Clamp(old + lambda, -limit, limit);
                Apply(ref k, k.T1, k.ImpulseT1 - old, ref va, ref wa, ref vb, ref wb);

                lambda = -k.T2.Mass * Speed(k.T2, va, wa, vb, wb);
                old = k.ImpulseT2;
                k.ImpulseT2 = Math.Clamp(old + lambda, -limit, limit);
                Apply(ref k, k.T2, k.ImpulseT2 - old, ref va, ref wa, ref vb, ref wb);

                if (k.PushVelocity > 0f)
                {
                    ref var pa = ref a is null ? ref zero : ref a.BiasVelocity;
                    ref var qa = ref a is null ? ref zero : ref a.BiasAngular;
                    ref var pb = ref b is null ? ref zero : ref b.BiasVelocity;
                    ref var qb = ref b is null ? ref zero : ref b.BiasAngular;
                    lambda = k.N.Mass * (k.PushVelocity - Speed(k.N, pa, qa, pb, qb));
                    old = k.ImpulsePush;
                    k.ImpulsePush = MathF.Max(old + lambda, 0f);
                    Apply(ref k, k.N, k.ImpulsePush - old, ref pa, ref qa, ref pb, ref qb);
                }
            }
        }
    }

    /// <summary>Relative speed of B against A along the row's direction at the contact point.</summary>
    private static float Speed(in Row r, Vector3 va, Vector3 wa, Vector3 vb, Vector3 wb) =>
        Vector3.Dot(vb - va, r.Dir) + Vector3.Dot(wb, r.ArmB) - Vector3.Dot(wa, r.ArmA);

    private static void Apply(ref Constraint k, in Row r, float impulse, ref Vector3 va, ref Vector3 wa, ref Vector3 vb, ref Vector3 wb)
    {
        if (k.A is not null)
        {
            va -= k.MoveA * r.Dir * impulse;
            wa -= r.TurnA * impulse;
        }
        if (k.B is not null)
        {
            vb += k.MoveB * r.Dir * impulse;
            wb += r.TurnB * impulse;
        }
    }

    private static Vector3 PointVelocity(Rigidbody? b, Vector3 r) =>
        b is null ? Vector3.Zero : b.velocity + Vector3.Cross(b.angularVelocity, r);

    private static Vector3 AnyPerpendicular(Vector3 n)
    {
        var t = MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
        return Vector3.Normalize(t);
    }
}
