/*
 * Finds where two world-space shapes touch and appends contacts to a ContactBuffer, each with a
 * point, a unit normal from a to b and a penetration depth. Collide picks the routine by the pair
 * of shape kinds. Round shapes are reduced to their closest points and treated as spheres, while
 * boxes are tested for separating axes and then yield either a clipped face patch or one edge
 * point. Pairs that are apart add nothing. The routines keep no state between calls and rely on
 * the buffer's count at entry to tell this pair's contacts from earlier ones.
 */
using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>Contact points between pairs of shapes: exact for sphere and capsule pairs, face clipping for boxes.</summary>
internal static class NarrowPhase
{
    /// <summary>Adds the contacts of a touching pair (normals from a to b) and returns how many.</summary>
    public static int Collide(in WorldShape a, in WorldShape b, ContactBuffer buf)
    {
        // The buffer may already hold other pairs' contacts, so this mark bounds both the flip and
        // the returned count.
        int start = buf.Count;
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                SphereSphere(a.Center, a.Radius, b.Center, b.Radius, buf);
                break;
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                // A capsule is a sphere swept along a segment, so the sphere at the segment point
                // nearest to the other centre decides the contact.
                SphereSphere(a.Center, a.Radius, ShapeQueries.ClosestOnSegment(b.P0, b.P1, a.Center), b.Radius, buf);
                break;
            case (ShapeKind.Capsule, ShapeKind.Sphere):
                SphereSphere(ShapeQueries.ClosestOnSegment(a.P0, a.P1, b.Center), a.Radius, b.Center, b.Radius, buf);
                break;
            case (ShapeKind.Sphere, ShapeKind.Box):
                SphereBox(a.Center, a.Radius, b, buf);
                break;
            case (ShapeKind.Box, ShapeKind.Sphere):
                // The helper takes the sphere first and so writes normals from b to a; the flip
                // from start restores the a-to-b rule for this pair alone.
                SphereBox(b.Center, b.Radius, a, buf);
                buf.FlipFrom(start);
                break;
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                CapsuleCapsule(a, b, buf);
                break;
            case (ShapeKind.Capsule, ShapeKind.Box):
                CapsuleBox(a, b, buf);
                break;
            case (ShapeKind.Box, ShapeKind.Capsule):
                CapsuleBox(b, a, buf);
                buf.FlipFrom(start);
                break;
            // Of the nine pairings of sphere, capsule and box, box against box is the one not
            // named above. A new shape kind would also land here unless it gets its own cases.
            default:
                BoxBox(a, b, buf);
                break;
        }
        return buf.Count - start;
    }

    private static void SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, ContactBuffer buf)
    {
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float sum = ra + rb;
        // Compared squared to avoid a root for pairs that are apart. Exact touching passes and
        // gives a contact of depth 0.
        if (dist2 > sum * sum) return;
        float dist = MathF.Sqrt(dist2);
        // Coinciding centres have no direction between them, so up is used instead of dividing by
        // zero.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        float depth = sum - dist;
        // The point lies midway through the overlap: radii 1 and 1 with centres 1.5 apart give
        // depth 0.5 and a point 0.75 from ca, between the surfaces at 0.5 and 1.
        buf.Add(ca + n * (ra - depth * 0.5f), n, depth);
    }

    /// <summary>Sphere (first) against box (second).</summary>
    private static void SphereBox(Vector3 c, float r, in WorldShape box, ContactBuffer buf)
    {
        var l = box.ToLocal(c);
        var h = box.Half;
        // Clamping gives the box point nearest to the centre. It changes nothing when the centre
        // is inside or exactly on the surface, which is how the two cases are told apart.
        var q = Vector3.Clamp(l, -h, h);
        if (q != l)
        {
            var qw = box.ToWorld(q);
            var diff = qw - c;
            float dist2 = diff.LengthSquared();
            if (dist2 > r * r) return;
            float dist = MathF.Sqrt(dist2);
            var n = diff / dist;
            float depth = r - dist;
            // Halfway between the box surface and the sphere's deepest point, which lies depth
            // further along n.
            buf.Add(qw + n * (depth * 0.5f), n, depth);
            return;
        }
        // Centre inside the box: push out through the nearest face.
        int axis = 0;
        // Distance from the centre to the nearest face on each axis; on a tie the earlier axis
        // stays.
        float best = h.X - MathF.Abs(l.X);
        float dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
        if (dy < best) { best = dy; axis = 1; }
        if (dz < best) { best = dz; axis = 2; }
        float sign = ShapeQueries.Get(l, axis) >= 0 ? 1f : -1f;
        var outward = box.Axis(axis) * sign;
        // To get clear, the sphere must travel to the face and then its own radius. With half
        // extents 1, a centre at y = 0.7 and radius 0.5, best is 0.3 and the depth 0.8. The normal
        // is negated because it has to point from sphere to box.
        buf.Add(c + outward * best, -outward, r + best);
    }

    private static void CapsuleCapsule(in WorldShape a, in WorldShape b, ContactBuffer buf)
    {
        int start = buf.Count;
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        SphereSphere(ca, a.Radius, cb, b.Radius, buf);
        // If the closest points do not touch, no other points of the two capsules can.
        if (buf.Count == start) return;
        // Lying side by side the closest pair is one of many; the segment ends keep the pair from rocking.
        float tol = 0.05f * MathF.Max(a.Radius + b.Radius, 1e-3f);
        // Rounds 0 and 1 test the ends of a against b, rounds 2 and 3 the ends of b against a, so
        // a pair gets at most five contacts.
        for (int i = 0; i < 4; i++)
        {
            if (i < 2)
            {
                var e = i == 0 ? a.P0 : a.P1;
                SphereSphere(e, a.Radius, ShapeQueries.ClosestOnSegment(b.P0, b.P1, e), b.Radius, buf);
            }
            else
            {
                var e = i == 2 ? b.P0 : b.P1;
                SphereSphere(ShapeQueries.ClosestOnSegment(a.P0, a.P1, e), a.Radius, e, b.Radius, buf);
            }
            // Also runs when the end added nothing; the last contact has then passed this same
            // check before, or is the pair's first, and stays.
            CheckDuplicate(buf, start, tol);
        }
    }

    /// <summary>Drops the last contact when an earlier one of the pair sits at the same place.</summary>
    private static void CheckDuplicate(ContactBuffer buf, int start, float tol)
    {
        // With a single contact there is nothing earlier to compare with. The scan starts at start
        // so that contacts of other pairs are not taken for duplicates.
        if (buf.Count - 1 <= start) return;
        var p = buf.Items[buf.Count - 1].Point;
        for (int i = start; i < buf.Count - 1; i++)
            if (Vector3.DistanceSquared(buf.Items[i].Point, p) < tol * tol) { buf.Count--; return; }
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        // Segments shorter than about 1e-6 count as points, which keeps the divisions by a and e
        // below away from zero.
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom is a * e times the squared sine of the angle between the segments, so the
                // test does not depend on their lengths. For parallel segments many pairs are
                // equally close, and s = 0 is taken as a start.
                s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t has to be clamped, s no longer fits it and is solved again. For
                // (0,0,0)-(4,0,0) against (1,1,0)-(2,2,0), s is 0 and t is -1; t becomes 0 and s
                // 0.25, giving (1,0,0) and (1,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Capsule (first) against box (second), worked out in the box's frame.</summary>
    private static void CapsuleBox(in WorldShape cap, in WorldShape box, ContactBuffer buf)
    {
        var h = box.Half;
        // In the box's frame the box is axis-aligned and centred at the origin, so clamping to the
        // half extents finds its nearest point.
        var p0 = box.ToLocal(cap.P0);
        var p1 = box.ToLocal(cap.P1);
        float r = cap.Radius;
        float tBest = ClosestSegmentParameter(p0, p1, h);
        var s = Vector3.Lerp(p0, p1, tBest);
        var q = Vector3.Clamp(s, -h, h);
        float dist = Vector3.Distance(s, q);
        if (dist > r) return;
        // Below this distance the direction from s to q is too short to serve as a normal, so the
        // overlap search further down takes over.
        if (dist > 1e-5f)
        {
            AddSphereBoxLocal(s, q, dist, r, box, buf);
            // The segment ends keep a capsule lying on a face from rocking about the single closest point.
            float tol = 0.05f * MathF.Max(Vector3.Distance(p0, p1), r);
            for (int i = 0; i < 2; i++)
            {
                var e = i == 0 ? p0 : p1;
                // An end close to the best point would repeat its contact. For a segment of length
                // 2 and radius 0.5 the limit is 0.1.
                if (Vector3.DistanceSquared(e, s) < tol * tol) continue;
                var qe = Vector3.Clamp(e, -h, h);
                float de = Vector3.Distance(e, qe);
                if (de > 1e-5f && de < r) AddSphereBoxLocal(e, qe, de, r, box, buf);
            }
            return;
        }
        // The segment passes through the box: separate along the axis of least overlap.
        var dir = p1 - p0;
        // Room for three face normals and three cross products of the segment with the box edges.
        Span<Vector3> axes = stackalloc Vector3[6];
        int count = 0;
        axes[count++] = Vector3.UnitX;
        axes[count++] = Vector3.UnitY;
        axes[count++] = Vector3.UnitZ;
        for (int i = 0; i < 3; i++)
        {
            var c = Vector3.Cross(dir, i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ);
            // A segment parallel to a box edge, or one of no length, gives a cross product near
            // zero that cannot be normalised. The face normals always remain, so count is at least
            // 3.
            if (c.LengthSquared() > 1e-8f) axes[count++] = Vector3.Normalize(c);
        }
        float bestOverlap = float.PositiveInfinity;
        var bestNormal = Vector3.UnitY;
        for (int i = 0; i < count; i++)
        {
            var L = axes[i];
            // Half the box's extent along L, the counterpart of the capsule's range from segMin to
            // segMax.
            float R = h.X * MathF.Abs(L.X) + h.Y * MathF.Abs(L.Y) + h.Z * MathF.Abs(L.Z);
            float a0 = Vector3.Dot(p0, L), a1 = Vector3.Dot(p1, L);
            float segMin = MathF.Min(a0, a1) - r, segMax = MathF.Max(a0, a1) + r;
            float pushNeg = segMax + R; // move the capsule towards -L: the box lies along +L
            float pushPos = R - segMin; // move the capsule towards +L: the box lies along -L
            // Both ways out are compared, and the normal points against the capsule's escape,
            // towards the box. With R = 1 and a capsule range of 0.3 to 1, pushNeg is 2 and
            // pushPos 0.7, so the normal is -L and the depth 0.7.
            if (pushNeg < bestOverlap) { bestOverlap = pushNeg; bestNormal = L; }
            if (pushPos < bestOverlap) { bestOverlap = pushPos; bestNormal = -L; }
        }
        buf.Add(box.ToWorld(s), box.DirToWorld(bestNormal), bestOverlap);
    }

    private static void AddSphereBoxLocal(Vector3 s, Vector3 q, float dist, float r, in WorldShape box, ContactBuffer buf)
    {
        // dist must be the distance from s to q and above zero, which the callers check; that
        // makes nLocal a unit vector.
        var nLocal = (q - s) / dist;
        float depth = r - dist;
        var surface = s + nLocal * r;
        buf.Add(box.ToWorld((q + surface) * 0.5f), box.DirToWorld(nLocal), depth);
    }

    /// <summary>
    /// The segment parameter nearest to an axis-aligned box centred at the origin. The squared
    /// distance to a convex set is convex along a line, so a golden-section search finds the minimum.
    /// </summary>
    private static float ClosestSegmentParameter(Vector3 p0, Vector3 p1, Vector3 h)
    {
        const float invPhi = 0.618034f;
        float lo = 0f, hi = 1f;
        // The two probes split the interval by the golden ratio, so after each cut one of them
        // already sits where the next round needs it and one new distance is computed per round.
        float x1 = hi - invPhi * (hi - lo), x2 = lo + invPhi * (hi - lo);
        float f1 = BoxDist2(Vector3.Lerp(p0, p1, x1), h), f2 = BoxDist2(Vector3.Lerp(p0, p1, x2), h);
        // The interval shrinks by a factor of 0.618 a round and gets below 1e-6 after about 29, so
        // the cap of 40 is just a bound.
        for (int i = 0; i < 40 && hi - lo > 1e-6f; i++)
        {
            if (f1 <= f2)
            {
                // A convex function with f1 <= f2 has a minimum at or below x2, so the part above
                // x2 can go.
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - invPhi * (hi - lo);
                f1 = BoxDist2(Vector3.Lerp(p0, p1, x1), h);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + invPhi * (hi - lo);
                f2 = BoxDist2(Vector3.Lerp(p0, p1, x2), h);
            }
        }
        float t = (lo + hi) * 0.5f;
        // The ends are candidates too: the search interval shrinks towards them but never reaches them.
        float ft = BoxDist2(Vector3.Lerp(p0, p1, t), h);
        float f0 = BoxDist2(p0, h), fEnd = BoxDist2(p1, h);
        // An end must be strictly better than t to win. Where the distance is constant, as along a
        // segment parallel to a face, the inner point is kept.
        if (f0 < ft && f0 <= fEnd) return 0f;
        if (fEnd < ft) return 1f;
        return t;
    }

    private static float BoxDist2(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    /// <summary>
    /// Box against box by separating axes; a face axis clips the other box's most opposed face
    /// against the reference face (up to eight points), an edge axis gives one point.
    /// </summary>
    private static void BoxBox(in WorldShape a, in WorldShape b, ContactBuffer buf)
    {
        Span<Vector3> A = stackalloc Vector3[3];
        Span<Vector3> B = stackalloc Vector3[3];
        A[0] = a.AxisX; A[1] = a.AxisY; A[2] = a.AxisZ;
        B[0] = b.AxisX; B[1] = b.AxisY; B[2] = b.AxisZ;
        Span<float> ha = stackalloc float[3];
        Span<float> hb = stackalloc float[3];
        ha[0] = a.Half.X; ha[1] = a.Half.Y; ha[2] = a.Half.Z;
        hb[0] = b.Half.X; hb[1] = b.Half.Y; hb[2] = b.Half.Z;
        var d = b.Center - a.Center;
        Span<float> absR = stackalloc float[9];
        // Rows are a's axes and columns b's. The small addition makes the projected extents
        // slightly larger, so the face tests lean towards overlap when rounding matters.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                absR[i * 3 + j] = MathF.Abs(Vector3.Dot(A[i], B[j])) + 1e-6f;

        float bestA = float.PositiveInfinity; int axisA = 0;
        for (int i = 0; i < 3; i++)
        {
            float rb = hb[0] * absR[i * 3] + hb[1] * absR[i * 3 + 1] + hb[2] * absR[i * 3 + 2];
            // Sum of the half extents along the axis less the centre distance: 1 + 1 - 1.5 = 0.5.
            // A negative value on one axis proves the boxes apart and ends the test; zero counts
            // as touching.
            float overlap = ha[i] + rb - MathF.Abs(Vector3.Dot(d, A[i]));
            if (overlap < 0f) return;
            if (overlap < bestA) { bestA = overlap; axisA = i; }
        }
        float bestB = float.PositiveInfinity; int axisB = 0;
        for (int j = 0; j < 3; j++)
        {
            // Same test on b's axes, reading absR down a column instead of along a row.
            float ra = ha[0] * absR[j] + ha[1] * absR[3 + j] + ha[2] * absR[6 + j];
            float overlap = ra + hb[j] - MathF.Abs(Vector3.Dot(d, B[j]));
            if (overlap < 0f) return;
            if (overlap < bestB) { bestB = overlap; axisB = j; }
        }
        float bestE = float.PositiveInfinity; int edgeA = 0, edgeB = 0; var edgeAxis = Vector3.Zero;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var L = Vector3.Cross(A[i], B[j]);
                float len = L.Length();
                // Nearly parallel edges have no usable cross product, and the face axes already
                // cover that case.
                if (len < 1e-4f) continue;
                // Overlaps are compared as distances, so the axis needs unit length.
                L /= len;
                float ra = ha[0] * MathF.Abs(Vector3.Dot(A[0], L)) + ha[1] * MathF.Abs(Vector3.Dot(A[1], L)) + ha[2] * MathF.Abs(Vector3.Dot(A[2], L));
                float rb = hb[0] * MathF.Abs(Vector3.Dot(B[0], L)) + hb[1] * MathF.Abs(Vector3.Dot(B[1], L)) + hb[2] * MathF.Abs(Vector3.Dot(B[2], L));
                float overlap = ra + rb - MathF.Abs(Vector3.Dot(d, L));
                if (overlap < 0f) return;
                if (overlap < bestE) { bestE = overlap; edgeA = i; edgeB = j; edgeAxis = L; }
            }

        // Faces win ties: face contacts give a full patch, edge contacts a single point.
        bool useB = bestB < 0.98f * bestA - 1e-4f;
        float bestFace = useB ? bestB : bestA;
        // An edge must beat the best face clearly: against a face overlap of 0.1 it needs less
        // than 0.0899. If no edge axis was usable, bestE is still infinite and a face is chosen.
        if (bestE < 0.9f * bestFace - 1e-4f)
        {
            var n = Vector3.Dot(d, edgeAxis) >= 0 ? edgeAxis : -edgeAxis;
            // Moves from the centre to the middle of the edge of a that lies furthest towards b,
            // taking for both other axes the side facing n. The edge of b is found the same way
            // against n.
            var pa = a.Center;
            for (int k = 0; k < 3; k++)
                if (k != edgeA) pa += A[k] * (ha[k] * (Vector3.Dot(A[k], n) >= 0 ? 1f : -1f));
            var pb = b.Center;
            for (int k = 0; k < 3; k++)
                if (k != edgeB) pb -= B[k] * (hb[k] * (Vector3.Dot(B[k], n) >= 0 ? 1f : -1f));
            ClosestSegmentSegment(pa - A[edgeA] * ha[edgeA], pa + A[edgeA] * ha[edgeA],
                pb - B[edgeB] * hb[edgeB], pb + B[edgeB] * hb[edgeB], out var ca, out var cb);
            // The depth is the overlap along the axis; the closest points of the two edges supply
            // just the position.
            buf.Add((ca + cb) * 0.5f, n, bestE);
            return;
        }
        if (!useB)
        {
            var nRef = Vector3.Dot(d, A[axisA]) >= 0 ? A[axisA] : -A[axisA];
            ClipFaces(a, A, ha, axisA, nRef, b, B, hb, buf, nRef);
        }
        else
        {
            // The reference normal must point from the reference box to the other one, here from b
            // to a, so the contact normal is passed negated to stay a to b.
            var nRef = Vector3.Dot(d, B[axisB]) >= 0 ? -B[axisB] : B[axisB];
            ClipFaces(b, B, hb, axisB, nRef, a, A, ha, buf, -nRef);
        }
    }

    /// <summary>Clips the incident box's face most opposed to the reference face and keeps the points below it.</summary>
    private static void ClipFaces(in WorldShape refBox, Span<Vector3> R, Span<float> hr, int refAxis, Vector3 nRef,
        in WorldShape incBox, Span<Vector3> I, Span<float> hi, ContactBuffer buf, Vector3 outNormal)
    {
        int incAxis = 0;
        float most = -1f;
        for (int j = 0; j < 3; j++)
        {
            float dot = MathF.Abs(Vector3.Dot(I[j], nRef));
            if (dot > most) { most = dot; incAxis = j; }
        }
        // Picks the side of that axis facing the reference face.
        var incNormal = Vector3.Dot(I[incAxis], nRef) > 0 ? -I[incAxis] : I[incAxis];
        var incCenter = incBox.Center + incNormal * hi[incAxis];
        int u = (incAxis + 1) % 3, v = (incAxis + 2) % 3;
        var du = I[u] * hi[u];
        var dv = I[v] * hi[v];
        // Each of the four clips adds at most one corner to a convex polygon, so four corners grow
        // to eight at most and fit.
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        // The corners must go round the face in order, because ClipPlane treats neighbours as
        // edges.
        poly[0] = incCenter + du + dv;
        poly[1] = incCenter - du + dv;
        poly[2] = incCenter - du - dv;
        poly[3] = incCenter + du - dv;
        int n = 4;
        for (int k = 0; k < 3 && n > 0; k++)
        {
            if (k == refAxis) continue;
            // Two opposite planes per side axis keep what lies within hr[k] of the reference
            // centre. The result goes through tmp because ClipPlane still reads corners while it
            // writes.
            float c = Vector3.Dot(refBox.Center, R[k]);
            n = ClipPlane(poly, n, tmp, R[k], c + hr[k]);
            tmp[..n].CopyTo(poly);
            n = ClipPlane(poly, n, tmp, -R[k], -c + hr[k]);
            tmp[..n].CopyTo(poly);
        }
        var refCenter = refBox.Center + nRef * hr[refAxis];
        for (int i = 0; i < n; i++)
        {
            // Signed height above the reference face; corners above it do not penetrate and are
            // dropped.
            float sep = Vector3.Dot(poly[i] - refCenter, nRef);
            if (sep > 0f) continue;
            // Lifts the corner half its depth, midway to the reference face: sep = -0.2 moves it
            // 0.1 along nRef and reports depth 0.2.
            buf.Add(poly[i] - nRef * (sep * 0.5f), outNormal, -sep);
        }
    }

    /// <summary>Sutherland–Hodgman: keeps the part of the polygon where dot(p, normal) ≤ offset.</summary>
    private static int ClipPlane(Span<Vector3> input, int count, Span<Vector3> output, Vector3 normal, float offset)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = input[i];
            // The last corner connects back to the first. With count 0 the loop does not run, so
            // the remainder never divides by zero.
            var q = input[(i + 1) % count];
            float dp = Vector3.Dot(p, normal) - offset;
            float dq = Vector3.Dot(q, normal) - offset;
            if (dp <= 0f) output[n++] = p;
            // The strict signs keep a corner lying on the plane from being written twice. For dp =
            // -1 and dq = 3 the cut is at -1 / (-1 - 3) = 0.25 of the way from p to q.
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
                output[n++] = p + (q - p) * (dp / (dp - dq));
        }
        return n;
    }
}
