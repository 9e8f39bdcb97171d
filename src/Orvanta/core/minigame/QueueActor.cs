using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A background or dialog person of a minigame: builds its model from a template name, walks in
/// along a spline, then idles and glances at the camera every few seconds; sent away, it walks
/// off and removes itself.
/// </summary>
public class QueueActor : SceneComponent
{
    public enum State
    {
        enter = 0,
        idle = 1,
        leave = 2,
    }

    public const float turnSpeed = 360f;

    public MinigameCharacter? _mc;
    public float characterSizeMultiplier = 1f;
    public string actor_name = "";
    public float splineTime;
    public Vec3 speech_bubble_offset;
    public Spline? spline;
    public State state;
    public float head_pitch_timer;
    public Vec3 target_pos;

    public MinigameCharacter? mc => _mc != null ? _mc : null;

    static float WalkSpeed => CharacterGenerator.instance != null ? CharacterGenerator.instance.walk_speed : 4f;

    protected override void onEnable()
    {
        var game = QueueGame.instance;
        if (string.IsNullOrEmpty(actor_name) && game != null && !game.actor_list.Contains(this)) game.actor_list.Add(this);
    }

    protected override void onStart()
    {
        // A copy left behind by Leave already carries the model it was cloned with.
        if (!string.IsNullOrEmpty(actor_name) && mc == null) generate_model(actor_name);
        if (spline != null)
        {
            state = State.enter;
            mc?.start_anim(character_anim.walk, 0f, character_anim.num, true);
        }
        else
        {
            state = State.idle;
            mc?.start_anim(character_anim.idle1, 0f, character_anim.num, true);
        }
        head_pitch_timer = RandomSource.Shared.Range(2f, 3f);
    }

    /// <summary>Builds the model from template <paramref name="mid"/>; nothing changes when there is no such template.</summary>
    public void generate_model(string mid)
    {
        var generator = CharacterGenerator.instance;
        if (generator == null)
        {
            Log.Error($"QueueActor {Path}: no CharacterGenerator to build \"{mid}\"");
            return;
        }
        var model = generator.generate_character(mid);
        if (model == null) return;
        model.SetActive(true);
        model.transform.SetParent(transform, false);
        _mc = model.GetComponent<MinigameCharacter>();
        if (_mc != null) _mc.ScaleModifier = characterSizeMultiplier;
    }

    protected override void onFrame()
    {
        float dt = GameEngine.DT;
        switch (state)
        {
            case State.enter:
                if (spline == null)
                {
                    state = State.idle;
                    break;
                }
                splineTime += dt * WalkSpeed;
                float end = spline.m_Spline.max_time;
                if (splineTime >= end)
                {
                    splineTime = end;
                    state = State.idle;
                    mc?.start_anim(character_anim.idle1, 0f, character_anim.num, true);
                }
                transform.position = spline.get_pos(splineTime);
                MathUtil.Vector3ToEuler(spline.get_vel(splineTime).normalized, out _, out float yaw);
                transform.rotation = Quat.Euler(0f, yaw * FMath.Rad2Deg, 0f);
                break;

            case State.leave:
                if (mc != null)
                {
                    mc.target_pitch = 0f;
                    mc.target_yaw = 0f;
                }
                var v = target_pos - transform.position;
                if (v.magnitude < 1f)
                {
                    Destroy(sceneObject);
                    break;
                }
                var d = v.normalized;
                turnto(d, turnSpeed);
                float facing = Vec3.Dot(d, transform.forward);
                if (facing > 0f) transform.position += d * facing * 6f * dt;
                break;
        }
    }

    protected override void onLateFrame()
    {
        if (state != State.idle || mc == null) return;
        GlanceAtCamera(transform, mc, ref head_pitch_timer);
    }

    /// <summary>
    /// Every two to three seconds an idle person either looks ahead again or glances at the camera
    /// (not over its shoulder: past 80 degrees it keeps looking ahead).
    /// </summary>
    public static void GlanceAtCamera(SceneTransform body, MinigameCharacter mc, ref float timer)
    {
        timer -= GameEngine.DT;
        if (timer > 0f) return;
        timer = RandomSource.Shared.Range(2f, 3f);
        if (mc.target_pitch != 0f)
        {
            mc.target_pitch = 0f;
            mc.target_yaw = 0f;
            return;
        }
        var cam = SceneCamera.main;
        if (cam == null || mc.head == null) return;
        var dir = body.InverseTransformDirection(cam.transform.position - mc.head.transform.position).normalized;
        MathUtil.Vector3ToEuler(dir, out float p, out float y);
        float yaw = y * FMath.Rad2Deg, pitch = -p * FMath.Rad2Deg;
        if (MathF.Abs(yaw) > 80f) yaw = pitch = 0f;
        mc.target_yaw = yaw;
        mc.target_pitch = pitch;
    }

    /// <summary>Turns the actor's yaw towards <paramref name="dir"/> by at most <paramref name="ts"/> degrees per second, the short way.</summary>
    public void turnto(Vec3 dir, float ts)
    {
        MathUtil.Vector3ToEuler(dir, out _, out float yawRadians);
        float target = yawRadians * FMath.Rad2Deg;
        float a = transform.eulerAngles.y;
        float d = target - a;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        float s = ts * GameEngine.DT;
        float yaw = MathF.Abs(d) < s ? target : a + s * FMath.Sign(d);
        transform.rotation = Quat.Euler(0f, yaw, 0f);
    }

    /// <summary>Sends a standing actor away while a minigame runs: a copy stays where it stood, the actor walks 5 units back and goes.</summary>
    public void Leave()
    {
        if (spline != null || Minigame.instance == null) return;
        SceneObject.Clone(sceneObject, transform.parent, true);
        transform.SetParent(Minigame.instance.transform, true);
        state = State.leave;
        target_pos = transform.position - 5f * transform.forward;
        mc?.start_anim(character_anim.walk, 0f, character_anim.num, true);
    }
}
