using System.Numerics;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

public class PartBatcherTests
{
    [Theory]
    [InlineData(true, true, true, false, false, true)]    // an opaque part of a character drawn whole
    [InlineData(true, false, true, false, false, false)]  // transparent or additive: keeps its place in the far-to-near order
    [InlineData(false, true, true, false, false, false)]  // a sprite
    [InlineData(true, true, false, false, false, false)]  // a ribbon revealing a prefix of its triangles
    [InlineData(true, true, true, true, false, false)]    // a large lit part drawn as a flat and a smooth range
    [InlineData(true, true, true, false, true, false)]    // a pass with fog
    public void OnlyOpaqueWholeMeshPartsWithoutFogMayJoinOthers(bool mesh, bool opaque, bool whole, bool twoRanges, bool fog, bool joins)
    {
        Assert.Equal(joins, new PartBatchInput(mesh, opaque, whole, twoRanges, fog).CanBatch);
    }

    static PartBatchKey Key(char c, Vector4 uv = default) => new(1, c, 0, uv, 1, 10);

    // Letters: parts by key (a dot draws alone); the plan: "(..)" an instanced draw of those parts.
    [Theory]
    [InlineData("", "")]
    [InlineData(".", "0")]
    [InlineData("a", "0")]                                   // a group of one draws as before
    [InlineData("aa", "(0 1)")]
    [InlineData("abab", "(0 2) (1 3)")]
    [InlineData(".a.a", "0 (1 3) 2")]                        // parts alone keep their place
    [InlineData("abcab.c", "(0 3) (1 4) (2 6) 5")]
    [InlineData("a..b.a", "(0 5) 1 2 3 4")]                  // b alone: one part
    [InlineData("..", "0 1")]
    public void AGroupDrawsWhereItsFirstPartStandsAndEveryPartOnce(string parts, string plan)
    {
        var batcher = new PartBatcher();
        // Twice through one batcher: nothing is left over from the frame before.
        for (int run = 0; run < 2; run++)
        {
            batcher.Begin();
            foreach (char c in parts) batcher.Add(c == '.' ? null : Key(c));
            batcher.Finish();
            Assert.Equal(plan, Describe(batcher));
            Assert.Equal(Enumerable.Range(0, parts.Length), batcher.Members.OrderBy(m => m));
        }
    }

    [Fact]
    public void PartsThatDifferInAnyPartOfTheKeyDrawApart()
    {
        var keys = new[]
        {
            new PartBatchKey(1, 5, 0, default, 1, 10),
            new PartBatchKey(2, 5, 0, default, 1, 10), // another program (lit per pixel, textured ...)
            new PartBatchKey(1, 6, 0, default, 1, 10), // another mesh
            new PartBatchKey(1, 5, 3, default, 1, 10), // another texture
            new PartBatchKey(1, 5, 0, new Vector4(2, 1, 0, 0), 1, 10), // another uv scale
            new PartBatchKey(1, 5, 0, default, 2, 10), // lit by other lights
            new PartBatchKey(1, 5, 0, default, 1, 9),  // another triangle count
        };
        var batcher = new PartBatcher();
        batcher.Begin();
        foreach (var k in keys) batcher.Add(k);
        batcher.Finish();
        Assert.All(batcher.Steps, s => Assert.False(s.Instanced));
        Assert.Equal(keys.Length, batcher.Steps.Count);
    }

    static string Describe(PartBatcher batcher) => string.Join(" ", batcher.Steps.Select(s =>
    {
        var members = batcher.Members.Skip(s.First).Take(s.Count);
        return s.Instanced ? "(" + string.Join(" ", members) + ")" : string.Join(" ", members);
    }));

    /// <summary>A part of a test crowd: its key (null: alone), its mvp and normal matrix, tint, and triangles.</summary>
    sealed record Part(PartBatchKey? Key, Matrix4x4 Mvp, Matrix4x4 Normal, Vector4 Tint, Vector3[] Triangles);

    // GL reads four floats as a column; mat4 * v sums the columns weighted by v, as the per-part uniform does.
    static Vector4 ShaderTransform(ReadOnlySpan<float> instance, Vector3 p)
    {
        var v = new Vector4(p, 1);
        Vector4 result = default;
        for (int c = 0; c < 4; c++)
            result += new Vector4(instance[c * 4], instance[c * 4 + 1], instance[c * 4 + 2], instance[c * 4 + 3]) * v[c];
        return result;
    }

    static Vector3 ShaderNormal(ReadOnlySpan<float> instance, Vector3 n) =>
        new Vector3(instance[16], instance[17], instance[18]) * n.X + new Vector3(instance[19], instance[20], instance[21]) * n.Y
        + new Vector3(instance[22], instance[23], instance[24]) * n.Z;

    // What the per-part uniform mvp does to a point (Raylib's layout: GL column c is M1c..M4c).
    static Vector4 UniformTransform(in Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34,
        m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44);

