using Raylib_cs;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// Flat drawing in window pixels with the origin at the top left (Raylib's 2D space). Texture
/// coordinates follow the runtime: (0, 0) at the bottom left of the picture, which is how the
/// backend stores its textures.
/// </summary>
internal static class Draw2D
{
    public static Color ToColor(ColorF c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>A textured rectangle; <paramref name="uv"/> is the part of the texture shown (bottom-left origin).</summary>
    public static void Quad(Texture2D texture, RectF rect, RectF uv, Color tint)
    {
        if (rect.width == 0f || rect.height == 0f) return;
        float x0 = rect.x, y0 = rect.y, x1 = rect.x + rect.width, y1 = rect.y + rect.height;
        float u0 = uv.x, v0 = uv.y, u1 = uv.x + uv.width, v1 = uv.y + uv.height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // corners counter-clockwise on screen: top left, bottom left, bottom right, top right
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Textured triangles: positions in window pixels, texture coordinates per corner.</summary>
    public static void Triangles(Texture2D texture, ReadOnlySpan<System.Numerics.Vector2> positions, ReadOnlySpan<System.Numerics.Vector2> uvs, Color tint)
    {
        if (positions.Length < 3) return;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 2 < positions.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                Rlgl.TexCoord2f(uvs[i + k].X, uvs[i + k].Y);
                Rlgl.Vertex2f(positions[i + k].X, positions[i + k].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
