using Orvanta.Runtime;
using Orvanta.Runtime.Raylib;
using Raylib_cs;
using Xunit;
using Box = Orvanta.Runtime.Raylib.UiOcclusion.Box;

namespace Orvanta.Tests.Runtime.Rendering;

/// <summary>
/// A one-colour quad under a later opaque graphic is drawn as the bands round it. A band that
/// overlaps the hole or the next band blends a pixel twice (a darker seam in a dim layer); a gap
/// leaves pixels undimmed; a hole taken from a graphic drawn earlier, or across a UI mesh, leaves
/// a hole in the picture. Pixel centres are checked under the rasteriser's rule (a centre on a left
/// or bottom edge is inside, on a right or top edge outside).
/// </summary>
public class UiOcclusionTests
{
    static bool Inside(Box b, float x, float y) => x >= b.x0 && x < b.x1 && y >= b.y0 && y < b.y1;

    public static TheoryData<string, float[], float[], int> Cuts => new()
    {
        { "window in the middle of a full-screen dim", new[] { 0f, 0f, 1280f, 720f }, new[] { 263.5f, 128.25f, 1016.5f, 619f }, 4 },
        { "hole on the left edge", new[] { 0f, 0f, 64f, 64f }, new[] { 0f, 10f, 30f, 50f }, 3 },
        { "hole across the whole width", new[] { 0f, 0f, 64f, 64f }, new[] { -5f, 20.5f, 80f, 40f }, 2 },
        { "hole poking out of the top right corner", new[] { 10f, 10f, 60f, 60f }, new[] { 40f, 40f, 90f, 90f }, 2 },
        { "hole over all of it", new[] { 10f, 10f, 60f, 60f }, new[] { 0f, 0f, 90f, 90f }, 0 },
        { "hole beside it", new[] { 10f, 10f, 60f, 60f }, new[] { 60f, 0f, 90f, 90f }, 1 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void BandsAndHoleCoverEachPixelOfTheQuadOnce(string name, float[] q, float[] h, int count)
    {
        var quad = new Box(q[0], q[1], q[2], q[3]);
        var hole = new Box(h[0], h[1], h[2], h[3]);
        Span<Box> bands = stackalloc Box[4];
        int n = UiOcclusion.Cut(quad, hole, bands);
        Assert.True(n == count, $"{name}: {n} bands");
        var cut = quad.Intersect(hole);
        // Every corner of a band is one the quad or the hole has: no new numbers, so edges meet exactly.
        var xs = new[] { quad.x0, quad.x1, cut.x0, cut.x1 };
        var ys = new[] { quad.y0, quad.y1, cut.y0, cut.y1 };
        for (int i = 0; i < n; i++)
        {
            Assert.Contains(bands[i].x0, xs); Assert.Contains(bands[i].x1, xs);
            Assert.Contains(bands[i].y0, ys); Assert.Contains(bands[i].y1, ys);
            Assert.False(bands[i].IsEmpty, $"{name}: band {i} is empty");
        }
        // Centres a quarter pixel apart, so some land on fractional edges exactly.
        for (float y = quad.y0 - 2f; y <= quad.y1 + 2f; y += 0.25f)
        {
            for (float x = quad.x0 - 2f; x <= quad.x1 + 2f; x += 0.25f)
            {
                int covered = Inside(cut, x, y) && !cut.IsEmpty ? 1 : 0;
                for (int i = 0; i < n; i++) if (Inside(bands[i], x, y)) covered++;
                int want = Inside(quad, x, y) ? 1 : 0;
                Assert.True(covered == want, $"{name}: ({x}, {y}) covered {covered} times, should be {want}");
            }
        }
    }

    [Fact]
    public void OnlyALaterGraphicOfTheSameSegmentHidesAQuad()
    {
        var dim = new Box(0, 0, 1280, 720);
        var occlusion = new UiOcclusion();
        occlusion.Add(2, 0, new Box(100, 100, 300, 300)); // drawn before the dim (item 3): the dim lies over it
        occlusion.Add(5, 0, new Box(200, 100, 1000, 600)); // the window over the dim
        occlusion.Add(6, 0, new Box(210, 110, 500, 400)); // a smaller panel on the window
        occlusion.Add(7, 0, new Box(0, 0, 40, 40)); // too small to be kept
        occlusion.Add(9, 1, new Box(0, 0, 1280, 720)); // after a UI mesh

        Assert.True(occlusion.Over(3, 0, dim, out var hole));
        Assert.Equal(new Box(200, 100, 1000, 600), hole); // the largest, not the first nor an earlier one
        Assert.True(occlusion.Over(5, 0, dim, out hole));
        Assert.Equal(new Box(210, 110, 500, 400), hole); // the window itself does not count for itself
        Assert.False(occlusion.Over(6, 0, dim, out _)); // nothing large after it in its segment
        Assert.False(occlusion.Over(8, 0, dim, out _)); // the full-screen box lies past a mesh
        Assert.True(occlusion.Over(8, 1, dim, out hole));
        Assert.Equal(dim, hole);
        // Overlapping the quad by less than a tile's worth: not cut.
        Assert.False(occlusion.Over(3, 0, new Box(950, 550, 1050, 650), out _));
    }

    public static TheoryData<string, Matrix4, bool> Matrices => new()
    {
        { "overlay rect: scale and move", Matrix4.TRS(new Vec3(640.5f, 359.75f, 0f), Quat.identity, new Vec3(1.3333f, 1.3333f, 1f)), true },
        { "mirrored", Matrix4.TRS(new Vec3(100f, 50f, 0f), Quat.identity, new Vec3(-1f, 1f, 1f)), true },
        { "turned on the screen", Matrix4.TRS(new Vec3(100f, 50f, 0f), Quat.Euler(0f, 0f, 10f), Vec3.one), false },
        { "tilted, depth moves it", Matrix4.TRS(new Vec3(100f, 50f, 0f), Quat.Euler(15f, 0f, 0f), Vec3.one), false },
    };

    [Theory]
    [MemberData(nameof(Matrices))]
    public void ScreenBoxIsWhereTheBatchWritesTheCorners(string name, Matrix4 m, bool box)
    {
        var batch = new UiQuadBatch();
        batch.Begin();
        batch.Push();
        batch.Multiply(RaylibRenderer.ToRaylib(m));
        batch.SetColor(Color.White);
        batch.LocalQuad(-377.25f, -245.5f, 377.25f, 245.5f, 0f, 0f, 1f, 1f);
        bool known = UiOcclusion.ScreenBoxOf(m, -377.25f, -245.5f, 377.25f, 245.5f, out var of);
        Assert.True(known == box, $"{name}: a box {known}");
        Assert.True(batch.ScreenBox(-377.25f, -245.5f, 377.25f, 245.5f, out var fromBatch) == box, $"{name}: batch");
        if (!box) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int v = 0; v < 4; v++)
        {
            var p = batch.Position(v);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Bit for bit: a hole edge a rounding step off the occluder's real edge would uncover or double a pixel row.
        Assert.Equal(new Box(x0, y0, x1, y1), of);
        // The batch is asked after its quad's depth step; the corners do not move with depth.
        Assert.Equal(of, fromBatch);

        // A quad given on screen keeps its corners as given.
        batch.ScreenQuad(new Box(1.5f, 2.25f, 30f, 40.75f), 0f, 0f, 1f, 1f);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 40.75f, batch.Position(4).Z), batch.Position(4));
        Assert.Equal(new System.Numerics.Vector3(30f, 2.25f, batch.Position(6).Z), batch.Position(6));
    }
}
