using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One line of a chapter dialog.</summary>
public class DialogRow
{
    /// <summary>Who speaks: 1-based index into the positions or actors the dialog is played with.</summary>
    public int actor_id = 1;
    /// <summary>The line as shown; empty means a pause of <see cref="timeout"/> seconds.</summary>
    public string text = "katyvasz";
    public float timeout = 2f;
    public string? anim;
    /// <summary>0: the animation's own length; above 0: that many seconds; below 0: without end.</summary>
    public float anim_duration;
    /// <summary>Fixed direction of the bubble from its speaker; none means above.</summary>
    public float? speechBubbleAngle;
}

/// <summary>One dialog of a chapter: its rows in table order.</summary>
public class LevelDialog
{
    public int id = 1;
    public List<DialogRow> rows = new();
}

/// <summary>The dialogs of one chapter by dialog number.</summary>
public class ChapterDialog
{
    public Dictionary<int, LevelDialog> leveldialogs = new();
}

/// <summary>
/// The story director of the world map: loads the chapter dialog tables and plays one dialog at a
/// time as a timed row of speech bubbles. Its overlays (wide screen, polaroid, tap to skip) and the
/// interface fade live in the other part of this class.
/// </summary>
public partial class Story : SceneComponent
{
    public const string DialogTableFormat = "Config/Chapter{0:D2}Dialogs";
    const float LineGap = 0.5f;
    const float LineFadeOut = 0.25f;
    const float TermLineInterval = 2.5f;
    const float AnimCrossFade = 0.2f;

    /// <summary>The latest story director (also whenever one is enabled).</summary>
    public static Story? instance;

    public int speechBubbleFontSize = 14;

    [NonSerialized] public Dictionary<int, ChapterDialog> chapterdialogs = new();
    [NonSerialized] public RoutineHandle? started_dialog;
    [NonSerialized] public List<SpeechBubble_v2> bubbles = new();

    protected override void onCreate()
    {
        instance = this;
        loadstorydialogs();
        SetUpOverlay();
    }

    protected override void onEnable() => instance = this;

    protected override void onFrame()
    {
        update_bubbles();
        FadeInterface();
    }

    // ---- tables ----------------------------------------------------------------------------

    /// <summary>Loads chapter 1, 2, ... until a table is missing; a gap hides every later chapter.</summary>
    public void loadstorydialogs()
    {
        for (int i = 1; loadstorydialog(i); i++) { }
    }

    /// <summary>Loads one chapter's dialog table; false when it is not packaged.</summary>
    public bool loadstorydialog(int index)
    {
        string path = string.Format(DialogTableFormat, index);
        if (!AssetLibrary.Exists(path, ".json")) return false;
        var chapter = new ChapterDialog();
        chapterdialogs[index] = chapter;
        if (!JsonParser.TryParse(AssetLibrary.LoadText(path), out var rows, out var error) || !rows.IsArray)
        {
            Log.Error($"Story: cannot read {path}: {error ?? "not an array of rows"}");
            return true;
        }
        foreach (var cell in rows.Items)
        {
            var row = new DialogRow();
            int id = -1;
            OVUtil.TryGetInt(cell, "DialogID", ref id);
            var dialog = MathUtil.GetOrCreate(chapter.leveldialogs, id);
            dialog.id = id;
            dialog.rows.Add(row);
            OVUtil.TryGetInt(cell, "ActorID", ref row.actor_id);
            OVUtil.TryGetFloat(cell, "Time", ref row.timeout);
            OVUtil.TryGetString(cell, "Text", ref row.text);
            OVUtil.TryGetFloat(cell, "AnimDuration", ref row.anim_duration);
            string anim = "";
            if (OVUtil.TryGetString(cell, "Anim", ref anim)) row.anim = anim;
            float angle = 0f;
            if (OVUtil.TryGetFloat(cell, "SpeechBubble Angle", ref angle)) row.speechBubbleAngle = angle;
        }
        return true;
    }

    /// <summary>The rows of a dialog, or none when that chapter or dialog was not loaded.</summary>
    public List<DialogRow>? RowsOf(int chapter_index, int dialog_index) =>
        chapterdialogs.TryGetValue(chapter_index, out var c) && c.leveldialogs.TryGetValue(dialog_index, out var d) ? d.rows : null;

    /// <summary>Whether the 0-based actor <paramref name="ai"/> speaks in the dialog.</summary>
    public bool actor_acting(int chi, int di, int ai)
    {
        var rows = RowsOf(chi, di);
        return rows != null && rows.Any(r => r.actor_id == ai + 1);
    }

