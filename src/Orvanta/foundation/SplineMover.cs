using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Flies its object along a <see cref="Spline"/> at a constant parameter speed, facing the way it
/// goes, with an optional sound now and then. On an open path it starts over every
/// <see cref="restartperiod"/> seconds; on a closed one it loops for ever. Steps in game time.
/// </summary>
public class SplineMover : SceneComponent
{
    public enum eState { idle = 0, running = 1 }

    public Spline? spline;
    public string sound = "";
    public float sound_delay_min = 2f;
    public float sound_delay_max = 4f;
    public float sound_timer;
    public float speed = 10f;
    public float timeOffset;
    public float restartperiod = 13.4f;
    public eState state = eState.idle;
    public float time;
    public float restarttimer;

    bool missingSplineReported;

    // Game time: a paused game holds it.
    static float DT => GameEngine.DT;

    protected override void onStart()
    {
        time = timeOffset;
        // As if the mover had left the start that long ago; a mover that does not move has no such past.
        restarttimer = speed != 0f ? timeOffset / speed : 0f;
        state = eState.running;
        sound_timer = RandomSource.Shared.Range(sound_delay_min, sound_delay_max);
    }

    protected override void onFrame()
    {
        float dt = DT;
        update_sound();

        if (spline == null)
        {
            if (!missingSplineReported)
            {
                missingSplineReported = true;
                Log.Warning($"SplineMover {sceneObject.Path}: no spline to follow");
            }
            return;
        }

        var curve = spline.m_Spline;
        if (!curve.closed)
        {
            restarttimer += dt;
            if (restarttimer >= restartperiod)
            {
                restarttimer = 0f;
                state = eState.running;
                time = 0f;
            }
        }

        if (state != eState.running) return;
        time += dt * speed;
        float end = curve.max_time;
        if (time > end)
        {
            if (!curve.closed)
            {
                // Stays where the last frame put it.
                state = eState.idle;
                return;
            }
            // Round the loop once; a frame longer than the whole loop is not a case the movers meet.
            time -= end;
        }
        var p = spline.get_pos(time);
        transform.position = p;
        transform.LookAt(p + spline.get_vel(time), Vec3.up);
    }

    public void update_sound()
    {
        if (string.IsNullOrEmpty(sound)) return;
        sound_timer -= DT;
        if (sound_timer <= 0f)
        {
            SoundService.Play(sound, 1f);
            sound_timer = RandomSource.Shared.Range(sound_delay_min, sound_delay_max);
        }
    }
}
