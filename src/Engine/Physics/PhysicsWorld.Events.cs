using System.Buffers;
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private sealed class TriggerPair
    {
        public required Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public int Stamp;
        /// <summary>Set once the enter was delivered; a pair that never entered never exits.</summary>
        public bool Entered;
    }

    /// <summary>Two solid colliders in contact, kept from step to step to tell a first touch from a lasting one.</summary>
    private sealed class TouchPair
    {
        public required Collider A, B;
        public int Stamp;
        public Vector3 Point, Normal, RelativeVelocity;
        public float Separation;
        /// <summary>Set once the enter was delivered; stays and the exit follow only then.</summary>
        public bool Entered;
    }

    private struct PendingEvent
    {
        public byte Kind;
        public TriggerPair? Pair;
        public TouchPair? Touch;
        public Collider? A, B;
        public Rigidbody? BodyA, BodyB;
        public Collision? ForA, ForB;
    }

    private void DispatchEvents()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Exits of colliders that left the world since the last step come first.
            (_exitsInFlight, _pendingExits) = (_pendingExits, _exitsInFlight);
            foreach (var e in _exitsInFlight) Deliver(e);
            _exitsInFlight.Clear();

            int count = _events.Count;
            for (int pass = 0; pass < 6; pass++)
            {
                // Exits, then enters, then stays: a behaviour swapping between two triggers hears that
                // it left the old one before it entered the new one. Collisions follow the same order.
                byte kind = pass switch
                {
                    0 => EventExit, 1 => EventEnter, 2 => EventStay, 3 => EventCollisionExit, 4 => EventCollision, _ => EventCollisionStay,
                };
                for (int i = 0; i < count; i++)
                {
                    var e = _events[i];
                    if (e.Kind == kind) Deliver(e);
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private void Deliver(in PendingEvent e)
    {
        switch (e.Kind)
        {
            case EventExit:
                if (e.Pair!.Entered) DeliverPair(e.Pair, EventExit);
                break;
            case EventEnter:
                if (!e.Pair!.A.Registered || !e.Pair.B.Registered) break;
                e.Pair.Entered = true;
                DeliverPair(e.Pair, EventEnter);
                break;
            case EventStay:
                if (!e.Pair!.Entered || !e.Pair.A.Registered || !e.Pair.B.Registered) break;
                DeliverPair(e.Pair, EventStay);
                break;
            case EventCollision:
                if (!e.A!.Registered || !e.B!.Registered) break;
                if (e.Touch is { } t) t.Entered = true;
                else if (_touchPairs.TryGetValue(PairKey(e.A, e.B), out var touch)) touch.Entered = true;
                DeliverSide(e.A, e.BodyA, EventCollision, e.B, e.ForA);
                DeliverSide(e.B, e.BodyB, EventCollision, e.A, e.ForB);
                break;
            case EventCollisionStay:
                if (!e.Touch!.Entered || !e.A!.Registered || !e.B!.Registered) break;
                DeliverSide(e.A, e.BodyA, EventCollisionStay, e.B, null, e.Touch, forA: true);
                DeliverSide(e.B, e.BodyB, EventCollisionStay, e.A, null, e.Touch, forA: false);
                break;
            default:
                if (!e.Touch!.Entered) break;
                DeliverSide(e.A!, e.BodyA, EventCollisionExit, e.B!, null, e.Touch, forA: true);
                DeliverSide(e.B!, e.BodyB, EventCollisionExit, e.A!, null, e.Touch, forA: false);
                break;
        }
    }

    private void DeliverPair(TriggerPair pair, byte kind)
    {
        DeliverSide(pair.A, pair.BodyA, kind, pair.B, null);
        DeliverSide(pair.B, pair.BodyB, kind, pair.A, null);
    }

    /// <summary>Hooks go to the collider's object and, when different, its rigid body's object.</summary>
    private void DeliverSide(Collider self, Rigidbody? body, byte kind, Collider other, Collision? collision,
        TouchPair? touch = null, bool forA = true)
    {
        var go = self.GameObject;
        DeliverToObject(go, kind, self, other, collision, touch, forA);
        if (body is not null && body.GameObject != go) DeliverToObject(body.GameObject, kind, self, other, collision, touch, forA);
    }

    private void DeliverToObject(GameObject go, byte kind, Collider self, Collider other, Collision? collision, TouchPair? touch, bool forA)
    {
        // Destroyed objects hear nothing more, even while they linger until the end of the frame.
        if (go.IsDestroyed || go.IsGone) return;
        var comps = go.Components;
        int n = comps.Count;
        if (n == 0) return;
        // A snapshot: a hook may add or remove components while we walk.
        var receivers = ArrayPool<Component>.Shared.Rent(n);
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            if ((ComponentTypeInfo.Get(c.GetType()).Hooks & ComponentTypeInfo.Hook.Contacts) != 0) receivers[m++] = c;
        }
        try
        {
            // Stays and exits are built only for objects that listen: a resting stack would otherwise allocate every step.
            if (m > 0 && collision is null && touch is not null)
            {
                var n0 = forA ? -touch.Normal : touch.Normal;
                var rel = forA ? touch.RelativeVelocity : -touch.RelativeVelocity;
                var contacts = kind == EventCollisionExit
                    ? Array.Empty<ContactPoint>()
                    : new[] { new ContactPoint(touch.Point, n0, touch.Separation, self, other) };
                collision = new Collision(other, rel, contacts);
            }
            for (int i = 0; i < m; i++)
            {
                var c = receivers[i];
                if (!c.IsActiveAndEnabled || go.IsDestroyed) continue;
                try
                {
                    switch (kind)
                    {
                        case EventEnter: c.OnTriggerEnter(other); break;
                        case EventStay: c.OnTriggerStay(other); break;
                        case EventExit: c.OnTriggerExit(other); break;
                        case EventCollisionStay: c.OnCollisionStay(collision!); break;
                        case EventCollisionExit: c.OnCollisionExit(collision!); break;
                        default: c.OnCollisionEnter(collision!); break;
                    }
                }
                catch (Exception e)
                {
                    _world.ReportError(c, kind switch
                    {
                        EventEnter => "OnTriggerEnter",
                        EventStay => "OnTriggerStay",
                        EventExit => "OnTriggerExit",
                        EventCollisionStay => "OnCollisionStay",
                        EventCollisionExit => "OnCollisionExit",
                        _ => "OnCollisionEnter",
                    }, e);
                }
            }
        }
        finally
        {
            Array.Clear(receivers, 0, m);
            ArrayPool<Component>.Shared.Return(receivers);
        }
    }
}