    // ---- playback --------------------------------------------------------------------------

    /// <summary>Plays a dialog with bubbles pointing at fixed world points (speaker k at positions[k - 1]).</summary>
    public void start_dialog(DialogCutsceneComponent? dsc, int chapter_index, int dialog_index, List<Vec3> positions, UiCanvas? canvas)
    {
        StopRoutineOnly();
        Begin(_start_dialog(dsc, chapter_index, dialog_index, positions, canvas));
    }

    /// <summary>Plays a dialog with bubbles following the speakers' heads, with their animations.</summary>
    public void start_dialog(DialogCutsceneComponent? dsc, int chapter_index, int dialog_index, List<MinigameCharacter?> actors, UiCanvas? canvas)
    {
        StopRoutineOnly();
        Begin(_start_dialog(dsc, chapter_index, dialog_index, actors, canvas));
    }

    /// <summary>Plays the translated lines whose terms begin with <paramref name="storyTerm"/>, one bubble per record.</summary>
    public void start_dialog(string storyTerm, List<SpeechBubble_v2.Descriptor> descriptors, UiCanvas? canvas)
    {
        StopRoutineOnly();
        Begin(_start_dialog(storyTerm, descriptors, canvas));
    }

    /// <summary>Ends the dialog at once: its bubbles fade, the routine stops. Speaker animations go on.</summary>
    public void stop_dialog()
    {
        foreach (var b in bubbles)
            if (b != null) b.Kill();
        bubbles.Clear();
        StopRoutineOnly();
    }

    // The handle is stored before the routine's first step can end it, so a dialog that ends at
    // once does not leave a finished handle behind a newer one.
    void Begin(IEnumerator body)
    {
        var holder = new HandleHolder();
        var handle = StartRoutine(Tracked(body, holder));
        holder.handle = handle;
        if (!holder.ended) started_dialog = handle;
    }

    sealed class HandleHolder
    {
        public RoutineHandle? handle;
        public bool ended;
    }

    // Clears started_dialog before the body tells its step, and only when it still names this
    // routine: a step told the dialog is over may already have started the next dialog.
    IEnumerator Tracked(IEnumerator body, HandleHolder holder)
    {
        while (true)
        {
            object? wait;
            try
            {
                if (!body.MoveNext()) break;
                wait = body.Current;
            }
            catch
            {
                Release(holder);
                throw;
            }
            if (wait is DialogEnd end)
            {
                Release(holder);
                end.tell?.Invoke();
                yield break;
            }
            yield return wait;
        }
        Release(holder);
    }

    void Release(HandleHolder holder)
    {
        holder.ended = true;
        if (holder.handle != null && ReferenceEquals(started_dialog, holder.handle)) started_dialog = null;
    }

    // Yielded by a dialog body as its last step: the handle is released, then the step is told.
    sealed class DialogEnd
    {
        public Action? tell;
    }

    void StopRoutineOnly()
    {
        var h = started_dialog;
        started_dialog = null;
        if (h != null) StopRoutine(h);
    }

    UiCanvas? CanvasOr(UiCanvas? canvas) => canvas != null ? canvas : GetComponent<UiCanvas>();

    public IEnumerator _start_dialog(DialogCutsceneComponent? dsc, int chapter_index, int dialog_index, List<Vec3> positions, UiCanvas? canvas)
    {
        positions ??= new List<Vec3>();
        return PlayRows(dsc, chapter_index, dialog_index, canvas, positions.Count,
            (row, d) => d.followWorldSpaceOffset = positions[row.actor_id - 1], null);
    }

    public IEnumerator _start_dialog(DialogCutsceneComponent? dsc, int chapter_index, int dialog_index, List<MinigameCharacter?> actors, UiCanvas? canvas)
    {
        actors ??= new List<MinigameCharacter?>();
        return PlayRows(dsc, chapter_index, dialog_index, canvas, actors.Count,
            (row, d) =>
            {
                var mc = actors[row.actor_id - 1];
                if (mc != null) d.followObject = mc.head != null ? mc.head : mc.sceneObject;
            },
            row =>
            {
                var mc = actors[row.actor_id - 1];
                if (mc != null && !string.IsNullOrEmpty(row.anim)) StartRoutine(start_dialog_anim(mc, row.anim!, row.anim_duration));
            });
    }