    [Fact]
    public void ACrowdDrawsEveryTriangleOfItsPartsOnceWithEachPartsOwnMatricesAndTint()
    {
        // Three people near to far: torso and two arms share their meshes, hands take each person's
        // skin tint, the hair is transparent (alone), one arm's mesh is a revealed ribbon (alone).
        var arm = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0.2f, 1, 0), new Vector3(0.2f, 0, 0), new Vector3(0, 0, 0.1f), new Vector3(0, 1, 0.1f) };
        var torso = new[] { new Vector3(-1, 0, 0), new Vector3(0, 2, 0), new Vector3(1, 0, 0) };
        var parts = new List<Part>();
        for (int person = 0; person < 3; person++)
        {
            var at = Matrix4x4.CreateTranslation(person * 0.8f, 0, 3 + person);
            var tint = new Vector4(0.5f + 0.1f * person, 0.4f, 0.3f, 1);
            var view = Matrix4x4.CreatePerspectiveFieldOfView(1, 16f / 9, 0.1f, 100);
            Part Make(char mesh, Matrix4x4 local, Vector4 colour, Vector3[] triangles, bool alone = false)
            {
                // Raylib's layout is the transpose of System.Numerics' row-vector convention.
                var model = Matrix4x4.Transpose(local * at);
                var mvp = Matrix4x4.Transpose(local * at * view);
                Matrix4x4.Invert(model, out var inverse);
                return new Part(alone ? null : new PartBatchKey(1, mesh, 0, default, 1, triangles.Length / 3), mvp, Matrix4x4.Transpose(inverse), colour, triangles);
            }
            parts.Add(Make('t', Matrix4x4.CreateRotationY(0.1f * person), Vector4.One, torso));
            parts.Add(Make('a', Matrix4x4.CreateRotationZ(0.3f + person) * Matrix4x4.CreateTranslation(-0.6f, 1.5f, 0), Vector4.One, arm));
            parts.Add(Make('a', Matrix4x4.CreateRotationZ(-0.3f - person) * Matrix4x4.CreateTranslation(0.6f, 1.5f, 0), Vector4.One, arm, alone: person == 1));
            parts.Add(Make('h', Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(-0.7f, 0.5f, 0), tint, arm));
            parts.Add(Make('r', Matrix4x4.CreateTranslation(0, 2.2f, 0), Vector4.One, torso, alone: true));
        }

        var batcher = new PartBatcher();
        batcher.Begin();
        foreach (var p in parts) batcher.Add(p.Key);
        batcher.Finish();
        Assert.Equal(3, batcher.Steps.Count(s => s.Instanced)); // torsos, arms, hands

        // The instance buffer as the renderer fills it: the instanced steps' parts in order.
        var buffer = new float[parts.Count * PartBatcher.InstanceFloats];
        int written = 0;
        foreach (var step in batcher.Steps.Where(s => s.Instanced))
            for (int m = step.First; m < step.First + step.Count; m++, written++)
            {
                var p = parts[batcher.Members[m]];
                PartBatcher.WriteInstance(buffer.AsSpan(written * PartBatcher.InstanceFloats, PartBatcher.InstanceFloats), p.Mvp, p.Normal, p.Tint);
            }

        // Replay: every part's triangles land where its own uniforms would put them, each once.
        var drawn = new int[parts.Count];
        int instance = 0;
        foreach (var step in batcher.Steps)
        {
            for (int m = step.First; m < step.First + step.Count; m++)
            {
                int index = batcher.Members[m];
                drawn[index]++;
                if (!step.Instanced) continue;
                var p = parts[index];
                var data = buffer.AsSpan(instance++ * PartBatcher.InstanceFloats, PartBatcher.InstanceFloats);
                Assert.Equal(p.Triangles.Length / 3, p.Key!.Value.Triangles);
                foreach (var v in p.Triangles)
                {
                    var expected = UniformTransform(p.Mvp, v);
                    var got = ShaderTransform(data, v);
                    Assert.True(Vector4.Distance(expected, got) < 1e-5f, $"part {index}: {got} for {expected}");
                }
                var n = Vector3.Normalize(new Vector3(0.3f, 0.5f, 0.8f));
                var expectedNormal = new Vector3(p.Normal.M11 * n.X + p.Normal.M12 * n.Y + p.Normal.M13 * n.Z,
                    p.Normal.M21 * n.X + p.Normal.M22 * n.Y + p.Normal.M23 * n.Z, p.Normal.M31 * n.X + p.Normal.M32 * n.Y + p.Normal.M33 * n.Z);
                Assert.True(Vector3.Distance(expectedNormal, ShaderNormal(data, n)) < 1e-5f);
                Assert.Equal(p.Tint, new Vector4(data[25], data[26], data[27], data[28]));
            }
        }
        Assert.All(drawn, count => Assert.Equal(1, count));
        Assert.Equal(written, instance);
    }
}
