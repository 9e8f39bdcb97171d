/*
 * Counts one timer down through two states: onStart blackens the image and loads the wait, then
 * onFrame reloads the timer with the fade time and finally destroys the scene object.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A black curtain over a starting scene: opaque for a moment, then it fades out and removes itself.</summary>
public class FirstFadeIn : SceneComponent
{
    public UiImage? image;
    public float wait_time = 0.1f;
    public float fade_in_time = 0.5f;
    [NonSerialized] public int state;
    [NonSerialized] public float timer;

    protected override void onStart()
    {
        if (image == null) image = GetComponent<UiImage>();
        if (image != null) image.color = new ColorF(0f, 0f, 0f, 1f);
        state = 0;
        timer = wait_time;
    }

    protected override void onFrame()
    {
        // Scaled time, so the curtain stands still while the game is paused.
        timer -= FrameClock.Current.deltaTime;
        if (state == 0)
        {
            if (timer > 0f) return;
            state = 1;
            timer = fade_in_time;
            return;
        }
        if (timer > 0f)
        {
            // Alpha is the share of fade time left: 0.25 of 0.5 seconds gives 0.5.
            if (image != null && fade_in_time > 0f) image.color = image.color.WithAlpha(timer / fade_in_time);
            return;
        }
        Destroy(sceneObject);
    }
}
