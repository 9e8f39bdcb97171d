using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The comic speech bubble: a rounded text body with a pointed leg in a UI canvas, pointing at a
/// person or a fixed place in the world. It types its text in, stays for a display time and
/// fades away. Every bubble is made by <see cref="create"/> from a <see cref="Descriptor"/>.
/// Positions are canvas units: origin at the canvas centre, x right, y up.
/// </summary>
public partial class SpeechBubble_v2 : SceneComponent
{
    public const string TemplatePath = "Prefabs/GUI/SpeechBubble_v2";
    public const string ShaderName = "Custom/SpeechBubble_v2";
    public const string AppearSound = "Resource/Ongoing/Common";

    /// <summary>The settings of a bubble, filled by the caller and shared by reference, never copied.</summary>
    public class Descriptor
    {
        public float legWidth = 20f;
        public float followDistance = 80f;
        public float followSpeed = 3f;
        public float exponent = 1.383f;
        public float legOffset = 20f;
        public bool stayInCanvas = true;
        public bool angleConstrait = true;
        public bool autoAngle = true;
        /// <summary>Direction of the body from the target, degrees counter-clockwise from straight up.</summary>
        public float angle;
        public Vec3 followWorldSpaceOffset;
        public SceneObject? followObject;
        public float typingSpeed = 80f;
        public int maxCharacterInARow = 30;
        /// <summary>Display time before the fade; negative: no timeout.</summary>
        public float timeout = 3f;
        public float fade_out_time = 0.5f;

        public float Angle
        {
            get => angle;
            set => angle = value;
        }
    }

    /// <summary>The enabled bubbles.</summary>
    public static readonly List<SpeechBubble_v2> speechbubbles = new();
    public static int min_character = 10;
    public static float min_delay = 3f;
    public static int max_character = 110;
    public static float max_delay = 7f;

    static ObjectTemplate? s_template;

    public SceneObject? body;
    [NonSerialized] public SceneObject? leg;
    public Shader? speechBubbleShader;
    [NonSerialized] public Descriptor descriptor = new();
    public Vec2 finalSize;
    public List<RenderComponent?> meshesToAvoid = new();
    public string textStr = "Speech...";
    public UiText? text;
    public float typingRunner;
    public float timer;
    public int state;
    [NonSerialized] public UiGroup? cg;
    [NonSerialized] public UiRect? canvasRectTransform;
    public bool hadFollowObject;

    [NonSerialized] Material? legMaterial;

    public static int bubbleCount => speechbubbles.Count;

    /// <summary>True while fading, whether killed or timed out.</summary>
    public bool Killed => state == 1;

    public float Timer => timer;

    internal static void ResetStatics()
    {
        speechbubbles.Clear();
        s_template = null;
        min_character = 10;
        min_delay = 3f;
        max_character = 110;
        max_delay = 7f;
    }

    /// <summary>
    /// A new bubble under <paramref name="parent_canvas"/> showing <paramref name="text"/> (already
    /// translated). Unless <paramref name="timeoutcounts"/>, a display time under 10 s is replaced
    /// in the record by the reading time of the text.
    /// </summary>
    public static SpeechBubble_v2? create(Descriptor descriptor, string text, SceneObject? parent_canvas, bool timeoutcounts)
    {
        descriptor ??= new Descriptor();
        text ??= "";
        if (s_template == null) s_template = AssetLibrary.LoadTemplate(TemplatePath);
        if (s_template == null)
        {
            Log.Error("SpeechBubble_v2: no bubble template " + TemplatePath);
            return null;
        }
        if (parent_canvas == null) Log.Warning("SpeechBubble_v2: no canvas to put the bubble in");
        var clone = s_template.Instantiate(parent_canvas != null ? parent_canvas.transform : null, false);
        var bubble = clone.GetComponent<SpeechBubble_v2>();
        if (bubble == null)
        {
            Log.Error("SpeechBubble_v2: the template " + TemplatePath + " has no SpeechBubble_v2 on its root");
            DestroyImmediate(clone);
            return null;
        }
        if (descriptor.timeout < 10f && !timeoutcounts) descriptor.timeout = ReadingTime(text);
        bubble.descriptor = descriptor;
        bubble.setText(text);
        // Without a story director (a minigame run on its own) the template's font size stands.
        var story = Story.instance != null ? Story.instance : null;
        if (story != null) bubble.setFontSize(story.speechBubbleFontSize);
        return bubble;
    }

