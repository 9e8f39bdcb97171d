namespace Orvanta.Runtime;

public enum UiImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum UiFillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>
/// A sprite drawn over the rect: whole, nine-sliced, tiled or partly filled. The fill origin is
/// per method: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 0..3 from the
/// bottom-left corner clockwise; radial 180 0 bottom, 1 left, 2 top, 3 right; radial 360 0
/// bottom, 1 right, 2 top, 3 left.
/// </summary>
public sealed class UiImage : UiGraphic, IUiLayoutElement
{
    [Serialized] Sprite? m_Sprite;
    [Serialized] UiImageType m_Type = UiImageType.Simple;
    [Serialized] UiFillMethod m_FillMethod = UiFillMethod.Radial360;
    [Serialized] int m_FillOrigin;
    [Serialized] float m_FillAmount = 1f;
    [Serialized] bool m_FillClockwise = true;
    [Serialized] bool m_PreserveAspect;

    [NonSerialized] Sprite? m_OverrideSprite;

    public Sprite? sprite
    {
        get => m_Sprite == null ? null : m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            UiLayout.MarkDirty();
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set (not saved with the object).</summary>
    public Sprite? overrideSprite
    {
        get => activeSprite;
        set
        {
            if (ReferenceEquals(m_OverrideSprite, value)) return;
            m_OverrideSprite = value;
            UiLayout.MarkDirty();
        }
    }

    /// <summary>What is drawn: the override sprite, else the sprite.</summary>
    public Sprite? activeSprite => m_OverrideSprite != null ? m_OverrideSprite : m_Sprite != null ? m_Sprite : null;

    public UiImageType type { get => m_Type; set => m_Type = value; }
    public bool isFilled => m_Type == UiImageType.Filled;
    public UiFillMethod fillMethod { get => m_FillMethod; set => m_FillMethod = value; }
    public int fillOrigin { get => m_FillOrigin; set => m_FillOrigin = value; }

    /// <summary>Share of the image shown by a filled image, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => float.IsNaN(m_FillAmount) ? 0f : FMath.Clamp01(m_FillAmount);
        set => m_FillAmount = float.IsNaN(value) ? 0f : FMath.Clamp01(value);
    }

    public bool fillClockwise { get => m_FillClockwise; set => m_FillClockwise = value; }

    /// <summary>Draws the sprite at its own aspect, centred in the rect (raycasts still use the rect).</summary>
    public bool preserveAspect { get => m_PreserveAspect; set => m_PreserveAspect = value; }

    /// <summary>The active sprite's size in pixels, or null without a sprite.</summary>
    public Vec2? nativeSize
    {
        get
        {
            var s = activeSprite;
            return s == null ? null : s.rect.size;
        }
    }

    public override void SetNativeSize()
    {
        var rect = rectTransform;
        var ns = nativeSize;
        if (rect == null || ns == null) return;
        rect.anchorMax = rect.anchorMin;
        rect.sizeDelta = ns.Value;
    }

