using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A label that stays fully visible for a while, fades out in game time, then switches itself off. It runs once.</summary>
public class GrindHint : SceneComponent
{
    [NonSerialized] public UiText? t;
    [NonSerialized] public float timer;
    public float life_time = 2f;
    public float fade_out_time = 1f;
    [NonSerialized] public int state;

    protected override void onStart()
    {
        state = 0;
        timer = life_time;
        t = GetComponent<UiText>();
    }

    protected override void onFrame()
    {
        timer = MathF.Max(timer - GameEngine.DT, 0f);
        float alpha;
        if (state == 0)
        {
            alpha = 1f;
            if (timer <= 0f)
            {
                state = 1;
                timer = fade_out_time;
            }
        }
        else
        {
            alpha = fade_out_time > 0f ? timer / fade_out_time : 0f;
            if (timer <= 0f) sceneObject.SetActive(false);
        }
        if (t != null) t.color = t.color.WithAlpha(alpha);
    }
}
