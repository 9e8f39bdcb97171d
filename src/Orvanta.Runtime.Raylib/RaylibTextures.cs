using Orvanta.Runtime;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Runtime.Raylib;

/// <summary>Moves pixels between our <see cref="PixelImage"/> and Raylib images and textures.</summary>
public static unsafe class RaylibTextures
{
    /// <summary>
    /// Uploads the pixels as a texture with bilinear filtering. Needs an open window; unload the
    /// texture before the window closes (after that it is already gone).
    /// </summary>
    public static Texture2D Load(PixelImage pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        fixed (byte* data = pixels.Rgba)
        {
            // Raylib copies the pixels to the GPU here; the image only borrows our array.
            var image = new Image
            {
                Data = data,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>Copies a Raylib image into a <see cref="PixelImage"/> (converting a copy to RGBA when needed).</summary>
    public static PixelImage? ToPixelImage(Image image)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            var copy = RL.ImageCopy(image);
            RL.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            try { return ToPixelImage(copy); }
            finally { RL.UnloadImage(copy); }
        }
        var result = new PixelImage(image.Width, image.Height);
        new ReadOnlySpan<byte>(image.Data, result.Rgba.Length).CopyTo(result.Rgba);
        return result;
    }
}
