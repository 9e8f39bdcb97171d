using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Gathers the scene's active <see cref="GuiAnimator"/> elements and, every couple of seconds,
/// sweeps a shine and a breath across them from left to right, 0.1 s apart.
/// </summary>
public class GuiAnimatorController : SceneComponent
{
    const float SweepStep = 0.1f;

    public static GuiAnimatorController? instance;

    [NonSerialized] public List<GuiAnimator> m_GuiElements = new();
    [NonSerialized] public List<GuiAnimator> m_GuiElementAddable = new();
    [NonSerialized] public List<GuiAnimator> m_GuiElementRemovable = new();
    public float m_FlashGap = 2f;
    public float m_FlashTime = 1.7f;
    public float m_ScaleLFOGap = 2f;
    public float m_ScaleLFOTime = 1.4f;

    protected override void onCreate() => instance = this;

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    public void addGuiElement(GuiAnimator element) => m_GuiElementAddable.Add(element);

    public void removeGuiElement(GuiAnimator element) => m_GuiElementRemovable.Add(element);

    protected override void onFrame()
    {
        if (m_GuiElementAddable.Count == 0 && m_GuiElementRemovable.Count == 0) return;
        // The element list changes only here, after the sweeps that walk it have stopped.
        StopAllRoutines();
        m_GuiElements.AddRange(m_GuiElementAddable);
        foreach (var e in m_GuiElementRemovable) m_GuiElements.Remove(e);
        m_GuiElementAddable.Clear();
        m_GuiElementRemovable.Clear();
        // OrderBy is stable: elements at the same x keep their registration order.
        var sorted = m_GuiElements.Where(e => e != null).OrderBy(e => e.transform.position.x).ToList();
        m_GuiElements.Clear();
        m_GuiElements.AddRange(sorted);
        this.tick(m_FlashGap, () => StartRoutine(Sweep(flash: true)));
        this.tick(m_ScaleLFOGap, () => StartRoutine(Sweep(flash: false)));
    }

    IEnumerator Sweep(bool flash)
    {
        // A copy: a sweep outlives nothing, but the list may be rebuilt in the next frame step.
        foreach (var e in m_GuiElements.ToArray())
        {
            if (e == null || !e.sceneObject.activeInHierarchy) continue;
            if (flash) e.flashing();
            else e.scaleLFO();
            yield return Routine.Seconds(SweepStep);
        }
    }
}

/// <summary>An interface element that takes part in the shine and breathing sweeps.</summary>
public class GuiAnimator : SceneComponent
{
    public SceneTransform? m_FlashPosition;
    public ObjectTemplate? m_FlashLight;
    public bool m_FlashAnimEnabled = true;
    public bool m_ScaleLFOAnimEnabled = true;
    [NonSerialized] public SceneObject? m_FlashingGO;

    static float FlashTime => GuiAnimatorController.instance != null ? GuiAnimatorController.instance.m_FlashTime : 1.7f;
    static float ScaleLFOTime => GuiAnimatorController.instance != null ? GuiAnimatorController.instance.m_ScaleLFOTime : 1.4f;

    protected override void onEnable() => StartRoutine(Register());

    IEnumerator Register()
    {
        yield return null;
        var c = GuiAnimatorController.instance;
        if (c != null) c.addGuiElement(this);
        else Log.Once(LogLevel.Warning, "GuiAnimator.nocontroller", $"GuiAnimator: no sweep controller in the scene; {Path} does not shine");
    }

    protected override void onDisable()
    {
        if (m_FlashingGO != null) Destroy(m_FlashingGO);
        m_FlashingGO = null;
        // The controller may already be gone when a scene is torn down.
        var c = GuiAnimatorController.instance;
        if (c != null) c.removeGuiElement(this);
    }

    /// <summary>A smooth rise from 0 at t = 0 to 1 at t = 1.</summary>
    public float serp(float t) => MathF.Sin(MathF.PI * t - MathF.PI / 2f) * 0.5f + 0.5f;

    public bool flashing()
    {
        if (m_FlashPosition == null || !m_FlashAnimEnabled) return false;
        if (m_FlashLight == null)
        {
            Log.Once(LogLevel.Warning, "GuiAnimator.noflash." + Path, $"GuiAnimator: {Path} has a flash position but no flash sprite");
            return false;
        }
        var flash = m_FlashLight.Instantiate();
        flash.transform.SetParent(transform, worldPositionStays: true);
        flash.transform.position = m_FlashPosition.position;
        flash.transform.localRotation = Quat.identity;
        flash.transform.localScale = Vec3.zero;
        m_FlashingGO = flash;
        float time = FlashTime;
        // The size tween outlives the turn by a frame or two: it checks the flash still exists.
        this.animateTPingPong(time, (t, _) =>
        {
            if (flash != null) flash.transform.localScale = Vec3.Lerp(Vec3.zero, new Vec3(0.5f, 0.5f, 0.5f), serp(t));
        });
        this.animateT(time, t =>
        {
            if (flash == null) return;
            var e = flash.transform.localEulerAngles;
            flash.transform.localEulerAngles = new Vec3(e.x, e.y, Easing.Ease(EaseType.SineInOut, 0f, -90f, t));
        }, () =>
        {
            if (flash != null) Destroy(flash);
            if (m_FlashingGO == flash) m_FlashingGO = null;
        });
        return true;
    }

    public bool scaleLFO()
    {
        if (!m_ScaleLFOAnimEnabled) return false;
        this.animateTPingPong(ScaleLFOTime, (t, _) =>
            transform.localScale = Vec3.Lerp(Vec3.one, new Vec3(1.1f, 1.1f, 1.1f), serp(t)));
        return true;
    }
}
