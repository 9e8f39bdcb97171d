using Orvanta.Runtime.Raylib;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

/// <summary>The built-in programs are keyed by features and, for lit ones, the number of lights they add up.</summary>
public class ShaderVariantTests
{
    [Fact]
    public void EveryFeatureSetAndLightCountHasItsOwnVariantThatDecodesBack()
    {
        var seen = new Dictionary<int, (ProgramFeatures, int)>();
        for (int f = 0; f < 128; f++)
        {
            var features = (ProgramFeatures)f;
            bool lit = (features & ProgramFeatures.Lit) != 0;
            for (int lights = 0; lights <= RaylibShaders.MaxLights; lights++)
            {
                int variant = RaylibShaders.Variant(features, lights);
                var expected = (features, lit ? lights : 0);
                Assert.Equal(expected, RaylibShaders.Decode(variant));
                // An unlit program is one whatever the lights; lit ones differ per count.
                if (seen.TryGetValue(variant, out var before)) Assert.Equal(before, expected);
                seen[variant] = expected;
            }
        }
        Assert.Equal(128 / 2 + 128 / 2 * (RaylibShaders.MaxLights + 1), seen.Count);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(9, RaylibShaders.MaxLights)]
    public void ALightCountOutsideTheRangeIsClamped(int asked, int compiled)
    {
        var (_, lights) = RaylibShaders.Decode(RaylibShaders.Variant(ProgramFeatures.Lit | ProgramFeatures.Opaque, asked));
        Assert.Equal(compiled, lights);
        // Each light is written out once, with its own constant index, and no other.
        string defines = RaylibShaders.Defines(ProgramFeatures.Lit, lights);
        for (int i = 0; i < RaylibShaders.MaxLights; i++) Assert.Equal(i < lights, defines.Contains($"LIGHT({i})"));
    }

    // The uv rides in the alpha and the normal's fourth place only where the alpha is thrown away
    // (opaque) and a normal travels to the pixel (lit per pixel).
    [Theory]
    [InlineData(1 | 2 | 4 | 32, true)]              // textured, lit per pixel, opaque
    [InlineData(1 | 2 | 4 | 32 | 8 | 64, true)]     // ... with fog, instanced
    [InlineData(1 | 2 | 4, false)]                  // blended: the alpha counts
    [InlineData(1 | 2 | 32, false)]                 // lit per vertex: no normal to carry it
    [InlineData(2 | 4 | 32, false)]                 // no texture
    [InlineData(1 | 4 | 32, false)]                 // not lit
    public void TheUvIsPackedOnlyWhereTheAlphaIsUnusedAndANormalTravels(int features, bool packed)
    {
        Assert.Equal(ProgramFeatures.Textured | ProgramFeatures.Lit | ProgramFeatures.LitPerPixel | ProgramFeatures.Fog | ProgramFeatures.Opaque | ProgramFeatures.Instanced,
            (ProgramFeatures)(1 | 2 | 4 | 8 | 32 | 64));
        Assert.Equal(packed, RaylibShaders.Defines((ProgramFeatures)features, 1).Contains("#define PACK_UV"));
    }
}
