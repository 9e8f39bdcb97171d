using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The older, simpler speech bubble: a drawn bubble with a label, mirrored towards the wanted
/// corner, put at a world or screen point or over a followed object, shown for a time and faded.
/// Its dynamic form shows a yellow "!" and reveals its text when tapped. The game's own code uses
/// <see cref="SpeechBubble_v2"/>; this one stays for whoever wants the plain form.
/// </summary>
public class SpeechBubble : SceneComponent
{
    public const string TemplatePath = "Prefabs/GUI/Speech Bubble";
    static readonly ColorF DynColour = new(1f, 235f / 255f, 4f / 255f, 1f);

    public UiImage? image;
    public UiButton? button;
    public UiText? text;
    public float timeout = 3f;
    public float fade_out_time = 1f;
    public string dyntext = "";
    [NonSerialized] public UiGroup? cg;
    [NonSerialized] public int state;
    [NonSerialized] public float timer;
    [NonSerialized] public SceneTransform? tr;
    public Vec3 offset;
    public bool world_pos;

    static ObjectTemplate? s_template;

    public bool Killed => state == 1;
    public float Timer => timer;

    /// <summary>The canvas of the bubble's parent object.</summary>
    public UiCanvas? canvas
    {
        get
        {
            var p = transform.parent;
            var c = p != null ? p.GetComponent<UiCanvas>() : null;
            return c != null ? c : null;
        }
    }

    /// <summary>A bubble saying the translation of <paramref name="text"/>; a text starting with "!" gives the dynamic form.</summary>
    public static SpeechBubble? create(string text, Vec3 pos3D, SceneObject? parent_canvas, bool up, bool right, float _timeout,
        float fade_out_time, SceneTransform? _tr, bool timeoutcounts, bool _world_pos)
    {
        text ??= "";
        if (s_template == null) s_template = AssetLibrary.LoadTemplate(TemplatePath);
        if (s_template == null)
        {
            Log.Error("SpeechBubble: no bubble template " + TemplatePath);
            return null;
        }
        if (text.StartsWith('!'))
            return create_dyn(Localizer.Current.Translate(text[1..]), pos3D, parent_canvas, up, right, _timeout, fade_out_time, _tr);

        var clone = s_template.Instantiate(parent_canvas != null ? parent_canvas.transform : null, false);
        var bubble = clone.GetComponent<SpeechBubble>();
        if (bubble == null)
        {
            Log.Error("SpeechBubble: the template " + TemplatePath + " has no SpeechBubble on its root");
            DestroyImmediate(clone);
            return null;
        }
        if (bubble.text != null) bubble.text.text = Localizer.Current.Translate(text);
        bubble.fade_out_time = fade_out_time;
        bubble.world_pos = _world_pos;
        bubble.timeout = _timeout < 10f && !timeoutcounts ? SpeechBubble_v2.ReadingTime(bubble.LabelText) : _timeout;
        Vec3 point = pos3D;
        if (_tr != null)
        {
            bubble.offset = pos3D;
            point = _tr.position + pos3D;
        }
        bubble.Place(point);
        var flip = new Vec3(right ? 1f : -1f, up ? 1f : -1f, 1f);
        bubble.transform.localScale = flip;
        if (bubble.text != null) bubble.text.transform.localScale = flip;
        bubble.tr = _tr;
        return bubble;
    }

    /// <summary>A yellow "!" bubble that shows <paramref name="text"/> when tapped.</summary>
    public static SpeechBubble? create_dyn(string text, Vec3 pos3D, SceneObject? parent_canvas, bool up, bool right, float _timeout,
        float fade_out_time, SceneTransform? _tr)
    {
        var bubble = create(text, pos3D, parent_canvas, up, right, _timeout, fade_out_time, _tr, false, false);
        if (bubble == null) return null;
        if (bubble.button != null) bubble.button.interactable = true;
        bubble.dyntext = bubble.LabelText;
        if (bubble.text != null) bubble.text.text = "!";
        // Until tapped it shows only "!", so it stays for the shortest reading time.
        if (_timeout < 10f) bubble.timeout = SpeechBubble_v2.ReadingTime("!");
        if (bubble.image != null) bubble.image.color = DynColour;
        return bubble;
    }

    /// <summary>The tap on a dynamic bubble: its text shows and the display time starts again.</summary>
    public void on_click_dyn()
    {
        if (text != null) text.text = dyntext;
        state = 0;
        timer = timeout;
        if (cg != null) cg.alpha = 1f;
    }

    /// <summary>Starts the fade unless it already fades.</summary>
    public void Kill()
    {
        if (state == 1) return;
        state = 1;
        timer = fade_out_time;
    }

    string LabelText => text != null ? text.text ?? "" : "";

    protected override void onStart()
    {
        state = 0;
        timer = timeout;
        cg = GetComponent<UiGroup>();
    }

    protected override void onFrame()
    {
        if (tr != null)
        {
            Place(tr.position + offset);
            var cam = SceneCamera.main;
            var c = canvas;
            if (world_pos && cam != null && c != null)
            {
                float d = cam.WorldToViewportPoint(c.transform.position).z;
                var v = cam.WorldToViewportPoint(transform.position);
                transform.position = cam.ViewportToWorldPoint(new Vec3(v.x, v.y, d));
            }
        }

        float dt = GameEngine.DT;
        if (state == 1)
        {
            if (cg != null && fade_out_time > 0f) cg.alpha = timer / fade_out_time;
            timer -= dt;
            if (timer <= 0f) Destroy(sceneObject);
        }
        else if (timeout >= 0f)
        {
            timer -= dt;
            if (timer <= 0f)
            {
                state = 1;
                timer = fade_out_time;
            }
        }
    }

    void Place(Vec3 point)
    {
        if (world_pos)
        {
            transform.position = point;
            return;
        }
        var cam = SceneCamera.main;
        transform.position = cam != null ? cam.WorldToScreenPoint(point) : point;
    }

    internal static void ResetStatics() => s_template = null;
}
