namespace Orvanta.Runtime;

/// <summary>
/// A texture cameras draw into (and UI raw images show). The backend creates the GPU side
/// lazily and keeps it in <see cref="handle"/>; a change of size bumps <see cref="version"/>
/// so it knows to make a new one.
/// </summary>
public sealed class RenderTexture : RuntimeObject
{
    int m_Width;
    int m_Height;

    /// <summary>The backend's render target (opaque to the runtime); null until it is first drawn.</summary>
    [NonSerialized] public object? handle;

    /// <summary>Bumped on every change the backend must follow.</summary>
    public int version { get; private set; }

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        this.name = name;
        m_Width = Sanitize(width, nameof(width));
        m_Height = Sanitize(height, nameof(height));
    }

    public int width
    {
        get => m_Width;
        set => Resize(value, m_Height);
    }

    public int height
    {
        get => m_Height;
        set => Resize(m_Width, value);
    }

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
