using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A text box on a comic panel: a caption, or with a leg a speech bubble pointing at a point of
/// the panel. Its body stays level while the panel turns.
/// </summary>
public class ComicCutsceneTextBox : SceneComponent
{
    public const float LegWidth = 20f;

    public Sprite? m_BubbleSprite;
    public UiImage? m_Body;
    public UiText? m_Text;

    /// <summary>Gives the box the bubble look and a leg from the body to <paramref name="legAnchor"/> (a world point).</summary>
    public void initToSpeechBubble(Vec3 legAnchor)
    {
        var shader = Shader.Find(SpeechBubble_v2.ShaderName);
        if (m_Body != null)
        {
            if (m_BubbleSprite != null) m_Body.sprite = m_BubbleSprite;
            m_Body.material = new Material(shader, "Comic text box");
        }
        var leg = SpeechBubble_v2.createLeg(shader, sceneObject);
        // The box lays its label out; the leg is no part of that.
        leg.AddComponent<UiLayoutHint>().ignoreLayout = true;
        // Held at the box's pivot, so the tip stays put while the box sizes itself round its label.
        if (leg.transform is UiRect legRect && transform is UiRect boxRect)
        {
            legRect.anchorMin = boxRect.pivot;
            legRect.anchorMax = boxRect.pivot;
        }
        var bodyRect = m_Text != null ? m_Text.transform as UiRect : null;
        if (bodyRect != null) alignLeg(leg, legAnchor, bodyRect, LegWidth);
    }

    /// <summary>Puts the leg's tip on <paramref name="followPos"/> and stretches it back to the body.</summary>
    public void alignLeg(SceneObject leg, Vec3 followPos, UiRect bodyTransform, float legWidth)
    {
        var t = leg.transform;
        t.rotation = bodyTransform.rotation;
        t.position = followPos;
        var body = bodyTransform.position;
        var delta = followPos - body;
        var dir = delta.normalized;
        float dist = delta.magnitude;
        var canvas = leg.GetComponentInParent<UiCanvas>();
        float s = canvas != null ? canvas.transform.localScale.x : 1f;
        if (!(MathF.Abs(s) > 1e-6f)) s = 1f;
        var up = bodyTransform.up;
        float angle = followPos.x > body.x ? Vec3.Angle(up, -dir) : Vec3.Angle(up, dir) + 180f;
        t.localRotation = Quat.Euler(0f, 0f, angle);
        t.localScale = new Vec3(legWidth, dist / s, 1f);
    }

    protected override void onFrame()
    {
        var parent = transform.parent;
        if (m_Body == null || parent == null) return;
        var bt = m_Body.transform;
        var e = bt.localEulerAngles;
        bt.localEulerAngles = new Vec3(e.x, e.y, -parent.localEulerAngles.z);
    }
}
