using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The floating tip on the map after a did-you-know pickup: it shows the next goal tip with the
/// goal's icon, rises, bobs, and closes by itself after the pickup manager's timeout. A minigame
/// or a cutscene removes it at once, without its die callbacks.
/// </summary>
public class DidYouKnow : Location
{
    public delegate void DieDelegate(DidYouKnow tip);

    public const float DefaultTimeout = 7.5f;

    // The orbit camera's own default distance, for a map without one.
    const float DefaultCameraHeight = 10f;

    /// <summary>The tip's root; destroying it removes the tip.</summary>
    public SceneObject? mainObject;
    public UiText? text;
    public UiImage? icon;
    public float animdistance = 2f;

    [NonSerialized] public bool closing;
    [NonSerialized] public Vec3 startPos;
    [NonSerialized] public DieDelegate? dieDelegates;
    [NonSerialized] public Vec3 scale;
    [NonSerialized] public float transformrate;
    [NonSerialized] public float act_rate = 1f;

    /// <summary>The goal whose tip is shown.</summary>
    [NonSerialized] public int sdg_index;

    // Seconds since closing began: the tip shrinks away over the closing animation.
    [NonSerialized] float closingTime;
    const float CloseTime = 0.4f;

    public float TransformRate => transformrate;

    SceneObject Root => mainObject != null ? mainObject : sceneObject;

    /// <summary>How far the main camera is up, from 0 (on the ground) to 1 (the map camera's full height).</summary>
    public static float CameraHeightRate()
    {
        var cam = SceneCamera.main;
        if (cam == null) return 1f;
        var orbit = WorldMapCamera.instance;
        float top = orbit != null ? orbit.distance.z : DefaultCameraHeight;
        return FMath.Clamp01(FMath.InverseLerp(0f, top, cam.transform.position.y));
    }

    protected override void onEnable()
    {
        closing = false;
        closingTime = 0f;
        var pickups = PickupIconManager.instance;
        CallLater(nameof(OnClose), pickups != null ? pickups.didYouKnowTimeout : DefaultTimeout);

        var goals = SDGManager.instance;
        string tip = "";
        sdg_index = 0;
        if (goals != null) tip = goals.get_dyk(out sdg_index);
        else Log.Warning("DidYouKnow: no goals manager; the tip stays empty");
        if (text != null) text.text = tip;
        if (icon != null && goals != null && (uint)sdg_index < (uint)goals.sdgIcons.Length) icon.sprite = goals.sdgIcons[sdg_index];

        scale = transform.localScale;
        transformrate = CameraHeightRate();
        act_rate = transformrate;
        transform.localScale = scale * transformrate;
        startPos = transform.position + transform.up * (2f * transformrate);
        transform.position = startPos;
        StartRoutine(appear());
    }

    public IEnumerator appear()
    {
        var end = startPos + transform.up * (animdistance * transformrate);
        float t = 0f;
        while (true)
        {
            t += FrameClock.Current.deltaTime / 0.1f;
            if (t >= 1f) break;
            transform.position = Vec3.Lerp(startPos, end, t);
            yield return null;
        }
        transform.position = end;
        float phase = RandomSource.Shared.Range(0f, 2f * MathF.PI);
        var origin = transform.position;
        var cam = SceneCamera.main;
        var down = (cam != null ? cam.transform.up : Vec3.up) * -0.5f;
        while (true)
        {
            transform.position = Vec3.Lerp(origin, origin + down * act_rate, MathF.Sin(phase) * 0.5f + 0.5f);
            phase += FrameClock.Current.deltaTime * 4f;
            if (phase > 2f * MathF.PI) phase = 0f;
            yield return null;
        }
    }

    protected override void onFrame()
    {
        if (Minigame.instance != null || Cutscene.cutscene_running)
        {
            CancelCall(nameof(OnClose));
            RuntimeObject.DestroyImmediate(Root);
            return;
        }
        act_rate = CameraHeightRate();
        float shrink = 1f;
        if (closing)
        {
            closingTime += GameEngine.DT;
            shrink = Easing.Ease(EaseType.QuadIn, 1f, 0f, FMath.Clamp01(closingTime / CloseTime));
        }
        transform.localScale = scale * (act_rate * shrink);
    }

    /// <summary>Starts closing: the animator's "out" plays and ends with <see cref="OnAppearAnimationDone"/>.</summary>
    public void OnClose()
    {
        if (closing) return;
        closing = true;
        var animator = GetComponent<StateAnimator>();
        if (animator != null) animator.SetTrigger("out");
        else
        {
            Log.Warning($"DidYouKnow: {Path} has no animator; the tip goes at once");
            OnAppearAnimationDone();
        }
        var button = GetComponent<UiButton>();
        if (button != null) button.enabled = false;
    }

    /// <summary>The closing animation ended: the die callbacks run, then the tip goes.</summary>
    public void OnAppearAnimationDone()
    {
        var callbacks = dieDelegates;
        dieDelegates = null;
        callbacks?.Invoke(this);
        Destroy(Root);
    }
}
