using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A red warning pulse on a set of images and labels: they rest at <see cref="minPercent"/> red,
/// swell towards <see cref="maxPercent"/> and back within 2π / <see cref="speed"/> seconds, then
/// rest <see cref="originalColorTime"/> seconds before the next pulse. Speed 0 is off.
/// </summary>
public class TintUIElements : SceneComponent
{
    const float TwoPi = 6.2831855f;

    public UiGraphic?[] elements = Array.Empty<UiGraphic?>();
    [NonSerialized] public ColorF[] origColors = Array.Empty<ColorF>();
    public float speed = 6f;
    public float originalColorTime = 1f;
    public float minPercent = 0.5f;
    public float maxPercent = 1f;
    /// <summary>Pulse phase; it starts past the pulse, so a fresh tint rests first.</summary>
    public float t = TwoPi;

    protected override void onCreate()
    {
        elements ??= Array.Empty<UiGraphic?>();
        origColors = new ColorF[elements.Length];
        for (int i = 0; i < elements.Length; i++)
            origColors[i] = elements[i] != null ? elements[i]!.color : ColorF.white;
    }

    /// <summary>Sets the pulse speed; 0 stops it and gives every element its own colour back at once.</summary>
    public void setSpeed(float speed)
    {
        this.speed = speed;
        if (speed != 0f) return;
        for (int i = 0; i < elements.Length && i < origColors.Length; i++)
            if (elements[i] != null) elements[i]!.color = origColors[i];
    }

    public void setOriginalColorTime(float time) => originalColorTime = time;

    protected override void onFrame()
    {
        if (!(speed > 0f)) return;
        if (t > speed * originalColorTime + TwoPi) t = 0f;
        float k = t <= TwoPi ? (1f - (MathF.Cos(t) * 0.5f + 0.5f)) * 0.8f : 0f;
        t += GameEngine.DT * speed;
        for (int i = 0; i < elements.Length && i < origColors.Length; i++)
        {
            var e = elements[i];
            if (e == null) continue;
            var rest = ColorF.Lerp(origColors[i], ColorF.red, minPercent);
            var peak = ColorF.Lerp(origColors[i], ColorF.red, maxPercent);
            e.color = ColorF.Lerp(rest, peak, k);
        }
    }
}
