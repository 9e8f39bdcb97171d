namespace Orvanta.Runtime;

/// <summary>
/// The small vector glyphs sprites can use, each drawn in a unit box from -1 to 1 (y down,
/// like the pixel space) and kept inside it.
/// </summary>
internal static class SpriteGlyphs
{
    static readonly Dictionary<string, ShapeField> glyphs = new(StringComparer.Ordinal)
    {
        ["star"] = Star(),
        ["heart"] = Heart(),
        ["check"] = new UnionField(new CapsuleField(-0.72f, 0.02f, -0.25f, 0.5f, 0.16f), new CapsuleField(-0.25f, 0.5f, 0.74f, -0.55f, 0.16f)),
        ["cross"] = new UnionField(new CapsuleField(-0.62f, -0.62f, 0.62f, 0.62f, 0.17f), new CapsuleField(-0.62f, 0.62f, 0.62f, -0.62f, 0.17f)),
        ["arrow"] = Polygon((-0.85f, -0.2f), (0.1f, -0.2f), (0.1f, -0.6f), (0.9f, 0f), (0.1f, 0.6f), (0.1f, 0.2f), (-0.85f, 0.2f)),
        ["plus"] = new UnionField(new RoundRectField(-0.8f, -0.2f, 1.6f, 0.4f, 0.08f), new RoundRectField(-0.2f, -0.8f, 0.4f, 1.6f, 0.08f)),
        ["minus"] = new RoundRectField(-0.8f, -0.2f, 1.6f, 0.4f, 0.08f),
        // Equilateral, centred on its centroid so it sits visually in the middle.
        ["triangle"] = Polygon((0f, -0.92f), (0.92f, 0.67f), (-0.92f, 0.67f)),
        ["diamond"] = Polygon((0f, -0.95f), (0.7f, 0f), (0f, 0.95f), (-0.7f, 0f)),
        ["drop"] = Drop(),
        ["leaf"] = Leaf(),
        ["gear"] = Gear(),
        // A disc with a groove near its rim and a slot in the middle.
        ["coin"] = new CutField(
            new CutField(new CircleField(0, 0, 0.95f), new RingField(0, 0, 0.8f, 0.1f)),
            new RoundRectField(-0.09f, -0.36f, 0.18f, 0.72f, 0.09f)),
    };

    public static IReadOnlyCollection<string> Names => glyphs.Keys;

    public static ShapeField? Find(string name) => glyphs.GetValueOrDefault(name);

    static PolygonField Polygon(params (float X, float Y)[] points) => new(points);

    static ShapeField Star()
    {
        var points = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 1f : 0.42f;
            // A five-pointed star's box is taller at the top; shift down so it looks centred.
            points[i] = (r * MathF.Cos(angle), r * MathF.Sin(angle) + 0.1f);
        }
        return new PolygonField(points);
    }

    static ShapeField Heart()
    {
        // The classic heart curve, sampled finely enough that the edge reads as smooth.
        const int steps = 96;
        var points = new (float, float)[steps];
        for (int i = 0; i < steps; i++)
        {
            float t = i * 2 * MathF.PI / steps;
            float s = MathF.Sin(t);
            float x = 16 * s * s * s;
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            points[i] = (x / 17f, -(y + 2.5f) / 15.5f);
        }
        return new PolygonField(points);
    }

    static ShapeField Drop()
    {
        // A circle with a point above it; the sides meet the circle on its tangents.
        const float cy = 0.35f, r = 0.58f, tipY = -0.95f;
        float d = cy - tipY;
        float angle = MathF.Acos(r / d);
        // From the centre, the direction to the tip is straight up (angle -90 degrees).
        float a1 = -MathF.PI / 2 + angle, a2 = -MathF.PI / 2 - angle;
        var body = new PolygonField(new[]
        {
            (0f, tipY),
            (r * MathF.Cos(a1), cy + r * MathF.Sin(a1)),
            (0f, cy),
            (r * MathF.Cos(a2), cy + r * MathF.Sin(a2)),
        });
        return new UnionField(new CircleField(0, cy, r), body);
    }

    static ShapeField Leaf()
    {
        // Two overlapping circles make the blade, laid along the diagonal from bottom left to top right.
        const float half = 0.85f, width = 0.5f;
        float radius = (half * half + width * width) / (2 * width);
        float offset = radius - width;
        float nx = MathF.Sqrt(0.5f), ny = MathF.Sqrt(0.5f);
        var blade = new IntersectField(new CircleField(nx * offset, ny * offset, radius), new CircleField(-nx * offset, -ny * offset, radius));
        var vein = new CapsuleField(-0.45f, 0.45f, 0.4f, -0.4f, 0.035f);
        var stem = new CapsuleField(-0.5f, 0.5f, -0.88f, 0.88f, 0.07f);
        return new UnionField(new CutField(blade, vein), stem);
    }

    static ShapeField Gear()
    {
        const int teeth = 8;
        var parts = new List<ShapeField> { new CircleField(0, 0, 0.68f) };
        for (int i = 0; i < teeth; i++)
        {
            float a = i * 2 * MathF.PI / teeth;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // A tooth narrows outwards: half widths 0.17 at the root, 0.11 at the tip.
            (float, float) At(float along, float across) => (c * along - s * across, s * along + c * across);
            parts.Add(new PolygonField(new[] { At(0.55f, -0.17f), At(0.97f, -0.11f), At(0.97f, 0.11f), At(0.55f, 0.17f) }));
        }
        return new CutField(new UnionField(parts.ToArray()), new CircleField(0, 0, 0.26f));
    }
}
