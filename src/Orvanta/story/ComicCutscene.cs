/*
 * Runs a comic page from its first panel to its removal. Calling start fetches the table record,
 * then starts every panel through animImage, which launches one animChildren routine per panel to
 * show and remove that panel's items on time. The longest end time found is passed to the story
 * director for its tap-to-skip. A finger lift, or the cutscene step calling fingerUp, runs finish,
 * which fades the page in two stages and destroys it. The routines share the data record and the
 * scene objects, so they check again after each wait that these still exist.
 */
using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A comic page over the screen: its panels come in on their own timelines, and the comic table
/// (<see cref="ComicCutsceneHolder"/>) says which text boxes and small animated templates each
/// panel shows and when. Any finger lift finishes the page: everything fades away and the page
/// destroys itself. The comic step of a cutscene clones the page and starts it by its name.
/// </summary>
public class ComicCutscene : SceneComponent
{
    public delegate void OnTapDelegate();

    public const string AnimationTemplateRoot = "MAP/Story_animation/";
    public const string TextBoxSound = SpeechBubble_v2.AppearSound;
    const float SoundFadeSeconds = 0.5f;
    /// <summary>
    /// Counted from the end of the fade, so with a fadeOutTime of 0.5 the page is destroyed about
    /// 2.5 seconds after the lift.
    /// </summary>
    const float DestroyDelay = 2f;
    const int TextBoxSortingOrder = 2000;

    /// <summary>The text box every text item of the table is cloned from.</summary>
    public ObjectTemplate? CutsceneTextBoxPrefab;
    /// <summary>
    /// Null until start is called, and still null afterwards when the table has no such comic; the
    /// panels then play without items.
    /// </summary>
    [NonSerialized] public ComicCutsceneData? data;
    /// <summary>The panels, in the order the table numbers them (panel 1 first).</summary>
    public List<SceneObject?> images = new();
    /// <summary>
    /// Both fade times are divisors of the frame step. With 0 the step becomes infinite, so the
    /// fade is over after a single frame.
    /// </summary>
    public float fadeInTime = 0.5f;
    public float fadeOutTime = 0.5f;
    /// <summary>
    /// Turns true at the page's first frame. The cutscene step waits for this before it reports
    /// itself as started.
    /// </summary>
    [NonSerialized] public bool running;
    [NonSerialized] public OnTapDelegate? onTapDelegates;
    public string colorCode = "#008aff";

    /// <summary>
    /// Starts at -1 so that it matches no real frame before the page is enabled.
    /// </summary>
    [NonSerialized] int enabledFrame = -1;
    [NonSerialized] Action<FingerInput>? liftHandler;
    [NonSerialized] bool missingTextBoxLogged;

    /// <summary>
    /// Multiplies the template's own scale instead of replacing it; without an engine the factor is
    /// 1 and the size stays.
    /// </summary>
    protected override void onCreate()
    {
        var engine = GameEngine.instance != null ? GameEngine.instance : null;
        float scale = engine != null ? engine.comicCutsceneScale : 1f;
        transform.localScale = transform.localScale * scale;
    }

    protected override void onEnable()
    {
        enabledFrame = FrameClock.Current.frameCount;
        liftHandler ??= OnFingerLifted;
        // Every subscription here has to be matched by the removal in onDisable, otherwise the
        // static callback would keep calling a page that has gone.
        InputManager.m_onFingerUpCB += liftHandler;
    }

    /// <summary>
    /// Disabling ends the page for good: it is destroyed, so it cannot be hidden and shown again.
    /// </summary>
    protected override void onDisable()
    {
        if (liftHandler != null) InputManager.m_onFingerUpCB -= liftHandler;
        Destroy(sceneObject);
    }

    protected override void onFrame() => running = true;

    // The lift of the tap that put the page up (the same frame) is not one the player aimed at it.
    void OnFingerLifted(FingerInput finger)
    {
        // A page enabled in frame 120 ignores a lift in frame 120 and accepts one from frame 121
        // on.
        if (FrameClock.Current.frameCount == enabledFrame) return;
        fingerUp(finger);
    }

