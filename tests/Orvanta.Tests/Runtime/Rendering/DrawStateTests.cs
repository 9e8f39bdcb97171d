using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

public class DrawStateTests : RuntimeTestBase
{
    [Fact]
    public void OnlyAChangeIsSentAndEachPassStartsWithNothingKnown()
    {
        var cache = new DrawStateCache();
        cache.BeginPass();
        int firstPass = cache.Stamp;
        Assert.True(cache.UseProgram(3));
        Assert.False(cache.UseProgram(3));
        Assert.True(cache.BindTexture(7));
        Assert.True(cache.BindVertexArray(9));
        Assert.True(cache.SetBlend(0));
        Assert.True(cache.SetCulling(1));
        Assert.False(cache.BindTexture(7) || cache.BindVertexArray(9) || cache.SetBlend(0) || cache.SetCulling(1));
        Assert.True(cache.UseProgram(4));

        // Another drawer (UI, DrawMesh) may have moved the state on: everything is sent again.
        cache.Forget();
        Assert.True(cache.UseProgram(4));
        Assert.True(cache.BindTexture(7));

        cache.BeginPass();
        Assert.NotEqual(firstPass, cache.Stamp);
        Assert.True(cache.UseProgram(4));
        Assert.True(cache.BindVertexArray(9));
        Assert.True(cache.SetBlend(0));
        Assert.True(cache.SetCulling(1));
    }

    static LightComponent Light(int mask)
    {
        var light = new SceneObject("Light").AddComponent<LightComponent>();
        light.cullingMask = mask;
        return light;
    }

    [Theory]
    [InlineData(0, 0b1111u)]      // every light sees layer 0; the first four of five count
    [InlineData(5, 0b11110u)]     // the lights whose mask holds layer 5 (not the first)
    [InlineData(3, 0b11010u)]     // nor the third
    [InlineData(40, 0b1111u)]     // a layer out of range is lit as by masks of all layers
    public void ALayerGetsTheFirstFourLightsThatSeeIt(int layer, uint expected)
    {
        var lights = new List<LightComponent> { Light(1), Light(-1), Light(1 << 5 | 1), Light(-1), Light(-1) };
        var cache = new DrawStateCache();
        cache.BeginPass();
        Assert.Equal(expected, cache.LightSetOf(layer, lights, 4));
        Assert.Equal(expected, DrawStateCache.LightSet(layer, lights, 4));
    }

    [Fact]
    public void TheLightsOfALayerAreWorkedOutAgainInTheNextPass()
    {
        var lights = new List<LightComponent> { Light(-1) };
        var cache = new DrawStateCache();
        cache.BeginPass();
        Assert.Equal(1u, cache.LightSetOf(2, lights, 4));
        lights[0].cullingMask = 0;
        Assert.Equal(1u, cache.LightSetOf(2, lights, 4)); // same pass: kept
        cache.BeginPass();
        Assert.Equal(0u, cache.LightSetOf(2, lights, 4));
    }

    [Fact]
    public void FlatTrianglesComeFirstAndEveryTriangleIsKeptOnce()
    {
        Vec3 up = Vec3.up, side = Vec3.right, tilted = new Vec3(0.001f, 1f, 0f).normalized;
        // vertices 0-2 flat up, 3-5 mixed (smooth), 6-8 up within rounding, 9-11 zero normals
        var normals = new[] { up, up, up, up, side, up, up, tilted, up, Vec3.zero, Vec3.zero, Vec3.zero };
        var cases = new (int[] tris, int flat, int[] expected)[]
        {
            (new[] { 0, 1, 2, 6, 7, 8 }, 2, new[] { 0, 1, 2, 6, 7, 8 }),             // all flat: kept
            (new[] { 3, 4, 5, 9, 10, 11 }, 0, new[] { 3, 4, 5, 9, 10, 11 }),         // none flat: kept
            (new[] { 3, 4, 5, 0, 1, 2, 9, 10, 11, 6, 7, 8 }, 2, new[] { 0, 1, 2, 6, 7, 8, 3, 4, 5, 9, 10, 11 }),
            (new[] { 3, 4, 5, 0, 1, 2, 7 }, 1, new[] { 0, 1, 2, 3, 4, 5 }),          // a stray index dropped
        };
        foreach (var (tris, flat, expected) in cases)
        {
            var t = tris;
            Assert.Equal(flat, FlatShading.FlatFirst(normals, ref t));
            Assert.Equal(expected, t.Take(expected.Length));
            if (t != tris) Assert.Equal(expected, t);
        }
    }
}
