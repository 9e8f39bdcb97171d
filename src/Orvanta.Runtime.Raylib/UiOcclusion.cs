namespace Orvanta.Runtime.Raylib;

/// <summary>
/// Screen boxes of an overlay frame that a later graphic paints over with opaque pixels, and the
/// cut of a one-colour quad round them. A dim layer under a dialog's opaque window blends every
/// pixel the window then replaces (a software rasteriser with a depth buffer bound does not drop
/// it, not even in the tiles the window covers whole). Cut into the bands round the box, the quad covers exactly the pixels it
/// showed in: the bands share the box's edges (same coordinates, so the fill rule gives each pixel
/// to one side), and a one-colour quad shades every pixel alike wherever its corners are.
/// Textured quads are never cut (their texture coordinates would be interpolated anew).
/// </summary>
internal sealed class UiOcclusion
{
    /// <summary>A screen box, x0 &lt;= x1 and y0 &lt;= y1, in the pixels the vertices are written in.</summary>
    public readonly record struct Box(float x0, float y0, float x1, float y1)
    {
        public float Area => MathF.Max(0f, x1 - x0) * MathF.Max(0f, y1 - y0);

        public Box Intersect(Box o) => new(MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));

        public bool IsEmpty => !(x1 > x0 && y1 > y0);
    }

    // Boxes a band must leave out to be worth its own quad (and the occluders smaller than this are not kept).
    public const float MinimumArea = 64f * 64f;

    readonly List<(int item, int segment, Box box)> occluders = new();

    public int Count => occluders.Count;

    public void Clear() => occluders.Clear();

    /// <summary>
    /// Item <paramref name="item"/> (in drawing order) paints every pixel of <paramref name="box"/>
    /// opaque, whatever lies under it. Items of one <paramref name="segment"/> only hide each other
    /// (a drawing step that may change how later pixels land starts a new one).
    /// </summary>
    public void Add(int item, int segment, Box box)
    {
        if (box.IsEmpty || box.Area < MinimumArea) return;
        occluders.Add((item, segment, box));
    }

    /// <summary>
    /// The box drawn over <paramref name="quad"/> by a later item of the same segment that hides the
    /// most of it; false when none hides enough to pay for the cut.
    /// </summary>
    public bool Over(int item, int segment, Box quad, out Box hole)
    {
        hole = default;
        float best = 0f;
        foreach (var (at, seg, box) in occluders)
        {
            if (at <= item || seg != segment) continue;
            var overlap = quad.Intersect(box);
            if (overlap.IsEmpty) continue;
            float area = overlap.Area;
            if (area <= best) continue;
            best = area;
            hole = overlap;
        }
        return best >= MinimumArea;
    }

    /// <summary>
    /// Where a quad from (x0, y0) to (x1, y1) under an overlay graphic's matrix lands on screen,
    /// in the arithmetic the UI batch writes its corners in; false when the matrix turns it (or
    /// lets the depth move it), so that it is no box on screen.
    /// </summary>
    public static bool ScreenBoxOf(in Matrix4 m, float x0, float y0, float x1, float y1, out Box box)
    {
        Span<float> rl = stackalloc float[16];
        UiQuadBatch.FromRaylib(RaylibRenderer.ToRaylib(m), rl);
        // Any depth: where the box is one, depth is multiplied by zero.
        return UiQuadBatch.ScreenBoxOf(rl, -1f, x0, y0, x1, y1, out box);
    }

    /// <summary>
    /// <paramref name="quad"/> without <paramref name="hole"/> (which lies inside it), as up to four
    /// boxes: the band below the hole and the one above it across the whole width, the two beside it
    /// between them. Bands of no area are left out; returns how many were written.
    /// </summary>
    public static int Cut(Box quad, Box hole, Span<Box> bands)
    {
        hole = quad.Intersect(hole);
        if (hole.IsEmpty)
        {
            bands[0] = quad;
            return 1;
        }
        int n = 0;
        if (hole.y0 > quad.y0) bands[n++] = new Box(quad.x0, quad.y0, quad.x1, hole.y0);
        if (quad.y1 > hole.y1) bands[n++] = new Box(quad.x0, hole.y1, quad.x1, quad.y1);
        if (hole.x0 > quad.x0) bands[n++] = new Box(quad.x0, hole.y0, hole.x0, hole.y1);
        if (quad.x1 > hole.x1) bands[n++] = new Box(hole.x1, hole.y0, quad.x1, hole.y1);
        return n;
    }
}
