using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The three in-minigame pillar bars of a controller: adds rewards, redraws the bars and pulses the
/// one that just changed. Index 0, 1, 2 of every list is the pillar of that resource type
/// (Planet, Manpower, Assets); each slider's parent carries the group whose alpha shows the bar.
/// </summary>
[Serializable]
public class MinigameBarHandler
{
    const int Bars = 3;
    const float FadePerSecond = 3f;

    public List<UiSlider?> barSliders = new();
    public List<UiText?> barTexts = new();
    public List<UiImage?> barIcons = new();

    /// <summary>Collected reward per pillar.</summary>
    public int[] barvalues = new int[Bars];

    /// <summary>Reachable reward per pillar; the game fills it before the first <see cref="set_bars"/>.</summary>
    public int[] barmaxvalues = new int[Bars];

    public float barflashtime = 2f;
    public float bartime;
    public float barfreq = 15f;

    /// <summary>Pillar of the pulsing bar; -1 for none.</summary>
    public int barv = -1;

    public float minalpha = 0.25f;

    static bool InRescueGame => Minigame.instance is RescueGame;

    /// <summary>Adds to a pillar and pulses its bar; in the rescue game the other two bars vanish at once.</summary>
    public void change_bar_value(OVResource.Type t, int v)
    {
        int i = (int)t;
        if ((uint)i >= Bars)
        {
            Log.Warning($"MinigameBarHandler: {t} has no bar; reward {v} not shown");
            return;
        }
        barv = i;
        if (InRescueGame)
        {
            SetAlpha((i + 1) % Bars, 0f);
            SetAlpha((i + 2) % Bars, 0f);
        }
        barvalues[i] += v;
        bartime = barflashtime;
        set_bars();
    }

    /// <summary>Redraws all three bars: the share of the maximum (empty for a maximum of 0) and the value as text.</summary>
    public void set_bars()
    {
        for (int i = 0; i < Bars; i++)
        {
            var slider = At(barSliders, i);
            if (slider != null) slider.value = barmaxvalues[i] != 0 ? (float)barvalues[i] / barmaxvalues[i] : 0f;
            var text = At(barTexts, i);
            if (text != null) text.text = barvalues[i].ToString(CultureInfo.CurrentCulture);
        }
    }

    /// <summary>Once per late frame: pulses the changed bar, then fades the bars (out in the rescue game, back in elsewhere).</summary>
    public void update_bars()
    {
        float dt = GameEngine.DT;
        if (barv != -1)
        {
            var group = Group(barv);
            bartime -= dt;
            if (bartime > 0f)
            {
                float t = FrameClock.Current.time;
                if (group != null) group.alpha = minalpha + (MathF.Sin(t * barfreq) + 1f) / 2f * (1f - minalpha);
            }
            else
            {
                barv = -1;
            }
            return;
        }

        bool rescue = InRescueGame;
        for (int i = 0; i < Bars; i++)
        {
            var group = Group(i);
            if (group == null) continue;
            group.alpha = rescue
                ? MathF.Max(group.alpha - FadePerSecond * dt, 0f)
                : MathF.Min(group.alpha + FadePerSecond * dt, 1f);
        }
    }

    void SetAlpha(int bar, float alpha)
    {
        var group = Group(bar);
        if (group != null) group.alpha = alpha;
    }

    UiGroup? Group(int bar)
    {
        var slider = At(barSliders, bar);
        if (slider == null) return null;
        var parent = slider.transform.parent;
        return parent == null ? null : parent.sceneObject.GetComponent<UiGroup>();
    }

    static T? At<T>(List<T?> list, int i) where T : class
    {
        if (i >= list.Count) return null;
        var item = list[i];
        // A bar destroyed with its scene reads as missing.
        return item is RuntimeObject o && o == null ? null : item;
    }
}
