using System.Globalization;

namespace Orvanta.Runtime;

/// <summary>Axis-aligned 2D rectangle: x, y is the minimum corner (bottom left in screen space).</summary>
public struct RectF : IEquatable<RectF>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public RectF(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public RectF(Vec2 position, Vec2 size) { x = position.x; y = position.y; width = size.x; height = size.y; }

    public static RectF zero => new(0f, 0f, 0f, 0f);

    public static RectF MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vec2 position
    {
        readonly get => new(x, y);
        set { x = value.x; y = value.y; }
    }

    public Vec2 size
    {
        readonly get => new(width, height);
        set { width = value.x; height = value.y; }
    }

    /// <summary>Setting the centre moves the rect and keeps its size.</summary>
    public Vec2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set { x = value.x - width * 0.5f; y = value.y - height * 0.5f; }
    }

    // Setting one edge keeps the opposite edge where it is.
    public float xMin { readonly get => x; set { float oldMax = xMax; x = value; width = oldMax - x; } }
    public float yMin { readonly get => y; set { float oldMax = yMax; y = value; height = oldMax - y; } }
    public float xMax { readonly get => x + width; set => width = value - x; }
    public float yMax { readonly get => y + height; set => height = value - y; }

    public Vec2 min
    {
        readonly get => new(xMin, yMin);
        set { xMin = value.x; yMin = value.y; }
    }

    public Vec2 max
    {
        readonly get => new(xMax, yMax);
        set { xMax = value.x; yMax = value.y; }
    }

    /// <summary>True for points inside; the min edges count, the max edges do not. Negative sizes are read as flipped.</summary>
    public readonly bool Contains(Vec2 point)
    {
        float x0 = MathF.Min(x, x + width), x1 = MathF.Max(x, x + width);
        float y0 = MathF.Min(y, y + height), y1 = MathF.Max(y, y + height);
        return point.x >= x0 && point.x < x1 && point.y >= y0 && point.y < y1;
    }

    /// <summary>True when the two share some area (touching edges do not count).</summary>
    public readonly bool Overlaps(RectF other)
    {
        float ax0 = MathF.Min(x, x + width), ax1 = MathF.Max(x, x + width);
        float ay0 = MathF.Min(y, y + height), ay1 = MathF.Max(y, y + height);
        float bx0 = MathF.Min(other.x, other.x + other.width), bx1 = MathF.Max(other.x, other.x + other.width);
        float by0 = MathF.Min(other.y, other.y + other.height), by1 = MathF.Max(other.y, other.y + other.height);
        return bx1 > ax0 && bx0 < ax1 && by1 > ay0 && by0 < ay1;
    }

    /// <summary>Point at normalised coordinates (0..1, clamped) inside the rect.</summary>
    public static Vec2 NormalizedToPoint(RectF rect, Vec2 normalized)
        => new(FMath.Lerp(rect.x, rect.xMax, normalized.x), FMath.Lerp(rect.y, rect.yMax, normalized.y));

    /// <summary>Normalised coordinates (clamped to 0..1) of a point relative to the rect.</summary>
    public static Vec2 PointToNormalized(RectF rect, Vec2 point)
        => new(FMath.InverseLerp(rect.x, rect.xMax, point.x), FMath.InverseLerp(rect.y, rect.yMax, point.y));

    public static bool operator ==(RectF a, RectF b) => a.Equals(b);
    public static bool operator !=(RectF a, RectF b) => !a.Equals(b);

    public readonly bool Equals(RectF other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is RectF other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
