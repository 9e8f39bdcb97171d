using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Pulses a button (rest to twice its size, once a second) the first time it is ever shown; the
/// stored flag under <see cref="m_ButtonName"/> remembers that it was.
/// </summary>
public class InfoButtonAnimator : SceneComponent
{
    /// <summary>Stored-settings key of the first-show flag; give each pulsing button its own.</summary>
    public string m_ButtonName = "button";
    [NonSerialized] public Vec3 m_BaseSize = Vec3.one;

    [NonSerialized] RoutineHandle? pulse;

    protected override void onCreate() => m_BaseSize = transform.localScale;

    protected override void onEnable()
    {
        var store = StoredSettings.Current;
        if (store.GetInt(m_ButtonName, 0) != 0) return;
        store.SetInt(m_ButtonName, 1);
        pulse = this.animateTLoop(1f, t => transform.localScale = Vec3.Lerp(m_BaseSize, m_BaseSize * 2f, this.serp(t)));
    }

    // Switching off ends the pulse wherever it was; the button must not stay swollen.
    protected override void onDisable() => stop();

    /// <summary>Ends the pulse and puts the rest size back.</summary>
    public void stop()
    {
        if (pulse == null) return;
        pulse.Stop();
        pulse = null;
        transform.localScale = m_BaseSize;
    }
}
