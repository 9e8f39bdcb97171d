using System.Collections;
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The player's lives: starting a minigame costs lives, and one comes back every
/// <see cref="life_load_sec"/> seconds of real time, also while the game is closed. The count and
/// the moment of its last change are stored ("LifeCount", "LastSaveDate"); the lives earned in
/// between are added at start and on resume. Nothing counts until <see cref="activated"/>.
/// </summary>
public class LifeSystem : SceneComponent
{
    public const string LifeCountKey = "LifeCount";
    public const string LastSaveDateKey = "LastSaveDate";
    public const string LifeFilledSound = "GUI/LifeFilled";

    const float EmptyAlpha = 0.3f;

    public static LifeSystem? instance;

    public int life = 5;
    public int max_life_count = 5;

    /// <summary>Seconds of real time to regain one life.</summary>
    public float life_load_sec = 600f;

    /// <summary>Seconds counted towards the next life; only kept in memory.</summary>
    [NonSerialized] public float life_timer;

    public UiText? life_timer_text;

    /// <summary>One heart per life, in order.</summary>
    public List<UiImage?> hearts = new();

    /// <summary>Per heart, whether it shows filled.</summary>
    [NonSerialized] public List<bool> heartsEnabled = new();

    public SceneObject? lifeShopButton;

    [NonSerialized] bool _activated;

    public int Life => life;

    /// <summary>Whether lives count. Switching it on redraws the hearts at once, so they never wait for the next change of the count.</summary>
    public bool activated
    {
        get => _activated;
        set
        {
            bool was = _activated;
            _activated = value;
            if (value && !was) set_hearts();
        }
    }

    protected override void onCreate()
    {
        instance = this;
        heartsEnabled.Clear();
        foreach (var _ in hearts) heartsEnabled.Add(false);
    }

