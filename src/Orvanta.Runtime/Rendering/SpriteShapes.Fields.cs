/*
 * Shapes are expressed as distance functions that ShapeCanvas.Paint samples: it reads Bounds once
 * to choose the pixels to visit, then calls Distance at each pixel centre and turns the result
 * into coverage. Circles, rings, rounded rectangles, capsules and polygons compute from their own
 * geometry, while the union, cut, intersection and placed fields call their children, so a glyph
 * is a small tree evaluated per pixel. Bounds must enclose the whole inside region, since pixels
 * beyond it and a one-pixel margin are not painted. Distance changes no state, so one field can be
 * sampled repeatedly and placed at several sizes.
 */
namespace Orvanta.Runtime;

/// <summary>
/// Signed distance fields for sprite shapes, in pixel space (x right, y down): negative
/// inside, positive outside, roughly one unit per pixel so that edge coverage is 1 px soft.
/// Unions and cuts use min/max, exact outside and close enough inside for antialiasing.
/// </summary>
internal abstract class ShapeField
{
    public abstract float Distance(float x, float y);

    /// <summary>Where the shape can be non-empty: min x, min y, max x, max y.</summary>
    public abstract (float X0, float Y0, float X1, float Y1) Bounds { get; }

    protected static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>
    /// Projects the point onto the segment and clamps to its ends. For (0,0) to (10,0) and the
    /// point (13,4), t is 1.3, clamped to 1, so the result is the length of (3,4), 5.
    /// </summary>
    public static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        // A zero-length segment would give 0/0 here; t = 0 measures to the single point instead.
        float t = len2 <= 0 ? 0 : Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0f, 1f);
        return Length(px - (ax + t * dx), py - (ay + t * dy));
    }
}

internal sealed class CircleField(float cx, float cy, float r) : ShapeField
{
    public override float Distance(float x, float y) => Length(x - cx, y - cy) - r;
    public override (float X0, float Y0, float X1, float Y1) Bounds => (cx - r, cy - r, cx + r, cy + r);
}

/// <summary>A ring between radius r - width and r.</summary>
internal sealed class RingField(float cx, float cy, float r, float width) : ShapeField
{
    public override float Distance(float x, float y)
    {
        float d = Length(x - cx, y - cy);
        return MathF.Max(d - r, (r - width) - d);
    }

    public override (float X0, float Y0, float X1, float Y1) Bounds => (cx - r, cy - r, cx + r, cy + r);
}

internal sealed class RoundRectField : ShapeField
{
    readonly float cx, cy, hw, hh, radius;

    public RoundRectField(float x, float y, float w, float h, float radius)
    {
        hw = w / 2;
        hh = h / 2;
        cx = x + hw;
        cy = y + hh;
        // Limits the radius to half the shorter side: a 20x10 rectangle asked for 8 gets 5. A
        // negative width or height makes Math.Clamp throw.
        this.radius = Math.Clamp(radius, 0, MathF.Min(hw, hh));
    }

    public override float Distance(float x, float y)
    {
        // Measured from the centre of the nearest corner arc. With half sizes 10 and 5 and radius
        // 2, a point (11,7) from the centre gives (3,4), so the distance is 5 - 2 = 3.
        float qx = MathF.Abs(x - cx) - hw + radius;
        float qy = MathF.Abs(y - cy) - hh + radius;
        return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public override (float X0, float Y0, float X1, float Y1) Bounds => (cx - hw, cy - hh, cx + hw, cy + hh);
}

internal sealed class CapsuleField(float ax, float ay, float bx, float by, float r) : ShapeField
{
    public override float Distance(float x, float y) => SegmentDistance(x, y, ax, ay, bx, by) - r;

    public override (float X0, float Y0, float X1, float Y1) Bounds =>
        (MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);
}

/// <summary>A simple polygon, either winding; inside by the even-odd rule.</summary>
internal sealed class PolygonField : ShapeField
{
    readonly float[] xs, ys;

    public PolygonField(IReadOnlyList<(float X, float Y)> points)
    {
        xs = points.Select(p => p.X).ToArray();
        ys = points.Select(p => p.Y).ToArray();
    }

    public override float Distance(float x, float y)
    {
        float best = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is covered without
        // repeating the first point.
        for (int i = 0, j = xs.Length - 1; i < xs.Length; j = i++)
        {
            best = MathF.Min(best, SegmentDistance(x, y, xs[j], ys[j], xs[i], ys[i]));
            // The strict test on both ends counts a vertex level with y consistently and skips
            // horizontal edges, which would divide by zero.
            if ((ys[i] > y) != (ys[j] > y) && x < (xs[j] - xs[i]) * (y - ys[i]) / (ys[j] - ys[i]) + xs[i])
                inside = !inside;
        }
        return inside ? -best : best;
    }

    public override (float X0, float Y0, float X1, float Y1) Bounds => (xs.Min(), ys.Min(), xs.Max(), ys.Max());
}

internal sealed class UnionField(params ShapeField[] parts) : ShapeField
{
    public override float Distance(float x, float y)
    {
        float d = float.MaxValue;
        foreach (var p in parts) d = MathF.Min(d, p.Distance(x, y));
        return d;
    }

    public override (float X0, float Y0, float X1, float Y1) Bounds
    {
        get
        {
            // At least one part is required: an empty union throws here.
            var b = parts[0].Bounds;
            foreach (var p in parts.Skip(1))
            {
                var o = p.Bounds;
                b = (MathF.Min(b.X0, o.X0), MathF.Min(b.Y0, o.Y0), MathF.Max(b.X1, o.X1), MathF.Max(b.Y1, o.Y1));
            }
            return b;
        }
    }
}

/// <summary>The first shape with the second cut out of it.</summary>
internal sealed class CutField(ShapeField shape, ShapeField hole) : ShapeField
{
    /// <summary>
    /// Negating the hole makes its inside positive: shape -5 and hole -2 give 2, outside.
    /// </summary>
    public override float Distance(float x, float y) => MathF.Max(shape.Distance(x, y), -hole.Distance(x, y));
    public override (float X0, float Y0, float X1, float Y1) Bounds => shape.Bounds;
}

internal sealed class IntersectField(ShapeField a, ShapeField b) : ShapeField
{
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));

    public override (float X0, float Y0, float X1, float Y1) Bounds
    {
        get
        {
            var p = a.Bounds;
            var q = b.Bounds;
            // Boxes that do not meet yield a minimum above the maximum.
            return (MathF.Max(p.X0, q.X0), MathF.Max(p.Y0, q.Y0), MathF.Min(p.X1, q.X1), MathF.Min(p.Y1, q.Y1));
        }
    }
}

/// <summary>A field defined in a unit box (-1..1) placed at a centre with a half size in pixels.</summary>
internal sealed class PlacedField(ShapeField unit, float cx, float cy, float halfSize) : ShapeField
{
    /// <summary>
    /// Scaling back keeps the result in pixels, so edges stay 1 px soft at any size; halfSize must
    /// be positive.
    /// </summary>
    public override float Distance(float x, float y) => unit.Distance((x - cx) / halfSize, (y - cy) / halfSize) * halfSize;

    public override (float X0, float Y0, float X1, float Y1) Bounds
    {
        get
        {
            var b = unit.Bounds;
            return (cx + b.X0 * halfSize, cy + b.Y0 * halfSize, cx + b.X1 * halfSize, cy + b.Y1 * halfSize);
        }
    }
}
