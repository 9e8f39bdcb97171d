namespace Orvanta.Runtime;

/// <summary>
/// Plays every clip of the shared character set in turn on the rig below it, cross-fading
/// from one to the next, so the animations can be looked at in the window.
/// </summary>
public sealed class ClipShowcase : SceneComponent
{
    /// <summary>Seconds each clip plays before the next one fades in.</summary>
    public float secondsPerClip = 2.5f;
    public float fadeSeconds = 0.3f;

    ClipAnimator? animator;
    int index = -1;
    float left;

    public string? currentClip => animator != null && index >= 0 ? HumanoidRig.ClipNames[index] : null;

    protected internal override void onStart()
    {
        animator = sceneObject.GetComponentInChildren<ClipAnimator>();
        if (animator == null)
        {
            Log.Warning("ClipShowcase on " + Path + ": no ClipAnimator below it");
            return;
        }
        HumanoidRig.AddClips(animator);
        Next();
    }

    protected internal override void onFrame()
    {
        if (animator == null) return;
        left -= FrameClock.Current.deltaTime;
        if (left <= 0f) Next();
    }

    void Next()
    {
        index = (index + 1) % HumanoidRig.ClipNames.Count;
        animator!.CrossFade(HumanoidRig.ClipNames[index], fadeSeconds);
        left = secondsPerClip;
    }
}