    /// <summary>The local rect the sprite covers: the whole rect, or its aspect-kept middle.</summary>
    public RectF GetDrawingRect()
    {
        var rect = rectTransform;
        if (rect == null) return RectF.zero;
        var r = rect.rect;
        var ns = nativeSize;
        if (!m_PreserveAspect || ns == null || ns.Value.x <= 0f || ns.Value.y <= 0f || r.width <= 0f || r.height <= 0f) return r;
        float spriteAspect = ns.Value.x / ns.Value.y;
        float rectAspect = r.width / r.height;
        var pv = rect.pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new RectF(r.x, r.y + (r.height - h) * pv.y, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new RectF(r.x + (r.width - w) * pv.x, r.y, w, r.height);
    }

    /// <summary>
    /// The visible part of a filled image as triangles (three points each) in local space, with
    /// texture coordinates 0..1 over the drawing rect. Empty for other types; the whole rect is drawn.
    /// </summary>
    public void GetFillTriangles(List<Vec2> positions, List<Vec2> uvs)
    {
        positions.Clear();
        uvs.Clear();
        if (m_Type != UiImageType.Filled || fillAmount <= 0f) return;
        var r = GetDrawingRect();
        UiFill.Build(m_FillMethod, m_FillOrigin, fillAmount, m_FillClockwise, uvs);
        foreach (var uv in uvs) positions.Add(new Vec2(r.x + uv.x * r.width, r.y + uv.y * r.height));
    }

    void IUiLayoutElement.CalculateLayout(RectAxis axis) { }
    public float GetMinSize(RectAxis axis) => 0f;
    public float GetPreferredSize(RectAxis axis) => nativeSize is Vec2 ns ? ns[(int)axis] : 0f;
    public float GetFlexibleSize(RectAxis axis) => -1f;
    public int layoutPriority => 0;
}

/// <summary>The shape of a filled image in the unit square, as a triangle list.</summary>
internal static class UiFill
{
    public static void Build(UiFillMethod method, int origin, float amount, bool clockwise, List<Vec2> tris)
    {
        amount = FMath.Clamp01(amount);
        switch (method)
        {
            case UiFillMethod.Horizontal:
                if ((origin & 1) == 0) Quad(tris, 0f, 0f, amount, 1f);
                else Quad(tris, 1f - amount, 0f, 1f, 1f);
                return;
            case UiFillMethod.Vertical:
                if ((origin & 1) == 0) Quad(tris, 0f, 0f, 1f, amount);
                else Quad(tris, 0f, 1f - amount, 1f, 1f);
                return;
        }
        int o = ((origin % 4) + 4) % 4;
        Vec2 centre;
        float start, span;
        switch (method)
        {
            case UiFillMethod.Radial90:
                centre = o switch { 0 => new Vec2(0f, 0f), 1 => new Vec2(0f, 1f), 2 => new Vec2(1f, 1f), _ => new Vec2(1f, 0f) };
                start = o switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                span = 90f;
                break;
            case UiFillMethod.Radial180:
                centre = o switch { 0 => new Vec2(0.5f, 0f), 1 => new Vec2(0f, 0.5f), 2 => new Vec2(0.5f, 1f), _ => new Vec2(1f, 0.5f) };
                start = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => -90f };
                span = 180f;
                break;
            default:
                centre = new Vec2(0.5f, 0.5f);
                start = o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                span = 360f;
                break;
        }
        // clockwise turns to smaller angles from the start; counter-clockwise mirrors the sweep
        float sweep = span * amount;
        float from = clockwise ? start : start - span;
        float dir = clockwise ? -1f : 1f;

        // At most the two ends and four corners; kept on the stack, as this runs for every filled image every frame.
        Span<(float rel, Vec2 p)> points = stackalloc (float, Vec2)[6];
        points[0] = (0f, Edge(centre, from));
        points[1] = (sweep, Edge(centre, from + dir * sweep));
        int count = 2;
        Span<Vec2> corners = stackalloc Vec2[] { new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f) };
        foreach (var c in corners)
        {
            var d = c - centre;
            if (d.sqrMagnitude < 1e-8f) continue;
            float a = MathF.Atan2(d.y, d.x) * FMath.Rad2Deg;
            float rel = Repeat((a - from) * dir, 360f);
            if (rel > 1e-4f && rel < sweep - 1e-4f) points[count++] = (rel, c);
        }
        // Insertion sort by angle from the start.
        for (int i = 1; i < count; i++)
        {
            var t = points[i];
            int j = i - 1;
            for (; j >= 0 && t.rel < points[j].rel; j--) points[j + 1] = points[j];
            points[j + 1] = t;
        }
        for (int i = 0; i + 1 < count; i++)
        {
            tris.Add(centre);
            tris.Add(points[i].p);
            tris.Add(points[i + 1].p);
        }
    }

    static float Repeat(float v, float length) => v - MathF.Floor(v / length) * length;

    // Where the ray from the centre at an angle leaves the unit square.
    static Vec2 Edge(Vec2 c, float angleDegrees)
    {
        float rad = angleDegrees * FMath.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        float t = float.MaxValue;
        if (dx > 0f) t = MathF.Min(t, (1f - c.x) / dx);
        else if (dx < 0f) t = MathF.Min(t, -c.x / dx);
        if (dy > 0f) t = MathF.Min(t, (1f - c.y) / dy);
        else if (dy < 0f) t = MathF.Min(t, -c.y / dy);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return new Vec2(FMath.Clamp01(c.x + dx * t), FMath.Clamp01(c.y + dy * t));
    }

    static void Quad(List<Vec2> tris, float x0, float y0, float x1, float y1)
    {
        var a = new Vec2(x0, y0);
        var b = new Vec2(x0, y1);
        var c = new Vec2(x1, y1);
        var d = new Vec2(x1, y0);
        tris.Add(a); tris.Add(b); tris.Add(c);
        tris.Add(a); tris.Add(c); tris.Add(d);
    }
}
