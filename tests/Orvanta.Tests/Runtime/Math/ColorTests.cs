/*
 * Pins how colours move between text, float channels and byte channels. Text goes through
 * ColorF.TryParseHtml and is compared as Color8, so the float-to-byte cast is exercised along with
 * the parser. The later facts check formatting, clamping, interpolation and channel arithmetic,
 * and no state is shared between tests.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Maths;

public class ColorTests
{
    /// <summary>
    /// In the short form each digit is doubled, so "#f80" reads as ff8800 and green becomes 136.
    /// Text without an alpha part gets alpha 255.
    /// </summary>
    [Theory]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData("0a0", 0, 170, 0, 255)]
    [InlineData(" #00000000 ", 0, 0, 0, 0)]
    public void Html_colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorF.TryParseHtml(text, out ColorF c));
        Assert.Equal(new Color8((byte)r, (byte)g, (byte)b, (byte)a), (Color8)c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#ff80")]
    [InlineData("#ff80001")]
    [InlineData("#gg8000")]
    [InlineData("#ff8000ff00")]
    [InlineData("red")]
    [InlineData("##ff8000")]
    public void Bad_html_colours_are_refused(string? text)
    {
        // A refused text must also leave the out value at clear, so callers never see half-parsed
        // channels.
        Assert.False(ColorF.TryParseHtml(text, out ColorF c));
        Assert.True(c == ColorF.clear);
    }

    [Fact]
    public void Html_round_trip_and_byte_conversion()
    {
        Assert.True(ColorF.TryParseHtml("#12abEF7f", out ColorF c));
        Assert.Equal("12abef7f", c.ToHtml());
        Assert.Equal("ff000000", new Color8(255, 0, 0, 0).ToHtml());
        // out-of-range floats clamp into bytes
        Assert.Equal(new Color8(255, 0, 128, 255), (Color8)new ColorF(1.5f, -0.2f, 0.5f, 1f));
        // The implicit conversion divides by 255, so 51 becomes 0.2.
        ColorF back = new Color8(51, 102, 153, 204);
        Assert.True(back == new ColorF(0.2f, 0.4f, 0.6f, 0.8f));
    }

    [Fact]
    public void Lerp_and_arithmetic()
    {
        Assert.True(ColorF.Lerp(ColorF.black, ColorF.white, 0.5f) == new ColorF(0.5f, 0.5f, 0.5f, 1f));
        Assert.True(ColorF.Lerp(ColorF.black, ColorF.white, 3f) == ColorF.white);
        Assert.True(ColorF.LerpUnclamped(ColorF.clear, ColorF.red, 2f) == new ColorF(2f, 0f, 0f, 2f));
        Assert.True(ColorF.white * 0.5f == new ColorF(0.5f, 0.5f, 0.5f, 0.5f));
        Assert.True(ColorF.yellow * ColorF.cyan == ColorF.green);
        // Alpha takes part in the sums: 1 + 1 - 1 leaves 1, which is why the expected colour is
        // not plain clear.
        Assert.True(ColorF.red + ColorF.blue - ColorF.magenta == ColorF.clear.WithAlpha(1f));
        // 127.5 has to become 128; truncation would give 127.
        Assert.Equal(new Color8(128, 64, 0, 255), Color8.Lerp(new Color8(255, 128, 0), new Color8(0, 0, 0), 0.5f));
        Assert.Equal(new Color8(0, 0, 0, 255), Color8.Lerp(new Color8(255, 128, 0), new Color8(0, 0, 0), 7f));
    }
}
