using System.Globalization;
using System.Text.Json;

namespace Orvanta.Runtime;

/// <summary>A sprite drawn from a shape description: its pixels plus how it is placed and sliced.</summary>
public sealed class ShapeSprite
{
    public required PixelImage Image { get; init; }

    /// <summary>9-slice borders in pixels, in the file's order: left, bottom, right, top.</summary>
    public int BorderLeft { get; init; }
    public int BorderBottom { get; init; }
    public int BorderRight { get; init; }
    public int BorderTop { get; init; }

    public float PixelsPerUnit { get; init; } = 100;

    /// <summary>Pivot as a fraction of the size, from the bottom left (0.5, 0.5 is the centre).</summary>
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;

    /// <summary>True when the description was bad and this is the magenta stand-in.</summary>
    public bool IsPlaceholder { get; init; }
}

/// <summary>
/// Reads the ".sprite.json" shape format and rasterises it once into pixels.
/// <para>
/// Coordinates are pixels with the origin at the top left of the image, x to the right and
/// y down (as in an image editor). Shapes paint in file order, each alpha-blended over the
/// ones before, with 1 px antialiased edges. Colours are "#rrggbbaa" (or "#rrggbb", opaque).
/// </para>
/// <para>
/// Every shape takes "fill", "outline" and "outlineWidth" (default 1); the outline lies inside
/// the shape's edge. Without "fill" or "outline" a shape fills white; with only an outline it is
/// hollow. Shapes: "roundrect" (x, y, w, h, radius), "circle" (cx, cy, r), "ring" (cx, cy, r the
/// outer radius, width), "polygon" (points [[x, y], ...]), "gradient" (direction "vertical" top to
/// bottom or "horizontal" left to right, from, to; the whole image or x, y, w, h with an optional
/// radius), "glyph" (name, cx, cy, size: the side of its square; centred and as large as the
/// image by default).
/// </para>
/// A bad description is logged with its name and gives a magenta 8x8 placeholder; it never throws.
/// </summary>
public static class SpriteShapes
{
    public const int MaxSize = 4096;
    public const int PlaceholderSize = 8;

    static readonly string[] commonKeys = { "type", "fill", "outline", "outlineWidth" };
    static readonly Dictionary<string, string[]> shapeKeys = new(StringComparer.Ordinal)
    {
        ["roundrect"] = new[] { "x", "y", "w", "h", "radius" },
        ["circle"] = new[] { "cx", "cy", "r" },
        ["ring"] = new[] { "cx", "cy", "r", "width" },
        ["polygon"] = new[] { "points" },
        ["gradient"] = new[] { "direction", "from", "to", "x", "y", "w", "h", "radius" },
        ["glyph"] = new[] { "name", "cx", "cy", "size" },
    };
    static readonly string[] rootKeys = { "width", "height", "shapes", "border", "pixelsPerUnit", "pivot" };

    /// <summary>The names the "glyph" shape accepts.</summary>
    public static IReadOnlyCollection<string> GlyphNames => SpriteGlyphs.Names;

    /// <summary>Just the pixels of a shape description.</summary>
    public static PixelImage Rasterize(string json, string nameForLog) => Load(json, nameForLog).Image;

    /// <summary>Parses and rasterises a shape description; bad input is logged and gives the placeholder.</summary>
    public static ShapeSprite Load(string json, string nameForLog) => Load(json, nameForLog, out _);

    // Warnings logged on this thread while painting: a sprite that logged any is not cached.
    [ThreadStatic] static int warningsLogged;

    /// <param name="clean">True when it painted without logging a warning or an error.</param>
    internal static ShapeSprite Load(string json, string nameForLog, out bool clean)
    {
        int before = warningsLogged;
        var sprite = Paint(json, nameForLog);
        clean = !sprite.IsPlaceholder && warningsLogged == before;
        return sprite;
    }

    static ShapeSprite Paint(string json, string nameForLog)
    {
        try
        {
            using var doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            return Build(doc.RootElement, nameForLog);
        }
        catch (JsonException e)
        {
            return Fail(nameForLog, "not valid JSON: " + e.Message);
        }
        catch (SpriteFormatException e)
        {
            return Fail(nameForLog, e.Message);
        }
    }

    /// <summary>The opaque magenta image that stands in for a broken sprite.</summary>
    public static PixelImage Placeholder()
    {
        var image = new PixelImage(PlaceholderSize, PlaceholderSize);
        image.Fill(255, 0, 255, 255);
        return image;
    }

    static ShapeSprite Fail(string name, string message)
    {
        Log.Error($"sprite {name}: {message}; using a placeholder");
        return new ShapeSprite { Image = Placeholder(), IsPlaceholder = true };
    }