    protected override void onStart()
    {
        regain();
        foreach (var h in hearts)
            if (h != null) SetAlpha(h, EmptyAlpha);
        set_hearts();
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void onAppPause(bool paused)
    {
        if (paused) return;
        regain();
        set_hearts();
    }

    // ---- operations ------------------------------------------------------------------------

    /// <summary>Spends lives; nothing while not activated or with fewer lives than asked.</summary>
    public void use_life(int sub)
    {
        if (!_activated) return;
        if (life < sub) return;
        life -= sub;
        save();
        set_hearts();
    }

    /// <summary>One more life (no cap: callers add only below the maximum).</summary>
    public void add_life()
    {
        life++;
        save();
        set_hearts();
    }

    /// <summary>Back to the maximum, with the countdown cleared.</summary>
    public void refill()
    {
        life = max_life_count;
        life_timer = 0f;
        save();
        set_hearts();
    }

    // The count and its moment belong together: one write, so a kill cannot bring a spent life back.
    void save()
    {
        var store = StoredSettings.Current;
        var moment = AppServices.LocalNow + clockBehind;
        using (store.BeginBatch())
        {
            store.SetInt(LifeCountKey, life);
            store.SetString(LastSaveDateKey, moment.ToBinary().ToString(CultureInfo.InvariantCulture));
        }
    }

    // How far the clock was found behind the stored moment. Moments written meanwhile are shifted by
    // it, so putting the clock right again later does not pay out the hours it was set back.
    TimeSpan clockBehind;

    // ---- regaining -------------------------------------------------------------------------

    /// <summary>
    /// Adds the lives earned since the stored moment, in one step and one write. The time between
    /// is taken in UTC, so a daylight-saving change neither gives nor takes an hour; a clock set
    /// back counts as no time. A stored count outside 0 to the maximum is clamped.
    /// </summary>
    public void regain()
    {
        var store = StoredSettings.Current;
        int stored = store.GetInt(LifeCountKey, max_life_count);
        life = Math.Clamp(stored, 0, Math.Max(0, max_life_count));
        bool dirty = life != stored && store.HasKey(LifeCountKey);
        if (dirty) Log.Warning($"LifeSystem: stored {LifeCountKey} {stored} is outside 0 to {max_life_count}; taken as {life}");
        double elapsed = secondsSinceLastSave(store);

        clockBehind = TimeSpan.Zero;
        if (elapsed < 0)
        {
            Log.Warning($"LifeSystem: the clock is {-elapsed:0} s behind the last life change; no lives regained");
            clockBehind = TimeSpan.FromSeconds(-elapsed);
            elapsed = 0;
        }

        int gained = 0;
        if (life < max_life_count && life_load_sec > 0f)
            gained = (int)Math.Min(max_life_count - life, Math.Floor(elapsed / life_load_sec));
        life += gained;
        life_timer = life >= max_life_count ? 0f : (float)(elapsed - gained * (double)life_load_sec);
        if (gained > 0 || dirty) save();
    }

    /// <summary>Seconds from the stored "LastSaveDate" to now; 0 when it is missing or unreadable.</summary>
    static double secondsSinceLastSave(StoredSettings store)
    {
        if (!store.HasKey(LastSaveDateKey)) return 0;
        string text = store.GetString(LastSaveDateKey, "");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long binary))
        {
            Log.Warning($"LifeSystem: stored {LastSaveDateKey} \"{text}\" is not a date; taken as now");
            return 0;
        }
        DateTime then;
        try
        {
            then = DateTime.FromBinary(binary);
        }
        catch (ArgumentException)
        {
            Log.Warning($"LifeSystem: stored {LastSaveDateKey} {binary} is out of range; taken as now");
            return 0;
        }
        return (AppServices.UtcNow - then.ToUniversalTime()).TotalSeconds;
    }

    // ---- countdown -------------------------------------------------------------------------

    /// <summary>"m:ss" of the whole seconds left.</summary>
    public static string countdownText(float life_load_sec, float life_timer)
    {
        int remaining = (int)(life_load_sec - life_timer);
        return string.Format(CultureInfo.InvariantCulture, "{0:D1}:{1:D2}", remaining / 60, remaining % 60);
    }

    int shownRemaining = int.MinValue;
    UiText? shownTimerText;

    protected override void onFrame()
    {
        if (life >= max_life_count)
        {
            if (life_timer_text != null) life_timer_text.sceneObject.SetActive(false);
            life_timer = 0f;
            return;
        }

        if (life_timer_text != null)
        {
            // Like the hearts, the countdown shows only once lives count.
            life_timer_text.sceneObject.SetActive(_activated);
            // Made again only when the whole second changes: the map's frame makes no garbage.
            int remaining = (int)(life_load_sec - life_timer);
            if (remaining != shownRemaining || life_timer_text != shownTimerText)
            {
                life_timer_text.text = countdownText(life_load_sec, life_timer);
                (shownRemaining, shownTimerText) = (remaining, life_timer_text);
            }
        }

        // A long frame is a suspension; the resume rule counts it.
        float dt = GameEngine.RealDT;
        if (dt < 1f) life_timer += dt;

        if (life_timer > life_load_sec)
        {
            // The countdown moves on first: the stored moment is where the next one began.
            life_timer -= life_load_sec;
            add_life();
        }
    }

    // ---- hearts ----------------------------------------------------------------------------

    /// <summary>Shows one filled heart per life while activated; the last filled heart fills first.</summary>
    public void set_hearts()
    {
        while (heartsEnabled.Count < hearts.Count) heartsEnabled.Add(false);
        for (int i = 0; i < hearts.Count; i++)
        {
            var heart = hearts[i];
            if (heart == null) continue;
            heart.sceneObject.SetActive(_activated);
            if (!_activated) continue;
            if (life < i + 1) disableHeart(i);
            else StartRoutine(enableHeart((life - i) * 0.1f, i));
        }
        if (lifeShopButton != null) lifeShopButton.SetActive(_activated);
    }

    IEnumerator enableHeart(float delay, int i)
    {
        if (heartsEnabled[i]) yield break;
        heartsEnabled[i] = true;
        yield return Routine.Seconds(delay);
        var heart = hearts[i];
        if (heart == null) yield break;
        SoundService.Play(LifeFilledSound);
        heart.transform.localScale = Vec3.zero;
        SetAlpha(heart, 1f);
        this.animateT(1f, p =>
        {
            if (heart != null) heart.transform.localScale = Vec3.one * Easing.Ease(EaseType.ElasticOut, 2f, 1f, p);
        });
    }

    void disableHeart(int i)
    {
        if (!heartsEnabled[i]) return;
        heartsEnabled[i] = false;
        var heart = hearts[i];
        if (heart == null) return;
        this.animateT(0.2f, p =>
        {
            if (heart != null) SetAlpha(heart, Easing.Ease(EaseType.ElasticOut, 1f, EmptyAlpha, p));
        });
    }

    static void SetAlpha(UiImage image, float a) => image.color = image.color.WithAlpha(a);
}
