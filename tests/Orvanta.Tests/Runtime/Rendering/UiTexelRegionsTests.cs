using Orvanta.Runtime;
using Orvanta.Runtime.Raylib;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

/// <summary>
/// The UI pass draws a large sprite quad without blending only over opaque texels, and with one
/// colour instead of its texture only over texels of that colour. A texel a bilinear sample can
/// reach but the check left out would change the picture, so the edges of the range matter most.
/// </summary>
public class UiTexelRegionsTests
{
    static readonly Color8 Fill = new(38, 70, 83, 166), Ring = new(38, 70, 83, 255), Clear = new(0, 0, 0, 0);

    // 16 x 16: a two-pixel ring round a translucent middle, as a dim layer's sprite is painted.
    static Texture Framed()
    {
        var t = Texture.Solid(16, 16, Fill);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                if (x < 2 || y < 2 || x > 13 || y > 13) t.SetPixel(x, y, Ring);
        return t;
    }

    // 8 x 8 opaque, each row its own colour (a vertical gradient); one clear texel in the top left corner.
    static Texture Gradient()
    {
        var t = new Texture(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, new Color8((byte)(200 + y), 220, 180, 255));
        t.SetPixel(0, 7, Clear);
        return t;
    }

    // 4 x 4: the bottom half (uv v below 0.5) blue, the top half red.
    static Texture Halves()
    {
        var t = Texture.Solid(4, 4, new Color8(255, 0, 0, 255));
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, new Color8(0, 0, 255, 255));
        return t;
    }

    public static TheoryData<string, Func<Texture>, float[], bool, bool, Color8> Cases => new()
    {
        // A slice's middle, inside its 4-pixel borders: samples reach texels 3..12, all of the fill.
        { "middle of a framed sprite", Framed, new[] { 4f / 16, 4f / 16, 12f / 16, 12f / 16 }, false, true, Fill },
        // From texel 2's centre: a sample a rounding error to its left blends in texel 1, the ring.
        { "range whose edge samples reach the ring", Framed, new[] { 2.5f / 16, 4f / 16, 12f / 16, 12f / 16 }, false, false, default },
        { "the whole framed sprite", Framed, new[] { 0f, 0f, 1f, 1f }, false, false, default },
        { "opaque gradient away from the clear corner", Gradient, new[] { 0.25f, 0f, 1f, 0.75f }, true, false, default },
        // Texel column 0 of the top row is clear; a sample half a texel inside the range still reaches it.
        { "clear texel within a sample's reach", Gradient, new[] { 1f / 8, 0.5f, 1f, 7f / 8 }, false, false, default },
        // uv (0, 0) is the bottom left: the bottom quarter is blue, the top quarter red.
        { "bottom rows", Halves, new[] { 0f, 0f, 1f, 0.25f }, true, true, new Color8(0, 0, 255, 255) },
        { "top rows", Halves, new[] { 0f, 0.75f, 1f, 1f }, true, true, new Color8(255, 0, 0, 255) },
        { "range given right to left", Halves, new[] { 1f, 0.25f, 0f, 0f }, true, true, new Color8(0, 0, 255, 255) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OpaqueAndOneColourOnlyWhereEverySampleSaysSo(string name, Func<Texture> make, float[] uv, bool opaque, bool uniform, Color8 texel)
    {
        var region = UiTexelRegions.Analyse(make(), uv[0], uv[1], uv[2], uv[3]);
        Assert.True(region.Opaque == opaque, $"{name}: opaque {region.Opaque}");
        Assert.True(region.Uniform == uniform, $"{name}: one colour {region.Uniform}");
        if (uniform) Assert.Equal(texel, region.Texel);
    }

    [Fact]
    public void SamplesThatWrapRoundAreNotClaimed()
    {
        var t = Texture.Solid(4, 4, new Color8(10, 20, 30, 255));
        t.wrapMode = TextureWrapMode.Repeat;
        Assert.Equal(default, UiTexelRegions.Analyse(t, 0f, 0f, 1f, 1f));
        // Away from the edges nothing wraps.
        Assert.True(UiTexelRegions.Analyse(t, 0.4f, 0.4f, 0.6f, 0.6f).Uniform);
    }

    [Fact]
    public void AnEditedTextureIsLookedAtAgain()
    {
        var t = Texture.Solid(8, 8, new Color8(10, 20, 30, 255));
        Assert.True(UiTexelRegions.Of(t, 0f, 0f, 1f, 1f).Uniform);
        t.SetPixel(3, 3, new Color8(10, 20, 31, 128));
        t.Apply();
        var after = UiTexelRegions.Of(t, 0f, 0f, 1f, 1f);
        Assert.False(after.Uniform);
        Assert.False(after.Opaque);
    }
}
