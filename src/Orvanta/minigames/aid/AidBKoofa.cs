/*
 * Brings a counter character in along its spline and leaves it idling with glances at the camera,
 * and creates the icon shown over a served person. onEnable enters the character in the game's
 * _koofa array, where heroes look up the registrator, and builds its model; onStart begins the
 * walk, onFrame ends it by calling Idle, and onLateFrame takes over from there. A KoofaIndex of -1
 * switches all these steps off.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A character behind aid game B's counter (offers 1 to 3, then the registrator): walks in along
/// its spline, then glances at the camera now and then; its flag unlocks its offer.
/// </summary>
public class AidBKoofa : SceneComponent
{
    public enum State { enter = 0, idle = 1 }

    public int KoofaIndex = -1;
    public Spline? spline;
    public Vec3 speech_bubble_offset;
    public MinigameCharacter? mc;
    public bool register;
    public string actor_name = "professor";
    public bool entry;
    [NonSerialized] public State state;
    [NonSerialized] public float head_pitch_timer;
    [NonSerialized] public float splineTime;

    public void SpotOn()
    {
        register = true;
        Log.Info($"AidBKoofa: offer {KoofaIndex + 1} unlocked");
    }

    protected override void onEnable()
    {
        var g = AidBDistributionGame.instance;
        // Valid places are 0 to 3. The uint cast also rejects negatives below -1, so the array
        // accesses that follow stay within that range.
        if (KoofaIndex == -1 || g == null || (uint)KoofaIndex >= 4u) return;
        // Registered before the model is built, so the place is filled even if no character can be
        // generated; mc then remains null and users have to test it.
        g._koofa[KoofaIndex] = this;
        string id = g.situationData.koofa_id[KoofaIndex];
        var gen = CharacterGenerator.instance;
        var m = gen != null && id.Length > 0 ? gen.generate_character(id) : null;
        if (m == null)
        {
            Log.Error($"AidBKoofa: no character template \"{id}\" for counter place {KoofaIndex}; it stands empty");
            return;
        }
        m.SetActive(true);
        m.transform.SetParent(transform, false);
        mc = m.GetComponent<MinigameCharacter>();
    }

    protected override void onStart()
    {
        if (KoofaIndex == -1) return;
        state = State.enter;
        if (mc != null) mc.start_anim(character_anim.walk, 0f, character_anim.num, true);
        head_pitch_timer = RandomSource.Shared.Range(2f, 3f);
    }

    protected override void onFrame()
    {
        if (KoofaIndex == -1 || state != State.enter) return;
        var gen = CharacterGenerator.instance;
        // Falls back to speed 4 when there is no character generator.
        splineTime += GameEngine.DT * (gen != null ? gen.walk_speed : 4f);
        if (spline != null)
        {
            float end = spline.m_Spline.max_time;
            if (splineTime >= end)
            {
                // Clamped before the position is set below, so the last step lands exactly on the
                // spline's end instead of past it.
                splineTime = end;
                Idle();
            }
            transform.position = spline.get_pos(splineTime);
        }
        else Idle();
    }

    void Idle()
    {
        state = State.idle;
        if (mc != null) mc.start_anim(character_anim.idle1, 0f, character_anim.num, true);
    }

    protected override void onLateFrame()
    {
        // Runs after the frame's updates and only once the walk is over; the timer goes by
        // reference so the glance can count it down and reset it.
        if (KoofaIndex == -1 || state != State.idle || mc == null) return;
        QueueActor.GlanceAtCamera(transform, mc, ref head_pitch_timer);
    }
}

/// <summary>The question-mark or done icon over the person being served, until the next grab.</summary>
public class AidBHeroIcon : MinigameHeroIcon
{
    public const string TemplatePath = "Minigames/Aidgame/Prefabs/AidBHeroIcon";
    public static ObjectTemplate? prefab;

    /// <summary>
    /// The pattern is also false when there is no game instance.
    /// </summary>
    protected override bool SomeoneHeld => AidBDistributionGame.instance is { GrabbedHero: not null };

    public static AidBHeroIcon? create(string image, AidBDistributionHero h)
    {
        // Loaded on first use and kept for later icons. A failed load leaves null, so the next
        // call tries again, while Log.Once keeps the error from repeating.
        prefab ??= AssetLibrary.LoadTemplate(TemplatePath);
        var g = AidBDistributionGame.instance;
        if (g == null || g.GrabbedHero != null) return null;
        if (prefab == null)
        {
            Log.Once(LogLevel.Error, "AidBHeroIcon.template", $"AidBHeroIcon: no icon template {TemplatePath}");
            return null;
        }
        var root = g.InGameGUI;
        // The icon is parented to the first child of the game's GUI, so an empty GUI yields no
        // icon. Callers must expect null.
        if (root == null || root.transform.childCount == 0) return null;
        return Spawn<AidBHeroIcon>(prefab, root.transform.GetChild(0), image, g.GameCamera, h.GrabPos);
    }
}

/// <summary>Aid game B's stock tint: the same states and pulse as aid game A's.</summary>
public class AidBResourceColorizer : AidResourceColorizer
{
}
