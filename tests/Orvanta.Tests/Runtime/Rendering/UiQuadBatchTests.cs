/*
 * Feeds quads to a UiQuadBatch and reads back what it stored, rather than looking at a drawn
 * picture. One theory pushes two matrices, adds quads and compares each vertex with a position
 * worked out through Raymath. The other replays a short script of texture changes and quads and
 * compares the resulting runs. Both start with Begin and end with Discard, and read the batch
 * before discarding it.
 */
using System.Numerics;
using Orvanta.Runtime;
using Orvanta.Runtime.Raylib;
using Raylib_cs;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

/// <summary>
/// The UI pass's own vertex buffer must give the vertices rlgl's batch gave (the picture is
/// compared pixel by pixel in the window; these catch a wrong matrix layout, order or depth
/// without one). Raylib's own matrix functions are the reference: rlgl uses the same arithmetic.
/// </summary>
public class UiQuadBatchTests
{
    static Matrix4 Trs(Vec3 at, Quat turn, Vec3 scale) => Matrix4.TRS(at, turn, scale);

    /// <summary>
    /// Each row gives the outer matrix, pushed first, and the inner one that acts on the corners
    /// before it. In the text flip row, a corner at y = 18 becomes -18 + 12.3 = -5.7 before the
    /// outer scale and move.
    /// </summary>
    public static TheoryData<string, Matrix4, Matrix4> Transforms => new()
    {
        { "overlay: scale and move", Trs(new Vec3(640f, 360f, 0f), Quat.identity, new Vec3(1.5f, 1.5f, 1f)), Matrix4.identity },
        { "text flip under an overlay rect", Trs(new Vec3(103.25f, 77.5f, 0f), Quat.identity, new Vec3(0.8333f, 0.8333f, 1f)),
            new Matrix4 { m00 = 1f, m11 = -1f, m22 = 1f, m33 = 1f, m03 = -41.7f, m13 = 12.3f } },
        { "tilted world canvas (depth moves x and y)", Trs(new Vec3(1.1f, -2.3f, 9.7f), Quat.Euler(20f, -35f, 10f), new Vec3(0.01f, 0.01f, 0.01f)),
            new Matrix4 { m00 = 1f, m11 = -1f, m22 = 1f, m33 = 1f, m03 = 3.3f, m13 = -7.1f } },
        { "camera canvas far away", Trs(new Vec3(0.3f, 50.2f, 100f), Quat.Euler(0f, 180f, 0f), new Vec3(0.0931f, 0.0931f, 0.0931f)), Matrix4.identity },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void VerticesAreTheOnesRlglMadeBitForBit(string name, Matrix4 graphic, Matrix4 local)
    {
        var batch = new UiQuadBatch();
        batch.Begin();
        batch.Push();
        batch.Multiply(RaylibRenderer.ToRaylib(graphic));
        batch.Push();
        batch.Multiply(RaylibRenderer.ToRaylib(local));
        batch.SetColor(Color.White);
        batch.LocalQuad(-12.5f, -3.75f, 40.125f, 18f, 0.1f, 0.2f, 0.9f, 0.8f);
        // A second quad under the same matrices shows that depth moves on per quad, not per
        // vertex.
        batch.LocalQuad(1f, 2f, 3f, 4f, 0f, 0f, 1f, 1f);

        // rlgl: each push-multiply puts the new matrix before the current one; a vertex gets the depth of its quad.
        var expected = Raymath.MatrixMultiply(RaylibRenderer.ToRaylib(local),
            Raymath.MatrixMultiply(RaylibRenderer.ToRaylib(graphic), Matrix4x4.Identity));
        float depth = -1f;
        // Corners run top-left, bottom-left, bottom-right, top-right if y points up: (x0, y1),
        // (x0, y0), (x1, y0), (x1, y1).
        var corners = new[]
        {
            (-12.5f, 18f), (-12.5f, -3.75f), (40.125f, -3.75f), (40.125f, 18f),
            (1f, 4f), (1f, 2f), (3f, 2f), (3f, 4f),
        };
        for (int v = 0; v < corners.Length; v++)
        {
            if (v == 4) depth += 1f / 20000f;
            var want = Raymath.Vector3Transform(new Vector3(corners[v].Item1, corners[v].Item2, depth), expected);
            // Vector3 equality has no tolerance, so multiplying the same matrices in another
            // grouping could fail here through rounding alone.
            Assert.True(want == batch.Position(v), $"{name}: vertex {v} {batch.Position(v)} != {want}");
        }
        // Texture coordinates follow the corner order: vertex 0 takes u0 with v1, vertex 2 takes
        // u1 with v0.
        Assert.Equal(new Vector2(0.1f, 0.8f), batch.TexCoord(0));
        Assert.Equal(new Vector2(0.9f, 0.2f), batch.TexCoord(2));

        // Popping back to the bottom leaves vertices untransformed, as rlgl's modelview does.
        batch.Pop();
        batch.Pop();
        batch.LocalQuad(5f, 6f, 7f, 8f, 0f, 0f, 1f, 1f);
        // Vertex 8 opens the third quad, so its depth is two steps past -1; popping matrices does
        // not restart the count.
        Assert.Equal(new Vector3(5f, 8f, -1f + 2f / 20000f), batch.Position(8));
        batch.Discard();
    }

    /// <summary>
    /// Steps are split at spaces: a letter sets that texture and adds a quad, a letter with "!"
    /// only sets it, and "-" adds a quad with NoTexture coordinates. In "A B! A" the run opened for
    /// B holds no quad, so the last A reuses it but is not merged into the first run, giving "A1
    /// A1".
    /// </summary>
    [Theory]
    [InlineData("one texture, one draw", "A A A", "A3")]
    [InlineData("a plain quad joins the draw before it", "A - A -", "A4")]
    [InlineData("a plain quad first uses the blank texture", "- A", "0:1 A1")]
    [InlineData("each change of texture starts a draw", "A B A", "A1 B1 A1")]
    [InlineData("a texture set without a quad is taken over by the next", "A B! A", "A1 A1")]
    [InlineData("setting the same texture again changes nothing", "A A! A", "A2")]
    public void RunsOfOneTextureBecomeOneDrawEach(string name, string steps, string runs)
    {
        var batch = new UiQuadBatch();
        batch.Begin();
        foreach (var step in steps.Split(' '))
        {
            if (step == "-")
            {
                batch.LocalQuad(0f, 0f, 1f, 1f, Draw2D.NoTexture, Draw2D.NoTexture, Draw2D.NoTexture, Draw2D.NoTexture);
                continue;
            }
            batch.SetTexture(step[0] == 'A' ? 10u : 20u);
            if (!step.EndsWith('!')) batch.LocalQuad(0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f);
        }
        var got = new List<string>();
        for (int i = 0; i < batch.RunCount; i++)
        {
            var (texture, quads) = batch.Run(i);
            // A texture id other than 10 or 20 is printed as a number, so a plain quad drawn
            // before any texture is set shows as "0:1".
            got.Add(texture switch { 10u => "A" + quads, 20u => "B" + quads, _ => texture + ":" + quads });
        }
        Assert.True(runs == string.Join(' ', got), $"{name}: {string.Join(' ', got)}");
        batch.Discard();
    }
}