    /// <summary>Plays the page with the table record of that comic id.</summary>
    public void start(string cutsceneId)
    {
        var holder = ComicCutsceneHolder.instance != null ? ComicCutsceneHolder.instance : null;
        if (holder == null) Log.Error($"ComicCutscene {cutsceneId}: no comic table holder; the panels play without their texts");
        // Has to be set before the panels start, because animImage only launches a panel's items
        // when data is there.
        data = holder != null ? holder.getData(cutsceneId) : null;
        if (data != null && !string.IsNullOrEmpty(data.sound)) SoundService.Play(data.sound);

        // Collects the latest moment at which something leaves. Panels that disappear at 4 and 6
        // and an item that goes at 7.5 give 7.5. An out time of 0, which keeps the item, cannot
        // raise it.
        float wait = 0f;
        for (int i = 0; i < images.Count; i++)
        {
            var panel = animImage(i);
            if (panel != null) wait = MathF.Max(wait, panel.disappearTime);
        }
        if (data != null)
            foreach (var record in data.byImages)
                foreach (var outTime in record.outTimes)
                    wait = MathF.Max(wait, outTime);
        var story = Story.instance != null ? Story.instance : null;
        if (story != null) story.TapToSkipIn(wait);
    }

    /// <summary>Starts panel <paramref name="imageId"/> and its items; returns the panel, or none when it has no panel component.</summary>
    public ComicCutsceneImage? animImage(int imageId)
    {
        // The index counts from 0, so panel 1 of the table is index 0. An index outside the list
        // is handled like an empty slot: an error is logged and null returned.
        var o = imageId >= 0 && imageId < images.Count ? images[imageId] : null;
        var panel = o != null ? o.GetComponent<ComicCutsceneImage>() : null;
        if (panel == null)
        {
            Log.Error("There is no ComicCutsceneImage component on the image!");
            return null;
        }
        // An inactive panel is not started, yet it is returned, so its disappear time still counts
        // in start.
        if (!o!.activeInHierarchy) return panel;
        // The table may describe fewer panels than the page has; the remaining ones animate
        // without items.
        if (data != null && imageId < data.byImages.Count) StartRoutine(animChildren(imageId));
        panel.startAnim();
        return panel;
    }

    /// <summary>The items of one panel, one after another; each panel keeps its own clock.</summary>
    public IEnumerator animChildren(int imageId)
    {
        // Needs data to be set and imageId to lie within both lists, with a panel component on the
        // object; animImage checks all of this before it starts the routine.
        var record = data!.byImages[imageId];
        var panelObject = images[imageId]!;
        var panel = panelObject.GetComponent<ComicCutsceneImage>()!;
        // The time on the panel's clock that the waits have reached. Table times count from the
        // start, so each wait is a difference. A text in at 1 and out at 5, with fades of 0.5,
        // waits 1, fades in, waits 3 and fades out, ending at 5; a next item at 6 then waits 1.
        float p = 0f;
        for (int k = 0; k < record.Count; k++)
        {
            yield return Routine.Seconds(record.inTimes[k] - p);
            p = record.inTimes[k];
            // A panel that went out takes its items with it.
            if (panelObject == null) yield break;

            bool text = record.types[k] == ComicCutsceneData.Type.Text;
            var item = text ? MakeTextBox(record, k, panel) : MakeAnimatedItem(record, k, panelObject);
            // A failed item costs only itself: p stands at its in time, so the next wait is still
            // measured correctly.
            if (item == null) continue;
            UiGroup? group = null;
            if (text)
            {
                group = item.GetComponent<UiGroup>();
                float t = 0f;
                bool sounded = false;
                // The item is checked each frame because the page can be destroyed in the middle
                // of the fade.
                while (t < 1f && item != null)
                {
                    if (group != null) group.alpha = t;
                    t += GameEngine.DT / fadeInTime;
                    // Plays once, when the fade passes its half. With steps of 0.3 the alphas are
                    // 0, 0.3, 0.6 and 0.9, and the sound comes in the second frame, when t reaches
                    // 0.6.
                    if (!sounded && t > 0.5f)
                    {
                        sounded = true;
                        SoundService.Play(TextBoxSound);
                    }
                    yield return null;
                }
                // The loop leaves before it writes a full 1, so the last step is made here.
                if (group != null) group.alpha = 1f;
            }

            // An out time of 0 leaves the item on the panel, and it goes with the page.
            if (record.outTimes[k] == 0f) continue;
            // The fade-in already spent and the fade-out still to come are taken off, so that a
            // text is fully gone at its out time rather than starting to fade then.
            yield return Routine.Seconds(record.outTimes[k] - p - fadeInTime - fadeOutTime);
            p = record.outTimes[k];
            if (item == null) continue;
            // Animated items have no fade here and are removed at once.
            if (!text)
            {
                Destroy(item);
                continue;
            }
            float f = 0f;
            while (f < 1f && item != null)
            {
                if (group != null) group.alpha = 1f - f;
                f += GameEngine.DT / fadeOutTime;
                yield return null;
            }
            if (group != null) group.alpha = 0f;
            if (item != null) Destroy(item);
        }
    }