    static ShapeSprite Build(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SpriteFormatException("the document must be an object");
        WarnUnknownKeys(root, rootKeys, name, "");

        int width = Size(root, "width");
        int height = Size(root, "height");

        var (left, bottom, right, top) = (0, 0, 0, 0);
        if (root.TryGetProperty("border", out var border))
        {
            var b = Numbers(border, 4, "\"border\"");
            if (b.Any(v => v < 0 || v != MathF.Floor(v))) throw new SpriteFormatException("\"border\" values must be whole numbers >= 0");
            (left, bottom, right, top) = ((int)b[0], (int)b[1], (int)b[2], (int)b[3]);
            if (left + right > width || bottom + top > height)
                throw new SpriteFormatException($"\"border\" [{left}, {bottom}, {right}, {top}] does not fit a {width}x{height} image");
        }

        float ppu = 100;
        if (root.TryGetProperty("pixelsPerUnit", out var ppuElement))
        {
            ppu = Number(ppuElement, "\"pixelsPerUnit\"");
            if (ppu <= 0) throw new SpriteFormatException("\"pixelsPerUnit\" must be > 0");
        }

        float pivotX = 0.5f, pivotY = 0.5f;
        if (root.TryGetProperty("pivot", out var pivot))
        {
            var p = Numbers(pivot, 2, "\"pivot\"");
            (pivotX, pivotY) = (p[0], p[1]);
        }

        var canvas = new ShapeCanvas(width, height);
        if (root.TryGetProperty("shapes", out var shapes))
        {
            if (shapes.ValueKind != JsonValueKind.Array) throw new SpriteFormatException("\"shapes\" must be an array");
            int index = 0;
            foreach (var shape in shapes.EnumerateArray())
            {
                try
                {
                    PaintShape(canvas, shape, name, index);
                }
                catch (SpriteFormatException e)
                {
                    throw new SpriteFormatException($"shape {index}: {e.Message}");
                }
                index++;
            }
        }

        return new ShapeSprite
        {
            Image = canvas.ToImage(),
            BorderLeft = left,
            BorderBottom = bottom,
            BorderRight = right,
            BorderTop = top,
            PixelsPerUnit = ppu,
            PivotX = pivotX,
            PivotY = pivotY,
        };
    }

