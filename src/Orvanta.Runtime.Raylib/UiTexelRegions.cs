namespace Orvanta.Runtime.Raylib;

/// <summary>
/// What the texels under a part of a texture are, as far as drawing a quad of it can tell:
/// whether every texel a sample of the part can reach is opaque, and whether they all have one
/// colour. A large quad over such a part can then be drawn without blending (an opaque panel: a
/// tiling rasteriser drops what lies under it), or with that colour and no texture lookup at all
/// (a stretched dim layer), for the same pixels.
/// </summary>
internal static class UiTexelRegions
{
    /// <summary>
    /// <see cref="Opaque"/>: every texel a sample inside the uv range can reach (bilinear: the
    /// texels either side of it) has alpha 255. <see cref="Uniform"/>: every such texel is
    /// <see cref="Texel"/>, so every sample gives exactly that colour.
    /// </summary>
    public readonly record struct Region(bool Opaque, bool Uniform, Color8 Texel);

    readonly record struct Key(Texture Texture, int Version, float U0, float V0, float U1, float V1);

    // Sprites are few and their slices fixed: kept until a texture's pixels change (its version).
    static readonly Dictionary<Key, Region> cache = new();
    const int MaxKept = 512;

    /// <summary>The region of uv range [u0, u1] x [v0, v1] of a texture (uv (0, 0) at its bottom left), kept per texture version.</summary>
    public static Region Of(Texture texture, float u0, float v0, float u1, float v1)
    {
        var key = new Key(texture, texture.version, u0, v0, u1, v1);
        if (cache.TryGetValue(key, out var region)) return region;
        if (cache.Count >= MaxKept) cache.Clear();
        region = Analyse(texture, u0, v0, u1, v1);
        cache[key] = region;
        return region;
    }

    internal static void Forget() => cache.Clear();

    /// <summary>Works the region out from the pixels (see <see cref="Of"/>, which keeps the answer).</summary>
    public static Region Analyse(Texture texture, float u0, float v0, float u1, float v1)
    {
        if (u1 < u0) (u0, u1) = (u1, u0);
        if (v1 < v0) (v0, v1) = (v1, v0);
        int w = texture.width, h = texture.height;
        // Texel columns and rows (counted from the bottom left, as uv) a bilinear sample can reach:
        // a sample at u lands between texels floor(u*w - 0.5) and the next one.
        if (!Reach(u0, u1, w, texture.wrapMode, out int c0, out int c1) || !Reach(v0, v1, h, texture.wrapMode, out int r0, out int r1))
            return default;
        var rgba = texture.rawRgba;
        uint first = At(rgba, w, h, c0, r0);
        bool opaque = true, uniform = true;
        for (int r = r0; r <= r1 && (opaque || uniform); r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                uint texel = At(rgba, w, h, c, r);
                opaque &= texel >> 24 == 255;
                uniform &= texel == first;
            }
        }
        var colour = new Color8((byte)first, (byte)(first >> 8), (byte)(first >> 16), (byte)(first >> 24));
        return new Region(opaque, uniform, uniform ? colour : default);
    }

    static bool Reach(float from, float to, int size, TextureWrapMode wrap, out int first, out int last)
    {
        // A little wider than exact: a sample a rounding error outside the range must not reach a texel left out.
        first = (int)MathF.Floor(from * size - 0.5f - 1e-3f);
        last = (int)MathF.Floor(to * size - 0.5f + 1e-3f) + 1;
        if (wrap == TextureWrapMode.Repeat && (first < 0 || last > size - 1))
        {
            // Samples at the edge would wrap round to the other side: not worked out, nothing claimed.
            return false;
        }
        first = Math.Clamp(first, 0, size - 1);
        last = Math.Clamp(last, 0, size - 1);
        return first <= last;
    }

    static uint At(byte[] rgba, int w, int h, int c, int r)
    {
        int i = ((h - 1 - r) * w + c) * 4;
        return (uint)(rgba[i] | rgba[i + 1] << 8 | rgba[i + 2] << 16 | rgba[i + 3] << 24);
    }
}