    SceneObject? MakeAnimatedItem(ComicCutsceneData.ByImage record, int k, SceneObject panel)
    {
        // The name is the last part of the row's id, so an item called "bird" is loaded from
        // "MAP/Story_animation/bird".
        string path = AnimationTemplateRoot + record.names[k];
        var template = AssetLibrary.LoadTemplate(path);
        if (template == null)
        {
            Log.Error($"ComicCutscene {sceneObject.name}: no animated item {path}; the item is left out");
            return null;
        }
        var item = template.Instantiate(Vec3.zero, Quat.identity);
        Place(item, record, k, panel);
        return item;
    }

    SceneObject? MakeTextBox(ComicCutsceneData.ByImage record, int k, ComicCutsceneImage panel)
    {
        if (CutsceneTextBoxPrefab == null)
        {
            // Logged once per page; without the flag each text row would repeat the same error.
            if (!missingTextBoxLogged) Log.Error($"ComicCutscene {sceneObject.name}: no text box template; its texts are left out");
            missingTextBoxLogged = true;
            return null;
        }
        var box = CutsceneTextBoxPrefab.Instantiate(Vec3.zero, Quat.identity);
        var group = box.GetComponent<UiGroup>();
        // Hidden from the start, so the box does not flash at full strength before the fade-in
        // takes over.
        if (group != null) group.alpha = 0f;
        var label = box.GetComponentInChildren<UiText>(true);
        if (label != null)
        {
            // The text is wrapped before the highlight is added, so the colour tags do not count
            // towards the row length and cannot be split by a line break.
            label.text = Highlight(record.texts[k].wrap(record.maxCharacterPerRow[k]));
            label.fontSize = record.fontSizes[k];
        }
        Place(box, record, k, panel.sceneObject);
        // A leg needs both a point in the table and an anchor on the panel; otherwise the box is
        // shown without one.
        if (record.legAnchors[k] is Vec2 leg && panel.LegAnchor is UiRect anchor)
        {
            UiCanvas.ForceUpdateCanvases();
            // Equal minimum and maximum make the anchor a single point on the panel. The panel's
            // boxes share this one anchor, so its position is handed over right away, before the
            // next box moves it.
            anchor.anchorMin = leg;
            anchor.anchorMax = leg;
            var textBox = box.GetComponent<ComicCutsceneTextBox>();
            if (textBox != null) textBox.initToSpeechBubble(anchor.position);
        }
        // The box gets a canvas of its own, so that it sorts by the fixed order 2000 instead of by
        // its place in the panel.
        var canvas = box.AddComponent<UiCanvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = TextBoxSortingOrder;
        return box;
    }

    /// <summary>"[word]" shows the word in the highlight colour.</summary>
    public string Highlight(string text) =>
        text.Replace("[", "<color=" + colorCode + ">").Replace("]", "</color>");

    /// <summary>
    /// Pins the item to one point of the panel by giving both anchors the same value. An item whose
    /// transform is not a UiRect is only put under the panel, and its anchor and pivot cells have
    /// no effect.
    /// </summary>
    static void Place(SceneObject item, ComicCutsceneData.ByImage record, int k, SceneObject panel)
    {
        if (item.transform is UiRect rect)
        {
            rect.anchorMin = record.anchors[k];
            rect.anchorMax = record.anchors[k];
            rect.pivot = record.pivots[k];
        }
        item.transform.SetParent(panel.transform, false);
    }