    static void PaintShape(ShapeCanvas canvas, JsonElement shape, string name, int index)
    {
        if (shape.ValueKind != JsonValueKind.Object) throw new SpriteFormatException("must be an object");
        if (!shape.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new SpriteFormatException("needs a \"type\" text");
        string type = typeElement.GetString()!;
        if (!shapeKeys.TryGetValue(type, out var keys))
            throw new SpriteFormatException($"unknown type \"{type}\" (known: {string.Join(", ", shapeKeys.Keys)})");
        WarnUnknownKeys(shape, commonKeys.Concat(keys), name, $"shape {index} ({type}): ");

        ShapeColor? fill = OptionalColor(shape, "fill");
        ShapeColor? outline = OptionalColor(shape, "outline");
        float outlineWidth = OptionalNumber(shape, "outlineWidth") ?? 1;
        if (outlineWidth < 0) throw new SpriteFormatException("\"outlineWidth\" must be >= 0");
        ShapePaint paint = new SolidPaint(fill ?? (outline.HasValue ? ShapeColor.Transparent : ShapeColor.White));

        ShapeField field;
        switch (type)
        {
            case "roundrect":
            {
                var (x, y, w, h) = Rect(shape);
                field = new RoundRectField(x, y, w, h, NonNegative(shape, "radius", 0));
                break;
            }
            case "circle":
                field = new CircleField(Required(shape, "cx"), Required(shape, "cy"), Positive(shape, "r"));
                break;
            case "ring":
            {
                float r = Positive(shape, "r");
                float w = Positive(shape, "width");
                if (w > r) throw new SpriteFormatException($"\"width\" {Fmt(w)} is more than \"r\" {Fmt(r)}");
                field = new RingField(Required(shape, "cx"), Required(shape, "cy"), r, w);
                break;
            }
            case "polygon":
                field = new PolygonField(Points(shape));
                break;
            case "gradient":
            {
                var from = OptionalColor(shape, "from") ?? throw new SpriteFormatException("needs \"from\"");
                var to = OptionalColor(shape, "to") ?? throw new SpriteFormatException("needs \"to\"");
                string direction = OptionalText(shape, "direction") ?? "vertical";
                bool vertical = direction switch
                {
                    "vertical" => true,
                    "horizontal" => false,
                    _ => throw new SpriteFormatException($"\"direction\" must be \"vertical\" or \"horizontal\", not \"{direction}\""),
                };
                bool hasRect = new[] { "x", "y", "w", "h" }.Count(k => shape.TryGetProperty(k, out _)) switch
                {
                    0 => false,
                    4 => true,
                    _ => throw new SpriteFormatException("give all of \"x\", \"y\", \"w\", \"h\" or none"),
                };
                var (x, y, w, h) = hasRect ? Rect(shape) : (0f, 0f, canvas.Width, canvas.Height);
                field = new RoundRectField(x, y, w, h, NonNegative(shape, "radius", 0));
                paint = new GradientPaint(from, to, vertical, vertical ? y : x, vertical ? h : w);
                break;
            }
            case "glyph":
            {
                string glyphName = OptionalText(shape, "name") ?? throw new SpriteFormatException("needs a \"name\"");
                var unit = SpriteGlyphs.Find(glyphName)
                    ?? throw new SpriteFormatException($"unknown glyph \"{glyphName}\" (known: {string.Join(", ", SpriteGlyphs.Names)})");
                float size = OptionalNumber(shape, "size") ?? MathF.Min(canvas.Width, canvas.Height);
                if (size <= 0) throw new SpriteFormatException("\"size\" must be > 0");
                float cx = OptionalNumber(shape, "cx") ?? canvas.Width / 2f;
                float cy = OptionalNumber(shape, "cy") ?? canvas.Height / 2f;
                field = new PlacedField(unit, cx, cy, size / 2);
                break;
            }
            default:
                throw new SpriteFormatException($"unknown type \"{type}\"");
        }

        canvas.Paint(field, paint, outline ?? ShapeColor.Transparent, outlineWidth);
    }

    static void WarnUnknownKeys(JsonElement obj, IEnumerable<string> known, string name, string where)
    {
        var set = known as ICollection<string> ?? known.ToList();
        foreach (var property in obj.EnumerateObject())
        {
            if (set.Contains(property.Name)) continue;
            warningsLogged++;
            Log.Warning($"sprite {name}: {where}unknown field \"{property.Name}\" ignored");
        }
    }

    static int Size(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var e)) throw new SpriteFormatException($"needs \"{key}\"");
        float v = Number(e, $"\"{key}\"");
        if (v != MathF.Floor(v) || v < 1 || v > MaxSize)
            throw new SpriteFormatException($"\"{key}\" must be a whole number from 1 to {MaxSize}, not {Fmt(v)}");
        return (int)v;
    }

    static (float X, float Y, float W, float H) Rect(JsonElement shape) =>
        (Required(shape, "x"), Required(shape, "y"), Positive(shape, "w"), Positive(shape, "h"));

    static float Required(JsonElement shape, string key) =>
        OptionalNumber(shape, key) ?? throw new SpriteFormatException($"needs \"{key}\"");

    static float Positive(JsonElement shape, string key)
    {
        float v = Required(shape, key);
        if (v <= 0) throw new SpriteFormatException($"\"{key}\" must be > 0, not {Fmt(v)}");
        return v;
    }

    static float NonNegative(JsonElement shape, string key, float fallback)
    {
        float v = OptionalNumber(shape, key) ?? fallback;
        if (v < 0) throw new SpriteFormatException($"\"{key}\" must be >= 0, not {Fmt(v)}");
        return v;
    }

    static float? OptionalNumber(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var e) ? Number(e, $"\"{key}\"") : null;

    static float Number(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d))
            throw new SpriteFormatException($"{what} must be a number");
        float f = (float)d;
        if (!float.IsFinite(f)) throw new SpriteFormatException($"{what} is out of range");
        return f;
    }

    static float[] Numbers(JsonElement e, int count, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new SpriteFormatException($"{what} must be an array of {count} numbers");
        return e.EnumerateArray().Select(v => Number(v, what)).ToArray();
    }

    static string? OptionalText(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var e)) return null;
        if (e.ValueKind != JsonValueKind.String) throw new SpriteFormatException($"\"{key}\" must be a text");
        return e.GetString();
    }

    static List<(float X, float Y)> Points(JsonElement shape)
    {
        if (!shape.TryGetProperty("points", out var e) || e.ValueKind != JsonValueKind.Array)
            throw new SpriteFormatException("needs \"points\": [[x, y], ...]");
        var points = e.EnumerateArray().Select(p =>
        {
            var xy = Numbers(p, 2, "each point");
            return (xy[0], xy[1]);
        }).ToList();
        if (points.Count < 3) throw new SpriteFormatException($"a polygon needs at least 3 points, has {points.Count}");
        return points;
    }

    static ShapeColor? OptionalColor(JsonElement obj, string key)
    {
        string? text = OptionalText(obj, key);
        if (text == null) return null;
        return ParseColor(text) ?? throw new SpriteFormatException($"\"{key}\" must be \"#rrggbbaa\" or \"#rrggbb\", not \"{text}\"");
    }

    internal static ShapeColor? ParseColor(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#') return null;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return null;
        if (text.Length == 7) v = (v << 8) | 0xff;
        return new ShapeColor(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }

    static string Fmt(float v) => v.ToString(CultureInfo.InvariantCulture);

    sealed class SpriteFormatException(string message) : Exception(message);
}
