using Raylib_cs;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// Flat drawing through rlgl's batch. Texture coordinates follow the runtime: (0, 0) at the bottom
/// left of the picture, which is how the backend stores its textures. Everything textured goes as
/// quads, with the texture set before the quads begin: rlgl drops the texture when the mode changes.
/// </summary>
internal static class Draw2D
{
    public static Color ToColor(ColorF c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>
    /// Texture coordinates that mark a vertex as untextured for the UI program: it shows the vertex
    /// colour and samples nothing. Interpolating the same value across a quad gives it back exactly.
    /// </summary>
    public const float NoTexture = -4096f;

    /// <summary>
    /// An untextured rectangle for the UI program (corners as <see cref="LocalQuad"/>). It keeps
    /// whatever texture the batch has, so it joins the draw before it instead of starting one.
    /// </summary>
    public static void SolidQuad(float x0, float y0, float x1, float y1, Color tint)
        => Emit(x0, y0, x1, y1, NoTexture, NoTexture, NoTexture, NoTexture, tint);

    /// <summary>A textured rectangle; <paramref name="uv"/> is the part of the texture shown (bottom-left origin).</summary>
    public static void Quad(Texture2D texture, RectF rect, RectF uv, Color tint)
    {
        if (rect.width == 0f || rect.height == 0f) return;
        // Screen rects run y down: the rect's y edge is the quad's top.
        LocalQuad(texture, rect.x, rect.y + rect.height, rect.x + rect.width, rect.y, uv.x, uv.y, uv.x + uv.width, uv.y + uv.height, tint);
    }

    /// <summary>
    /// A textured rectangle in the current transform's space with y up (UI rects): corners
    /// (x0, y0) bottom left to (x1, y1) top right, texture coordinates likewise.
    /// </summary>
    public static void LocalQuad(Texture2D texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color tint)
    {
        Rlgl.SetTexture(texture.Id);
        Emit(x0, y0, x1, y1, u0, v0, u1, v1, tint);
        Rlgl.SetTexture(0);
    }

    static void Emit(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color tint)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.End();
    }
}
