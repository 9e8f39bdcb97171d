/*
 * Holds a colour as four bytes and converts computed float values back into that form. Blending
 * works in float per channel, then passes each result through Channel, which is also what ColorF
 * uses for its conversion, so both round alike. Equality, hashing and the hex text all use the
 * four bytes exactly.
 */
using System.Globalization;

namespace Orvanta.Runtime;

/// <summary>Colour with byte channels, as textures and the drawing backend store it.</summary>
public struct Color8 : IEquatable<Color8>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color8(byte r, byte g, byte b, byte a = 255) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public byte this[int index]
    {
        // The order r, g, b, a matches the setter below; the two switches must stay in step.
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Color8 index must be 0..3") };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color8 index must be 0..3");
            }
        }
    }

    /// <summary>
    /// Limits t to 0..1 first, so the result stays between the two colours.
    /// </summary>
    public static Color8 Lerp(Color8 from, Color8 to, float t) => LerpUnclamped(from, to, FMath.Clamp01(t));

    /// <summary>Per channel, rounded and clamped to 0..255.</summary>
    public static Color8 LerpUnclamped(Color8 from, Color8 to, float t) => new(
        Channel(from.r + (to.r - from.r) * t),
        Channel(from.g + (to.g - from.g) * t),
        Channel(from.b + (to.b - from.b) * t),
        Channel(from.a + (to.a - from.a) * t));

    /// <summary>Rounds a 0..255 value to a byte, clamping what falls outside.</summary>
    public static byte Channel(float value)
    {
        if (!(value > 0f)) return 0; // also NaN
        if (value >= 255f) return 255;
        // Halves go up: blending 0 and 255 at t = 0.5 gives 127.5, stored as 128. The checks above
        // keep the cast within byte range.
        return (byte)MathF.Round(value, MidpointRounding.AwayFromZero);
    }

    public readonly Color8 WithAlpha(byte alpha) => new(r, g, b, alpha);

    public static bool operator ==(Color8 x, Color8 y) => x.Equals(y);
    public static bool operator !=(Color8 x, Color8 y) => !x.Equals(y);

    public readonly bool Equals(Color8 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color8 other && Equals(other);
    /// <summary>
    /// Each channel fills its own eight bits, so different colours never share a hash. An alpha of
    /// 128 or more sets the sign bit and makes the result negative.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    /// <summary>"rrggbbaa", lowercase, no '#'.</summary>
    public readonly string ToHtml() => r.ToString("x2", CultureInfo.InvariantCulture) + g.ToString("x2", CultureInfo.InvariantCulture)
        + b.ToString("x2", CultureInfo.InvariantCulture) + a.ToString("x2", CultureInfo.InvariantCulture);

    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}
