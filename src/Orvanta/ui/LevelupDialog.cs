/*
 * Shows a reached level and pays its reward. The opener hands the level over through init, which
 * fills the labels, adds the superpower and starts two routines side by side: one fills the gauges
 * and then adds the unlock rows, the other repeats firework bursts. Both the reward and the rows
 * come from the level entry looked up in LevelupSystem; without an entry the window still opens,
 * with gauges at zero. OnOK starts the closing, and once the exit animation has ended the level
 * system is told and the object destroyed.
 */
using System.Collections;
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Input of the level-up window: the new level.</summary>
public class LevelupDialogDesc
{
    /// <summary>
    /// Counted from 1: level 3 reads entry 2 of the level data and shows 2 as the old level.
    /// </summary>
    public int actLevel;

    public LevelupDialogDesc(int actLevel) => this.actLevel = actLevel;

    public int ActLevel => actLevel;
}

/// <summary>The level-up window: old and new level, the filling pillars, the unlock rows and fireworks.</summary>
public class LevelupDialog : AbstractDialog
{
    [NonSerialized] public LevelupDialogDesc? desc;
    public UiText? oldlevel, newlevel;
    public SceneObject? planetBar, manpowerBar, assetsBar;
    public UiSlider? planetBarSlider, manpowerBarSlider, assetsBarSlider;
    public UiText? planetBarText, manpowerBarText, assetsBarText;
    public ObjectTemplate? fireworksPrefab;
    public ObjectTemplate? unlockPrefab;
    public UiRect? unlocks;
    [NonSerialized] public RoutineHandle? dieAnim;

    public const float GaugeSeconds = 2f;
    public const float RowPause = 0.5f;
    public const int BurstSize = 6;

    /// <summary>
    /// Null when desc is not set yet (the index becomes -1), when there is no level system, or when
    /// the level lies past the end of the list.
    /// </summary>
    LevelupData? Entry
    {
        get
        {
            var levels = LevelupSystem.instance;
            int i = (desc?.actLevel ?? 0) - 1;
            if (levels == null || i < 0 || i >= levels.levelupData.Count) return null;
            return levels.levelupData[i];
        }
    }

    /// <summary>Called once right after the window is cloned and switched on.</summary>
    public void init(LevelupDialogDesc desc)
    {
        // Must be stored before Entry is read below, since Entry takes the level from it.
        this.desc = desc;
        if (oldlevel != null) oldlevel.text = (desc.actLevel - 1).ToString(CultureInfo.InvariantCulture);
        if (newlevel != null) newlevel.text = desc.actLevel.ToString(CultureInfo.InvariantCulture);
        var entry = Entry;
        if (entry == null) Log.Warning($"LevelupDialog: no level entry for level {desc.actLevel}");
        float max = entry?.value ?? 0;
        foreach (var s in Sliders) s.maxValue = max;
        int reward = entry?.superpowerReward ?? 0;
        // Paid on opening, not on OK, so a second call to init would pay again.
        if (reward > 0) ResourceManager.instance?.AddSuperpower(reward);
        StartRoutine(Gauges(entry));
        StartRoutine(Fireworks());
        SoundService.Play("GUI/Evaluation success");
    }

    IEnumerable<UiSlider> Sliders => new[] { planetBarSlider, manpowerBarSlider, assetsBarSlider }.Where(s => s != null)!;

    /// <summary>
    /// Takes the filled share, 0 to 1. The label drops the fraction: a maximum of 25 at p = 0.5
    /// gives 12.5 and shows 12.
    /// </summary>
    void ShowGauges(float p)
    {
        (UiSlider? slider, UiText? label)[] gauges = { (planetBarSlider, planetBarText), (manpowerBarSlider, manpowerBarText), (assetsBarSlider, assetsBarText) };
        foreach (var (slider, label) in gauges)
        {
            if (slider == null) continue;
            slider.value = slider.maxValue * p;
            if (label != null) label.text = ((int)slider.value).ToString(CultureInfo.InvariantCulture);
        }
    }