    /// <summary>Finishes the page (the finger is not used): every lift starts a fade of its own, the first to end destroys the page.</summary>
    public void fingerUp(FingerInput? obj)
    {
        var taps = onTapDelegates;
        if (taps != null)
        {
            // The callbacks are called one by one, so that one that throws is logged and neither
            // the others nor the fade are held up.
            foreach (var d in taps.GetInvocationList())
            {
                try { ((OnTapDelegate)d)(); }
                catch (Exception ex) { Log.Error($"ComicCutscene {sceneObject.name}: a tap callback failed: {ex.Message}"); }
            }
        }
        // The cutscene step also calls this while it is being switched off, when the page may
        // already be inactive; no fade is started then, but the director is still told that
        // skipping is over.
        if (sceneObject.activeInHierarchy && enabled) StartRoutine(finish());
        var story = Story.instance != null ? Story.instance : null;
        if (story != null) story.TapToSkipOut();
    }

    public IEnumerator finish()
    {
        if (data != null && !string.IsNullOrEmpty(data.sound)) SoundService.FadeOutGroup(data.sound, SoundFadeSeconds);

        // The first group found is taken as the background. What lies below it fades first and the
        // background follows, so the page does not vanish from behind its panels.
        var background = GetComponentInChildren<UiGroup>();
        var backgroundImage = GetComponentInChildren<UiImage>();
        var groups = new List<UiGroup>();
        var graphics = new List<UiGraphic>();
        if (background != null)
        {
            var bt = background.transform;
            for (int i = 0; i < bt.childCount; i++)
            {
                var child = bt.GetChild(i).sceneObject;
                groups.AddRange(child.GetComponentsInChildren<UiGroup>(true));
                graphics.AddRange(child.GetComponentsInChildren<UiImage>(true));
                graphics.AddRange(child.GetComponentsInChildren<UiText>(true));
            }
        }
        // These are not part of the alpha fade, so they are switched off at once.
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
        foreach (var l in GetComponentsInChildren<LightComponent>(true)) l.enabled = false;

        // Each of the two stages gets half the time: a fadeOutTime of 0.5 means 0.25 seconds for
        // the contents and 0.25 for the background.
        float d = fadeOutTime * 0.5f;
        float t = 0f;
        while (t < 1f)
        {
            // Groups already at 0 are left alone; writing 1 - t to them would bring back texts
            // that have faded out or not yet appeared.
            foreach (var g in groups)
                if (g != null && g != background && g.alpha > 0f) g.alpha = 1f - t;
            foreach (var g in graphics)
                if (g != null && g.sceneObject.activeInHierarchy && g.color.a > 0f) SetAlpha(g, 1f - t);
            t += GameEngine.DT / d;
            yield return null;
        }
        // The last alpha the loop writes is above 0: steps of 0.4 give 1, 0.6 and 0.2. This takes
        // the groups to exactly 0.
        foreach (var g in groups)
            if (g != null) g.alpha = 0f;

        t = 0f;
        while (t < 1f)
        {
            if (background != null && background.alpha > 0f) background.alpha = 1f - t;
            // Follows the group's alpha rather than the timer, so the image and its group stay at
            // the same level.
            if (backgroundImage != null && background != null && backgroundImage.color.a > 0f) SetAlpha(backgroundImage, background.alpha);
            t += GameEngine.DT / d;
            yield return null;
        }
        if (background != null) background.alpha = 0f;
        if (backgroundImage != null && background != null && backgroundImage.color.a > 0f) SetAlpha(backgroundImage, 0f);

        yield return Routine.Seconds(DestroyDelay);
        Destroy(sceneObject);
    }

    /// <summary>
    /// Writes back a whole colour with only the alpha changed, so the graphic keeps its tint.
    /// </summary>
    static void SetAlpha(UiGraphic g, float a)
    {
        var c = g.color;
        g.color = new ColorF(c.r, c.g, c.b, a);
    }
}