    IEnumerator PlayRows(DialogCutsceneComponent? dsc, int chapter_index, int dialog_index, UiCanvas? canvas, int speakers,
        Action<DialogRow, SpeechBubble_v2.Descriptor> target, Action<DialogRow>? animate)
    {
        var parent = CanvasOr(canvas);
        var rows = RowsOf(chapter_index, dialog_index);
        if (rows == null || rows.Count == 0)
        {
            // The step is not told: the player taps it away.
            Log.Error(rows == null
                ? $"Story rows empty: chapter {chapter_index} has no dialog {dialog_index}"
                : "Story rows empty");
            yield break;
        }
        foreach (var row in rows)
        {
            if (string.IsNullOrEmpty(row.text))
            {
                yield return Routine.Seconds(row.timeout);
                continue;
            }
            if (row.actor_id < 1 || row.actor_id > speakers)
            {
                Log.Error($"Story: chapter {chapter_index} dialog {dialog_index} has a line for speaker {row.actor_id} of {speakers}; skipped");
                continue;
            }
            var d = new SpeechBubble_v2.Descriptor
            {
                stayInCanvas = true,
                angleConstrait = true,
                timeout = row.timeout,
                fade_out_time = LineFadeOut,
                autoAngle = false,
                angle = row.speechBubbleAngle ?? 0f,
            };
            target(row, d);
            var bubble = SpeechBubble_v2.create(d, row.text, parent != null ? parent.sceneObject : sceneObject, true);
            if (bubble != null) bubbles.Add(bubble);
            animate?.Invoke(row);
            yield return Routine.Seconds(row.timeout + LineGap);
        }
        yield return new DialogEnd { tell = dsc != null ? dsc.dialog_finished : null };
    }

    public IEnumerator _start_dialog(string storyTerm, List<SpeechBubble_v2.Descriptor> descriptors, UiCanvas? canvas)
    {
        var parent = CanvasOr(canvas);
        descriptors ??= new List<SpeechBubble_v2.Descriptor>();
        var terms = Localizer.Current.TermsWithPrefix(storyTerm ?? "").OrderBy(t => t, StringComparer.Ordinal).ToList();
        if (terms.Count == 0)
        {
            Log.Error($"Story: term '{storyTerm}' did not match any existing terms!");
            yield break;
        }
        if (terms.Count != descriptors.Count)
        {
            Log.Error($"Story: term '{storyTerm}' count did not match descriptors count!");
            yield break;
        }
        int next = 0;
        foreach (var term in terms)
        {
            if (string.IsNullOrEmpty(term)) continue;
            var d = descriptors[next++];
            var bubble = SpeechBubble_v2.create(d, Localizer.Current.Translate(term), parent != null ? parent.sceneObject : sceneObject, true);
            if (bubble != null) bubbles.Add(bubble);
            yield return Routine.Seconds(TermLineInterval);
        }
        yield return new DialogEnd();
        yield return Routine.NextFrame;
    }

    /// <summary>Plays a speaker's animation for a dialog line and returns it to idle.</summary>
    public IEnumerator start_dialog_anim(MinigameCharacter mc, string anim, float anim_duration)
    {
        var kind = AnimOf(anim);
        if (anim_duration == 0f)
        {
            mc.start_anim(kind, AnimCrossFade, character_anim.num, true);
            yield return Routine.Seconds(mc.get_anim_length(kind));
            if (mc != null) mc.start_anim(character_anim.idle1, AnimCrossFade, character_anim.num, false);
        }
        else if (anim_duration > 0f)
        {
            mc.start_anim(kind, AnimCrossFade, character_anim.num, false);
            yield return Routine.Seconds(anim_duration);
            if (mc != null) mc.start_anim(character_anim.idle1, AnimCrossFade, character_anim.num, true);
        }
        else mc.start_anim(kind, AnimCrossFade, character_anim.num, false);
    }

    /// <summary>The animation a table names; every name it does not know plays idle1.</summary>
    public static character_anim AnimOf(string? name) => (name ?? "").ToLowerInvariant() switch
    {
        "beckon" => character_anim.beckon,
        "idle2" => character_anim.idle2,
        "idle3" => character_anim.idle3,
        "idle4" => character_anim.idle4,
        "idle5" => character_anim.idle5,
        "angry" => character_anim.angry,
        _ => character_anim.idle1,
    };

    /// <summary>Drops bubbles that are gone or fading.</summary>
    public void update_bubbles() => bubbles.RemoveAll(b => b == null || b.Killed);
}
