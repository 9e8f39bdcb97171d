/*
 * Represents a colour as four floats for arithmetic and blending, and converts it to and from
 * Color8, Vec4 and hex text. Channels aren't clamped when stored or combined, so values outside
 * 0..1 survive until the conversion to Color8 clamps them. Hex parsing and writing both pass
 * through Color8, which limits that text to 8 bits per channel. Two kinds of equality exist, and
 * hashing follows the exact one.
 */
using System.Globalization;

namespace Orvanta.Runtime;

/// <summary>
/// Colour with float channels 0..1. <c>==</c> is approximate (squared difference below 1e-10);
/// Equals is exact.
/// </summary>
public struct ColorF : IEquatable<ColorF>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public ColorF(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static ColorF white => new(1f, 1f, 1f, 1f);
    public static ColorF black => new(0f, 0f, 0f, 1f);
    public static ColorF clear => new(0f, 0f, 0f, 0f);
    public static ColorF red => new(1f, 0f, 0f, 1f);
    public static ColorF green => new(0f, 1f, 0f, 1f);
    public static ColorF blue => new(0f, 0f, 1f, 1f);
    public static ColorF yellow => new(1f, 1f, 0f, 1f);
    public static ColorF cyan => new(0f, 1f, 1f, 1f);
    public static ColorF magenta => new(1f, 0f, 1f, 1f);
    public static ColorF gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static ColorF grey => gray;

    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("ColorF index must be 0..3") };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("ColorF index must be 0..3");
            }
        }
    }

    /// <summary>
    /// Returns a copy; this colour keeps its own alpha.
    /// </summary>
    public readonly ColorF WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Perceived brightness.</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Clamps t only; the channels themselves may still lie outside 0..1 when the inputs do.
    /// </summary>
    public static ColorF Lerp(ColorF x, ColorF y, float t) => LerpUnclamped(x, y, FMath.Clamp01(t));
    public static ColorF LerpUnclamped(ColorF x, ColorF y, float t)
        => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// Like the operators below, this works on alpha too and doesn't clamp: adding two opaque
    /// colours gives an alpha of 2.
    /// </summary>
    public static ColorF operator +(ColorF x, ColorF y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static ColorF operator -(ColorF x, ColorF y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static ColorF operator *(ColorF x, ColorF y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static ColorF operator *(ColorF c, float d) => new(c.r * d, c.g * d, c.b * d, c.a * d);
    public static ColorF operator *(float d, ColorF c) => new(c.r * d, c.g * d, c.b * d, c.a * d);
    /// <summary>
    /// Float division, so a zero divisor gives infinity or NaN channels instead of throwing.
    /// </summary>
    public static ColorF operator /(ColorF c, float d) => new(c.r / d, c.g / d, c.b / d, c.a / d);

    public static bool operator ==(ColorF x, ColorF y)
    {
        float dr = x.r - y.r, dg = x.g - y.g, db = x.b - y.b, da = x.a - y.a;
        // One channel off by 0.000005 gives 2.5e-11 and counts as equal; off by 0.00002 gives
        // 4e-10 and doesn't. A NaN channel makes the comparison false, even against the same
        // colour.
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public static bool operator !=(ColorF x, ColorF y) => !(x == y);

    /// <summary>Channels clamped to 0..1 and rounded to bytes.</summary>
    public static implicit operator Color8(ColorF c)
        => new(Color8.Channel(c.r * 255f), Color8.Channel(c.g * 255f), Color8.Channel(c.b * 255f), Color8.Channel(c.a * 255f));

    /// <summary>
    /// Maps 0 to 0 and 255 to 1; converting back rounds to the same byte.
    /// </summary>
    public static implicit operator ColorF(Color8 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Copies channels in order, r to x through a to w, with no scaling.
    /// </summary>
    public static implicit operator Vec4(ColorF c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator ColorF(Vec4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Parses "#rgb", "#rrggbb" or "#rrggbbaa" (the '#' is optional; alpha defaults to opaque).
    /// Anything else gives false and a transparent black colour.
    /// </summary>
    public static bool TryParseHtml(string? text, out ColorF color)
    {
        // Set before any check, so every early return leaves the transparent black promised above.
        color = default;
        if (text == null) return false;
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        // Drops a single '#'; a second one would count as a digit and fail.
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        Span<byte> channels = stackalloc byte[4];
        // Opaque unless the eight-digit form overwrites it; the shorter forms fill only the first
        // three channels.
        channels[3] = 255;
        switch (s.Length)
        {
            case 3:
                for (int i = 0; i < 3; i++)
                {
                    int v = HexDigit(s[i]);
                    if (v < 0) return false;
                    // Multiplying by 17 repeats the digit, as the short form means: 'a' is 10,
                    // giving 170, which is "aa", and 'f' gives 255.
                    channels[i] = (byte)(v * 17);
                }
                break;
            case 6:
            case 8:
                // Six digits fill three channels, eight also fill alpha.
                for (int i = 0; i < s.Length / 2; i++)
                {
                    int hi = HexDigit(s[2 * i]), lo = HexDigit(s[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    // The first digit is the high one: "80" gives 8 * 16 + 0 = 128.
                    channels[i] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return false;
        }
        // Built as bytes, then turned into 0..1 floats by the implicit conversion.
        color = new Color8(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    /// <summary>
    /// Gives 0..15, or -1 for other characters, which callers must test before using the value.
    /// </summary>
    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>"rrggbbaa", lowercase, no '#'.</summary>
    public readonly string ToHtml() => ((Color8)this).ToHtml();

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike ==, so such a colour can still be found as a
    /// dictionary key.
    /// </summary>
    public readonly bool Equals(ColorF other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is ColorF other && Equals(other);
    /// <summary>
    /// Agrees with Equals, not with ==: two colours that are only approximately equal can hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        // A null provider means invariant culture, not the current one, so the decimal separator
        // doesn't vary by machine.
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", "
            + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
