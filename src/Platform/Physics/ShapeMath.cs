/*
 * Decides whether two collider shapes in world space touch, and finds the closest points that the
 * decision rests on. Overlaps and SphereOverlaps drop empty shapes and disjoint bounds first, then
 * pick an exact test by shape kind. Two boxes go through a separating-axis test; all other pairs
 * compare a squared distance with a squared radius, which avoids a square root. Tests against a
 * box move the other shape into the box's local frame, where the box is centred on the origin and
 * aligned with the axes. The class holds only constants, so calls are independent of each other
 * and of order.
 */
using System.Numerics;

namespace DravikCity.Platform.Physics;

/// <summary>Overlap tests and closest points between the collider shapes. Touching counts as overlapping.</summary>
internal static class ShapeMath
{
    private const float Epsilon = 1e-6f;
    /// <summary>
    /// Each pass keeps about 0.618 of the interval, so 32 passes narrow [0, 1] to roughly 2e-7,
    /// near the limit of float precision.
    /// </summary>
    private const int GoldenIterations = 32;
    private static readonly float InvPhi = (MathF.Sqrt(5f) - 1f) * 0.5f;

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (a.Empty || b.Empty || !a.AabbOverlaps(b))
        {
            return false;
        }

        // Box is the only kind without a segment and radius, so the branches only ask which side
        // is a box. The box must be passed as the box argument, and the radius must come from the
        // other shape.
        if (a.Kind == ShapeKind.Box)
        {
            return b.Kind == ShapeKind.Box
                ? BoxesOverlap(a, b)
                : SegmentBoxDistanceSquared(b.P0, b.P1, a, out _, out _) <= b.Radius * b.Radius;
        }

        if (b.Kind == ShapeKind.Box)
        {
            return SegmentBoxDistanceSquared(a.P0, a.P1, b, out _, out _) <= a.Radius * a.Radius;
        }

