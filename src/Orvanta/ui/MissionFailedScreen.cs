using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Full-screen overlay telling the player the mission failed: the text pops in over a darkening
/// plane and pulses until the player confirms (<see cref="done"/>); after the closing animation the
/// creator's callback runs once and the overlay goes. Not a dialog: it holds no open-dialog count.
/// All timing is game time.
/// </summary>
public class MissionFailedScreen : SceneComponent
{
    public delegate void DoneDelegate();

    /// <summary>Set by the creator right after cloning; raised once after the closing animation.</summary>
    [NonSerialized] public DoneDelegate? doneDelegate;

    public float m_AppearDuration = 0.2f;
    public float m_DisappearDuration = 0.2f;
    public SceneObject? m_Text;
    public UiImage? m_DarkeningPlane;
    public float m_AnimScaleMin = 0.7f;
    public float m_AnimScaleMax = 1.7f;
    public float m_AnimSpeed = 1f;
    [NonSerialized] public bool m_IsAnimating = true;
    [NonSerialized] public float t = -1.5707964f;

    const float TwoPi = 6.2831855f;

    // A second confirmation would hand the result on twice.
    [NonSerialized] bool finishing;
    [NonSerialized] RoutineHandle? appear;

    public bool isFinishing => finishing;

    protected override void onStart()
    {
        Vec3 scale = m_Text != null ? m_Text.transform.localScale : Vec3.one;
        float alpha = m_DarkeningPlane != null ? m_DarkeningPlane.color.a : 0f;
        appear = this.animateT(m_AppearDuration, p =>
        {
            if (m_Text != null) m_Text.transform.localScale = Easing.Ease(EaseType.ElasticOut, new Vec3(2f, 2f, 2f), scale, p);
            SetPlaneAlpha(Easing.Ease(EaseType.SineInOut, 0f, alpha, p));
        }, () =>
        {
            if (!finishing) m_IsAnimating = false;
        });
    }

    protected override void onFrame()
    {
        if (m_IsAnimating) return;
        if (m_Text != null)
        {
            float s = FMath.LerpUnclamped(m_AnimScaleMin, m_AnimScaleMax, MathF.Sin(t) * 0.5f + 0.5f);
            m_Text.transform.localScale = new Vec3(s, s, s);
        }
        t += GameEngine.DT * m_AnimSpeed;
        if (t > TwoPi) t = 0f;
    }

    /// <summary>The player's confirmation: shrinks the text, fades the plane, then hands on. Only the first call counts.</summary>
    public void done()
    {
        if (finishing)
        {
            Log.Info("MissionFailedScreen: already closing; the confirmation is ignored");
            return;
        }
        finishing = true;
        m_IsAnimating = true;
        appear?.Stop();
        Vec3 scale = m_Text != null ? m_Text.transform.localScale : Vec3.one;
        float alpha = m_DarkeningPlane != null ? m_DarkeningPlane.color.a : 0f;
        this.animateT(m_DisappearDuration, p =>
        {
            if (m_Text != null) m_Text.transform.localScale = Easing.Ease(EaseType.BackIn, scale, Vec3.zero, p);
            SetPlaneAlpha(Easing.Ease(EaseType.SineInOut, alpha, 0f, p));
        }, () =>
        {
            var cb = doneDelegate;
            doneDelegate = null;
            GameRuntime.Guard("MissionFailedScreen.doneDelegate", () => cb?.Invoke());
            Destroy(sceneObject);
        });
    }

    void SetPlaneAlpha(float a)
    {
        if (m_DarkeningPlane != null) m_DarkeningPlane.color = m_DarkeningPlane.color.WithAlpha(a);
    }
}
