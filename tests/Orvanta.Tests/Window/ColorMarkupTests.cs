using Orvanta.Runtime;
using Orvanta.Runtime.Raylib;
using Xunit;

namespace Orvanta.Tests.Window;

public class ColorMarkupTests
{
    static readonly ColorF Base = new(1f, 1f, 1f, 0.5f);

    // Each run as "text|#rrggbbaa".
    static string[] Runs(string text) =>
        ColorMarkup.Parse(text, Base).Select(r => r.Text + "|#" + ((Color8)r.Color).ToHtml()).ToArray();

    [Theory]
    [InlineData("plain", new[] { "plain|#ffffff80" })]
    [InlineData("a <color=#ff0000>red</color> b", new[] { "a |#ffffff80", "red|#ff000080", " b|#ffffff80" })]
    // nested spans return to the outer colour; alpha in the code multiplies the label's
    [InlineData("<color=#00ff00>g<color=#0000ff80>b</color>g</color>", new[] { "g|#00ff0080", "b|#0000ff40", "g|#00ff0080" })]
    // a tag that does not parse stays as text; a stray close tag too
    [InlineData("<color=nope>x</color>", new[] { "<color=nope>x</color>|#ffffff80" })]
    [InlineData("<color=#ff0000>open", new[] { "open|#ff000080" })]
    [InlineData("", new string[0])]
    public void Colour_spans_split_into_runs(string text, string[] expected) => Assert.Equal(expected, Runs(text));

    [Fact]
    public void Strip_leaves_the_words() => Assert.Equal("a red b", ColorMarkup.Strip("a <color=#e76f51>red</color> b"));
}
