/*
 * Flies a rescuer once across the course to fetch a fallen person. onStart fixes the curve from
 * where the person is, then each onFrame advances time from 0 towards 1, has Place turn it into
 * position and heading, and picks up, carries or finally removes the person. The person is touched
 * only while their savior field still points to this flyer, and let_go cuts the link from this
 * side. A pick-up also restarts the rescued text, which RescuedText fades in and out with its own
 * small state machine.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The flying superhero sent for a fallen person: sweeps across the course on a curve, picks the
/// person up as it passes, and at the end of its flight takes the person away and queues the
/// person's record again, so the same character comes back later.
/// </summary>
public class RescueSavior : SceneComponent
{
    [NonSerialized] RescueHero? hero_to_rescue;
    public Vec3 start_pos = new(-50f, 10f, 0f);
    public float startheight = 15f;
    public float targetheight = 1f;
    public float life_time = 2f;
    /// <summary>
    /// Share of the flight done, from 0 to 1, not seconds; life_time scales the frame step.
    /// </summary>
    [NonSerialized] public float time;
    [NonSerialized] public bool grabbed;
    [NonSerialized] public float sx;
    [NonSerialized] public float sz;
    public float sc = 0.05f;
    [NonSerialized] public float x;

    public RescueHero? HeroToRescue
    {
        get => hero_to_rescue != null ? hero_to_rescue : null;
        set => hero_to_rescue = value;
    }

    protected override void onStart()
    {
        time = 0f;
        grabbed = false;
        var h = HeroToRescue;
        var p = h != null ? h.transform.position : transform.position;
        sx = p.x;
        sz = p.z;
        // Makes the curve bend from the person's side towards z = 0 and beyond, whichever side
        // that is.
        if (sz > 0f) sc = -sc;
        // Starts the flight on the person's side of the course. This counts on a negative x being
        // set, as in the default: -50 becomes 50 for a person at positive x.
        if (sx > 0f) start_pos.x = -start_pos.x;
        if (start_pos.x == 0f)
        {
            Log.Warning("RescueSavior: a start x of 0 gives no flight; -50 is used");
            start_pos.x = sx > 0f ? 50f : -50f;
        }
        x = start_pos.x;
        Place();
    }

    void Place()
    {
        // The field still holds the previous position, from which the heading is worked out, so
        // Place should run once per step of time.
        float x0 = x;
        // Runs from start_pos.x through 0 to its opposite. From 50, a person at x = 10 is reached
        // at time 0.4, as 50 * (1 - 0.8) = 10.
        x = start_pos.x * (1f - 2f * time);
        float z = sz + sc * (x - sx) * (x - sx);
        float z0 = sz + sc * (x0 - sx) * (x0 - sx);
        float yaw = -MathF.Atan2(z - z0, x - x0) * 57.29578f;
        if (sx > 0f) yaw += 180f;
        yaw += sx * sz >= 0f ? 45f : -45f;
        transform.localEulerAngles = new Vec3(0f, yaw, 0f);
        float far = (x - sx) / MathF.Abs(start_pos.x);
        // Lowest at the person and rising with the square of the distance, capped at startheight.
        // With the default heights, a start at 50 and a person at 10, far is 0.8 and the height 1
        // + 0.64 * 14 = 9.96.
        float height = targetheight + MathF.Min(far * far, 1f) * (startheight - targetheight);
        transform.position = new Vec3(x, height, z);
    }

    protected override void onFrame()
    {
        time += GameEngine.DT / life_time;
        Place();
        var h = HeroToRescue;
        if (grabbed)
        {
            if (h != null && h.savior == this)
            {
                h.grab_hero(transform.position, true, 25f);
                h.turnto(180f);
            }
        }
        else if (x * sx < sx * sx && h != null && h.savior == this)
        {
            grabbed = true;
            Log.Info("RescueGame: the rescue flyer picks up " + (h.CD != null ? h.CD.actor_name : h.name));
            SoundService.Play("RescueGame/SuperHero");
            h.State = RescueHero.eState.rescued;
            var game = RescueGame.instance;
            if (game != null && game.rescuedText != null)
            {
                // Off and on again makes onEnable run, so a text still showing from an earlier
                // pick-up starts afresh.
                game.rescuedText.SetActive(false);
                game.rescuedText.SetActive(true);
            }
        }

        if (time >= 1f)
        {
            Destroy(sceneObject);
            // Only a person still in this superhero's care is taken away and queued again.
            if (h != null && h.savior == this && (h.State == RescueHero.eState.fallen || h.State == RescueHero.eState.rescued))
            {
                var game = RescueGame.instance;
                if (game != null) game.put_character_back(h);
                h.remove();
            }
        }
    }

    /// <summary>The player took the person back; this superhero finishes its flight empty-handed.</summary>
    public void let_go(RescueHero h)
    {
        if (HeroToRescue == h) hero_to_rescue = null;
    }
}

/// <summary>The short "rescued" text: fades in, stays, fades out, then hides; restarted by each pick-up.</summary>
public class RescuedText : SceneComponent
{
    public float fade_in_time = 0.2f;
    public float lifetime = 1f;
    public float fade_out_time = 1f;
    [NonSerialized] public float timer;
    [NonSerialized] public int state;
    [NonSerialized] public UiText? text;

    protected override void onEnable()
    {
        timer = fade_in_time;
        state = 0;
        text = GetComponent<UiText>();
        SetAlpha(0f);
    }

    protected override void onFrame()
    {
        // Stopping at 0 keeps both fades within an alpha of 0 to 1; 0.05 left of a 0.2 fade-in
        // gives 0.75.
        timer = MathF.Max(timer - GameEngine.DT, 0f);
        switch (state)
        {
            case 0:
                SetAlpha(fade_in_time > 0f ? (fade_in_time - timer) / fade_in_time : 1f);
                if (timer <= 0f) { timer = lifetime; state = 1; }
                break;
            case 1:
                if (timer <= 0f) { timer = fade_out_time; state = 2; }
                break;
            default:
                SetAlpha(fade_out_time > 0f ? timer / fade_out_time : 0f);
                if (timer <= 0f) sceneObject.SetActive(false);
                break;
        }
    }

    void SetAlpha(float a)
    {
        if (text == null) return;
        var c = text.color;
        c.a = a;
        text.color = c;
    }
}
