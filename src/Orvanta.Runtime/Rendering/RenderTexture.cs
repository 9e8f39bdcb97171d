namespace Orvanta.Runtime;

/// <summary>
/// A texture cameras draw into (<see cref="SceneCamera.targetTexture"/>) and UI raw images can
/// show. A change of size bumps <see cref="TextureAsset.version"/> so the backend rebuilds it.
/// </summary>
public sealed class RenderTexture : TextureAsset
{
    int m_Width;
    int m_Height;

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        this.name = name;
        m_Width = Sanitize(width, nameof(width));
        m_Height = Sanitize(height, nameof(height));
    }

    public override int width => m_Width;
    public override int height => m_Height;

    public void Resize(int newWidth, int newHeight)
    {
        newWidth = Sanitize(newWidth, nameof(width));
        newHeight = Sanitize(newHeight, nameof(height));
        if (newWidth == m_Width && newHeight == m_Height) return;
        m_Width = newWidth;
        m_Height = newHeight;
        version++;
    }

    static int Sanitize(int size, string what)
    {
        if (size >= 1) return size;
        Log.Warning("RenderTexture " + what + " " + size + " is not positive; using 1");
        return 1;
    }
}