    /// <summary>3 s up to 10 characters, 7 s from 110 on, linear between.</summary>
    public static float ReadingTime(string text)
    {
        int length = System.Math.Clamp(text?.Length ?? 0, min_character, max_character);
        return min_delay + (max_delay - min_delay) * (length - min_character) / (max_character - min_character);
    }

    /// <summary>Starts the fade-out now; a fading bubble goes on as it was.</summary>
    public void Kill()
    {
        if (state == 1) return;
        state = 1;
        timer = descriptor.fade_out_time;
    }

    public void setText(string str)
    {
        str ??= "";
        typingRunner = 0f;
        if (str.Contains('\n'))
        {
            // the caller's own line breaks: no wrapping and no measuring
            textStr = str;
            return;
        }
        textStr = str.wrap(descriptor.maxCharacterInARow);
        if (text != null) text.text = textStr;
        UiCanvas.ForceUpdateCanvases();
        if (BodyRect is UiRect rect) finalSize = rect.size;
        typeText();
    }

    public void setFontSize(int fontSize)
    {
        if (text != null) text.fontSize = fontSize;
    }

    public void addMeshToAvoid(RenderComponent renderer) => meshesToAvoid.Add(renderer);

    public void clearMeshesToAvoid() => meshesToAvoid.Clear();

    UiRect? BodyRect => body != null ? body.transform as UiRect : null;

    protected override void onCreate()
    {
        cg = GetComponent<UiGroup>();
        if (speechBubbleShader == null) speechBubbleShader = Shader.Find(ShaderName);
        leg = createLeg(speechBubbleShader, sceneObject);
        legMaterial = leg.GetComponent<MeshRenderer>()?.sharedMaterial;
        var image = body != null ? body.GetComponent<UiImage>() : null;
        if (image != null) image.material = new Material(speechBubbleShader, "SpeechBubble body");
        if (cg != null) cg.alpha = 0f;
    }

    protected override void onEnable()
    {
        speechbubbles.Add(this);
        StartRoutine(appear());
    }

    protected override void onDisable() => speechbubbles.Remove(this);

    IEnumerator appear()
    {
        float t = -1f;
        bool sounded = false;
        if (cg != null) cg.alpha = 0f;
        while (true)
        {
            yield return null;
            t += FrameClock.Current.deltaTime * 6f;
            if (t >= 1f)
            {
                if (cg != null) cg.alpha = 1f;
                yield break;
            }
            if (cg != null) cg.alpha = MathF.Max(t, 0f);
            if (!sounded && t > 0f)
            {
                sounded = true;
                SoundService.Play(AppearSound);
                StartRoutine(invisibleBugWorkaround());
            }
        }
    }

    // Switches the body off for one frame once it starts to show, so its label is drawn fresh.
    IEnumerator invisibleBugWorkaround()
    {
        yield return Routine.EndOfFrame;
        if (body != null) body.SetActive(false);
        yield return null;
        yield return Routine.EndOfFrame;
        if (body != null) body.SetActive(true);
    }

    protected override void onStart()
    {
        timer = descriptor.timeout;
        state = 0;
        var canvas = GetComponentInParent<UiCanvas>();
        canvasRectTransform = canvas != null ? canvas.rectTransform : null;
        if (BodyRect is UiRect rect) rect.localPosition = calcFollowingPosition();
    }

    protected override void onFrame()
    {
        if (descriptor.followObject != null)
        {
            hadFollowObject = true;
        }
        else if (hadFollowObject)
        {
            // what it pointed at is gone: no fade
            DestroyImmediate(sceneObject);
            return;
        }

        var P = calcFollowingPosition();
        typeText();
        followPosition(P, true);
        avoidExcludingAreas();
        if (descriptor.stayInCanvas) moveToCanvasArea();
        var B = bodyClosestPointTo(P, descriptor.legOffset, out _);
        if (leg != null) alignLeg(leg, P, B, descriptor.legWidth);
        FadeStep();
    }

    void FadeStep()
    {
        float dt = GameEngine.tutorial_running ? GameEngine.RealDT : GameEngine.DT;
        if (state == 1)
        {
            if (cg != null && descriptor.fade_out_time > 0f) setAlpha(timer / descriptor.fade_out_time);
            timer -= dt;
            if (timer <= 0f) Destroy(sceneObject);
        }
        else if (descriptor.timeout >= 0f)
        {
            timer -= dt;
            if (timer <= 0f || GameEngine.tutorial_running)
            {
                state = 1;
                timer = descriptor.fade_out_time;
            }
        }
    }
}
