namespace Orvanta.Runtime;

public enum TextureWrapMode { Repeat = 0, Clamp = 1 }

public enum FilterMode { Point = 0, Bilinear = 1 }

/// <summary>
/// What a material, a sprite or a raw image can show: a <see cref="Texture"/> with pixels or a
/// <see cref="RenderTexture"/> a camera draws into. The backend keeps its GPU copy in
/// <see cref="handle"/> and makes a new one whenever <see cref="version"/> moves on.
/// </summary>
public abstract class TextureAsset : RuntimeObject
{
    public abstract int width { get; }
    public abstract int height { get; }

    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    public FilterMode filterMode = FilterMode.Bilinear;

    /// <summary>The backend's texture (opaque to the runtime); null until it is first drawn.</summary>
    [NonSerialized] public object? handle;

    /// <summary>Bumped on every change the backend must upload or rebuild.</summary>
    public int version { get; protected set; }

    public Vec2 texelSize => new(1f / width, 1f / height);
}
