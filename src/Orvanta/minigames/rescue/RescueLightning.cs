/*
 * Runs the lightning hazard of the rescue game as a two-state countdown. onStart loads the level's
 * delay into timer and onFrame does the rest: state 0 counts down to the bolt's appearance while
 * driving the gauge, the alert image and the warning sound, and state 1 waits a short offset,
 * lands the hit and starts the next round. Both states share the one timer, so a change of state
 * has to reload it too. A negative delay in the level data turns the hazard off.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Lightning at a fixed period: a gauge fills, a warning blinks with an alert sound, then a bolt
/// strikes whoever is being carried, tearing the person from the finger.
/// </summary>
public class RescueLightning : SceneComponent
{
    public SceneObject? alertImage;
    public ObjectTemplate? lightning_prefab;
    /// <summary>
    /// Wait between the bolt's appearance and its hit. It adds to the round: with a level delay of
    /// 10, hits come about 10.2 apart.
    /// </summary>
    public float lightning_time_offset = 0.2f;
    public float anim_length = 0.75f;
    [NonSerialized] public SceneObject? lightning;
    public SceneObject? lightning_gui;
    public UiImage? timer_gui;
    public StateAnimator? TimeRunningOutAnimator;
    [NonSerialized] public float timer;
    [NonSerialized] public int state;
    [NonSerialized] public SoundHandle? lsr;

    static RescueGameLevelData? Level => RescueGame.instance != null ? RescueGame.instance.act_level_data : null;

    protected override void onStart()
    {
        // Without a running game or level the delay falls back to -1, which hides the gauge.
        float d = Level != null ? Level.lightning_delay_time : -1f;
        ShowDisplay(d >= 0f);
        timer = d;
        state = 0;
    }

    void ShowDisplay(bool on)
    {
        if (lightning_gui != null) lightning_gui.SetActive(on);
        if (timer_gui != null) timer_gui.sceneObject.SetActive(on);
    }

    protected override void onFrame()
    {
        var game = RescueGame.instance;
        var level = Level;
        if (game == null || level == null) return;
        float D = level.lightning_delay_time;
        float A = level.lightning_alert_time;
        ShowDisplay(D >= 0f);
        if (D < 0f)
        {
            // A bolt still on show must go here, because the early return skips the removal in
            // state 0.
            if (lightning != null) Destroy(lightning);
            lightning = null;
            return;
        }

        // Kept to spot the one frame on which timer crosses the alert time, so the alert sound
        // starts once and not on each blinking frame.
        float previous = timer;
        if (game.gameTimer > 0f) timer -= GameEngine.DT;

        if (state == 0)
        {
            // With a delay of 8 and 2 left, the gauge shows 1 - 2/8 = 0.75. A delay of 0 counts as
            // full, which avoids a division by zero.
            float fill = D > 0f ? 1f - timer / D : 1f;
            if (timer_gui != null)
            {
                if (timer_gui.isFilled) timer_gui.fillAmount = fill;
                else if (timer_gui.rectTransform != null) timer_gui.rectTransform.anchorMax = new Vec2(fill, 1f);
            }
            // The bolt outlives its hit, which reloads timer with the delay: for a delay of 10 and
            // an anim_length of 0.75 it is removed once timer drops below 9.25.
            if (lightning != null && timer < D - anim_length)
            {
                Destroy(lightning);
                lightning = null;
            }

            float alpha;
            if (timer <= 0f)
            {
                if (lightning_prefab != null) lightning = lightning_prefab.Instantiate(transform, true);
                if (lightning != null) lightning.SetActive(true);
                timer = lightning_time_offset;
                state = 1;
                if (lsr != null) lsr.Stop();
                lsr = null;
                if (TimeRunningOutAnimator != null && TimeRunningOutAnimator.enabled)
                {
                    TimeRunningOutAnimator.enabled = false;
                    TimeRunningOutAnimator.transform.localScale = Vec3.one;
                }
                if (alertImage != null) alertImage.SetActive(false);
                alpha = 1f;
            }
            else if (timer < A)
            {
                if (alertImage != null) alertImage.SetActive(true);
                alpha = (MathF.Sin(10f * FrameClock.Current.time) + 1f) / 2f;
                if (previous >= A)
                {
                    lsr = SoundService.Play("RescueGame/LightningAlert");
                    if (TimeRunningOutAnimator != null) TimeRunningOutAnimator.enabled = true;
                }
            }
            else
            {
                if (alertImage != null) alertImage.SetActive(false);
                alpha = 1f;
            }
            if (timer_gui != null)
            {
                var c = timer_gui.color;
                c.a = alpha;
                timer_gui.color = c;
            }
        }
        else if (timer <= 0f)
        {
            Log.Info("RescueGame: lightning hits");
            // Looked up at the hit, not when the bolt appears, so a person put down during the
            // offset is spared.
            var carried = game.GrabbedHero;
            if (carried != null)
            {
                Log.Info("RescueGame: lightning strikes the carried person");
                if (lightning != null) lightning.transform.position = carried.transform.position;
                game.releaseHero(false);
            }
            SoundService.Play("RescueGame/Lightning");
            timer = D;
            state = 0;
        }
    }
}