        var r = a.Radius + b.Radius;
        return SegmentSegmentDistanceSquared(a.P0, a.P1, b.P0, b.P1, out _, out _) <= r * r;
    }

    /// <summary>
    /// The radius must not be negative, because squaring it below would lose the sign.
    /// </summary>
    public static bool SphereOverlaps(Vector3 center, float radius, in WorldShape s)
    {
        if (s.Empty)
        {
            return false;
        }

        if (center.X + radius < s.Min.X || center.X - radius > s.Max.X || center.Y + radius < s.Min.Y
            || center.Y - radius > s.Max.Y || center.Z + radius < s.Min.Z || center.Z - radius > s.Max.Z)
        {
            return false;
        }

        if (s.Kind == ShapeKind.Box)
        {
            var local = ToBoxLocal(center, s);
            return PointAabbDistanceSquared(local, s.HalfExtents) <= radius * radius;
        }

        var r = radius + s.Radius;
        var closest = ClosestOnSegment(s.P0, s.P1, center);
        return Vector3.DistanceSquared(closest, center) <= r * r;
    }

    /// <summary>
    /// The conjugate undoes the rotation only while box.Rotation has unit length. FromBoxLocal is
    /// the exact reverse: rotate first, then add the centre.
    /// </summary>
    public static Vector3 ToBoxLocal(Vector3 world, in WorldShape box) =>
        Vector3.Transform(world - box.Center, Quaternion.Conjugate(box.Rotation));

    public static Vector3 FromBoxLocal(Vector3 local, in WorldShape box) =>
        Vector3.Transform(local, box.Rotation) + box.Center;

    /// <summary>
    /// Each axis adds only the part that sticks out past the half extent, so a point inside gives
    /// 0. With local (3, 0, 0) and half (1, 1, 1) the excess is 2 on X and the result is 4.
    /// </summary>
    public static float PointAabbDistanceSquared(Vector3 local, Vector3 half)
    {
        var dx = MathF.Max(MathF.Abs(local.X) - half.X, 0f);
        var dy = MathF.Max(MathF.Abs(local.Y) - half.Y, 0f);
        var dz = MathF.Max(MathF.Abs(local.Z) - half.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment this short would make the division below blow up, so it counts as the point a.
        // This is the normal case for spheres, whose P0 equals P1.
        if (len2 < Epsilon * Epsilon)
        {
            return a;
        }

        // Clamping keeps the result on the segment. For a = (0, 0, 0), b = (4, 0, 0) and p = (6,
        // 1, 0), 24 / 16 = 1.5 becomes 1, which gives b.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Squared distance between a segment and an oriented box; also the segment parameter and the segment point (in
    /// the box's local frame) where it is reached. The distance to a convex set is convex along a line, so a
    /// golden-section search finds the minimum.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1, in WorldShape box, out float t, out Vector3 localPoint)
    {
        var a = ToBoxLocal(p0, box);
        var b = ToBoxLocal(p1, box);
        var h = box.HalfExtents;
        var d = b - a;
        if (d.LengthSquared() < Epsilon * Epsilon)
        {
            t = 0f;
            localPoint = a;
            return PointAabbDistanceSquared(a, h);
        }

        float lo = 0f, hi = 1f;
        var x1 = hi - InvPhi * (hi - lo);
        var x2 = lo + InvPhi * (hi - lo);
        var f1 = PointAabbDistanceSquared(a + d * x1, h);
        var f2 = PointAabbDistanceSquared(a + d * x2, h);
        for (var i = 0; i < GoldenIterations; i++)
        {
            // By convexity the minimum lies in [lo, x2] when f1 <= f2, and otherwise in [x1, hi].
            // The golden ratio makes the surviving probe land where the next one is needed (0.382
            // is also 0.618 * 0.618), so each pass evaluates only one new point.
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - InvPhi * (hi - lo);
                f1 = PointAabbDistanceSquared(a + d * x1, h);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + InvPhi * (hi - lo);
                f2 = PointAabbDistanceSquared(a + d * x2, h);
            }
        }

        t = (lo + hi) * 0.5f;
        var best = PointAabbDistanceSquared(a + d * t, h);

        // The ends are checked too, in case the minimum sits exactly on one of them.
        var e0 = PointAabbDistanceSquared(a, h);
        if (e0 < best)
        {
            best = e0;
            t = 0f;
        }

        var e1 = PointAabbDistanceSquared(b, h);
        if (e1 < best)
        {
            best = e1;
            t = 1f;
        }

        localPoint = a + d * t;
        return best;
    }

    /// <summary>Closest points of two segments (either may be a single point), after Ericson, Real-Time Collision Detection 5.1.9.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Here Epsilon bounds a squared length, so segments shorter than about 0.001 count as
        // points. These checks keep a and e from being divided by when close to zero.
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }

        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // The denominator shrinks to zero as the segments become parallel. Any s serves as
                // a start then, so 0 is taken and t is derived from it.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves [0, 1] it is pinned to that end of the second segment, and s must
                // be recomputed as the projection of that end onto the first.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Separating-axis test of two oriented boxes (Ericson 4.4.1).</summary>
    public static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> aAxes = stackalloc Vector3[3];
        Span<Vector3> bAxes = stackalloc Vector3[3];
        aAxes[0] = Vector3.Transform(Vector3.UnitX, a.Rotation);
        aAxes[1] = Vector3.Transform(Vector3.UnitY, a.Rotation);
        aAxes[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        bAxes[0] = Vector3.Transform(Vector3.UnitX, b.Rotation);
        bAxes[1] = Vector3.Transform(Vector3.UnitY, b.Rotation);
        bAxes[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        Span<float> ea = stackalloc float[3] { a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z };
        Span<float> eb = stackalloc float[3] { b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z };
        Span<float> rm = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                rm[i * 3 + j] = Vector3.Dot(aAxes[i], bAxes[j]);
                // The padding matters when two edges are nearly parallel: their cross product is
                // then almost zero, and rounding alone could look like a gap.
                abs[i * 3 + j] = MathF.Abs(rm[i * 3 + j]) + Epsilon;
            }
        }

        var dw = b.Center - a.Center;
        // The centre offset is expressed in a's axes, matching the rows of rm; columns of rm
        // convert it to b's axes.
        Span<float> t = stackalloc float[3] { Vector3.Dot(dw, aAxes[0]), Vector3.Dot(dw, aAxes[1]), Vector3.Dot(dw, aAxes[2]) };

        for (var i = 0; i < 3; i++)
        {
            var rb = eb[0] * abs[i * 3] + eb[1] * abs[i * 3 + 1] + eb[2] * abs[i * 3 + 2];
            // Aligned boxes with half extents 1 and centres 3 apart on X give 3 > 2, so they are
            // separate.
            if (MathF.Abs(t[i]) > ea[i] + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = ea[0] * abs[j] + ea[1] * abs[3 + j] + ea[2] * abs[6 + j];
            var tj = t[0] * rm[j] + t[1] * rm[3 + j] + t[2] * rm[6 + j];
            if (MathF.Abs(tj) > ra + eb[j])
            {
                return false;
            }
        }

        // The nine remaining axes are cross products of one edge from each box. They aren't
        // normalised, which is harmless because both sides of the comparison scale alike.
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = ea[i1] * abs[i2 * 3 + j] + ea[i2] * abs[i1 * 3 + j];
                var rb = eb[j1] * abs[i * 3 + j2] + eb[j2] * abs[i * 3 + j1];
                var tv = t[i2] * rm[i1 * 3 + j] - t[i1] * rm[i2 * 3 + j];
                if (MathF.Abs(tv) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
