namespace Orvanta.Runtime;

/// <summary>World-wide drawing settings: linear fog and the ambient light.</summary>
public static class RenderSettings
{
    public static readonly ColorF DefaultAmbientLight = new(0.4f, 0.4f, 0.45f, 1f);

    /// <summary>Linear fog between <see cref="fogStartDistance"/> and <see cref="fogEndDistance"/> from the camera.</summary>
    public static bool fog;
    public static ColorF fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static float fogStartDistance;
    public static float fogEndDistance = 300f;
    /// <summary>Light every lit surface gets regardless of the lights.</summary>
    public static ColorF ambientLight = DefaultAmbientLight;

    /// <summary>How much of the fog colour covers a surface at a view distance (0 without fog).</summary>
    public static float FogFactor(float distance)
    {
        if (!fog) return 0f;
        if (fogEndDistance <= fogStartDistance) return distance >= fogStartDistance ? 1f : 0f;
        return FMath.Clamp01((distance - fogStartDistance) / (fogEndDistance - fogStartDistance));
    }

    /// <summary>Back to the defaults (scene loads and tests).</summary>
    public static void Reset()
    {
        fog = false;
        fogColor = new ColorF(0.5f, 0.5f, 0.5f, 1f);
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientLight = DefaultAmbientLight;
    }
}