    IEnumerator Gauges(LevelupData? entry)
    {
        for (float p = 0f; p < 1f; p += GameEngine.DT / GaugeSeconds)
        {
            ShowGauges(p);
            yield return null;
        }
        // The loop ends on the first step that reaches or passes 1 without drawing it, so the full
        // value is written here.
        ShowGauges(1f);
        yield return Routine.Seconds(RowPause);
        // The first row is the superpower amount without a picture; it appears even when the
        // amount is 0.
        unlock(null, (entry?.superpowerReward ?? 0).ToString(CultureInfo.InvariantCulture));
        if (entry?.unlockList == null) yield break;
        foreach (var row in entry.unlockList)
        {
            yield return Routine.Seconds(RowPause);
            if (row != null) unlock(row.sprite, row.text);
        }
    }

    IEnumerator Fireworks()
    {
        // Has no exit of its own. Six launches up to 0.25 s apart take at most about 1.5 s, then
        // come the sound and a half-second rest.
        while (true)
        {
            for (int i = 0; i < BurstSize; i++)
            {
                Firework();
                yield return Routine.Seconds(RandomSource.Shared.Range(0f, 0.25f));
            }
            SoundService.Play("GUI/Fireworks");
            yield return Routine.Seconds(0.5f);
        }
    }

    void Firework()
    {
        if (fireworksPrefab == null) return;
        var canvas = GetComponentUnder<UiCanvas>();
        // Made at the origin, then put under the canvas keeping that local placement: it sits on its anchor.
        var fw = fireworksPrefab.Instantiate(Vec3.zero, Quat.identity);
        fw.transform.SetParent(canvas != null ? canvas.transform : transform, false);
        fw.transform.position += new Vec3(0f, 0f, -5f);
        if (fw.transform is UiRect rect)
        {
            // Equal minimum and maximum anchors pin the firework to one random point of its
            // parent; (0.5, 0.5) would be the centre.
            var at = new Vec2(RandomSource.Shared.Range(0f, 1f), RandomSource.Shared.Range(0f, 1f));
            rect.anchorMin = at;
            rect.anchorMax = at;
        }
        var emitter = fw.GetComponentInChildren<ParticleEmitter>(true);
        if (emitter != null) emitter.sortingOrder = 101;
        int ui = Layers.NameToLayer("UI");
        if (ui >= 0) OVUtil.applyLayerRecursively(fw.transform, ui);
    }

    /// <summary>Adds one row: a number counts up from 0, any other text is shown as it is.</summary>
    public void unlock(Sprite? sprite, string text)
    {
        if (unlockPrefab == null)
        {
            Log.Warning("LevelupDialog: no unlock row template");
            return;
        }
        var row = unlockPrefab.Instantiate();
        if (sprite != null)
        {
            var image = row.GetComponentInChildren<UiImage>(true);
            if (image != null) image.sprite = sprite;
        }
        var counter = row.GetComponentInChildren<CounterText>(true);
        // "25" counts from 0 to 25; "New map", or a number in a row without a counter, goes to the
        // label.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && counter != null)
        {
            counter.setMinMaxValue(0, n);
            counter.enableAutoAnim();
        }
        else
        {
            if (counter != null) counter.enabled = false;
            var label = row.GetComponentInChildren<UiText>(true);
            if (label != null) label.text = text;
        }
        row.transform.SetParent(unlocks != null ? unlocks.transform : transform, false);
        // Triggered last, when the row already has its content and its place in the list.
        row.GetComponentInChildren<StateAnimator>(true)?.SetTrigger("Start");
    }

    /// <summary>The OK button.</summary>
    public void OnOK() => die();

    /// <summary>
    /// Nothing waits for the entrance, because init has already started the routines.
    /// </summary>
    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone()
    {
        removeDialog();
        dieAnim = this.delay(0.5f, () =>
        {
            // Runs before Destroy, so the window object still exists while the level system
            // reacts.
            LevelupSystem.instance?.onLevelupDialogEnd();
            Destroy(sceneObject);
        });
    }
}
