using Orvanta.Runtime;

namespace Orvanta;

// The world-map tutorial queue: tutorials wait on the HUD's info button, whose badge counts them;
// a press plays the oldest waiting one, or replays the played ones in turn. The queue is stored
// as indices into the catalogue, which the scene fills.
public partial class GameEngine
{
    /// <summary>Every world-map tutorial; a stored tutorial is its index here. A missing entry keeps its place.</summary>
    public static List<ObjectTemplate?> tutorial_prefab_list = new();

    /// <summary>Tutorials waiting to be played, in queue order.</summary>
    public static Queue<ObjectTemplate> pending_tutorials = new();

    /// <summary>Tutorials already played, in play order.</summary>
    public static List<ObjectTemplate> played_tutorials = new();

    public static int played_tutorial_index;

    /// <summary>The world-map tutorials of this game, in catalogue order (scene data).</summary>
    public List<ObjectTemplate?> tutorial_catalogue = new();

    /// <summary>The HUD's info button and its badge (a child "Text" shows the count).</summary>
    public UiButton? infoButton;
    public SceneObject? infoCounter;
    /// <summary>The icon that flies to the button when a tutorial is queued; none skips the flight.</summary>
    public ObjectTemplate? newInfoPrefab;
    public SceneObject? newInfoParticleSystem;

    /// <summary>The world-map tutorial shown now; absent again once it has closed.</summary>
    [NonSerialized] public SceneObject? tutorial_instance;

    public Queue<ObjectTemplate> PendingTutorials => pending_tutorials;
    public List<ObjectTemplate> PlayedTutorials => played_tutorials;

    public int PlayedTutorialIndex
    {
        get => played_tutorial_index;
        set => played_tutorial_index = value;
    }

    /// <summary>Replaces the catalogue by the scene's list; an entry whose template is missing is logged and keeps its index.</summary>
    void fill_tutorial_catalogue()
    {
        tutorial_prefab_list.Clear();
        for (int i = 0; i < tutorial_catalogue.Count; i++)
        {
            var t = tutorial_catalogue[i];
            if (t == null) Log.Error($"GameEngine: tutorial {i} of the catalogue is missing from the content; it is skipped");
            tutorial_prefab_list.Add(t);
        }
    }

    /// <summary>Queues a world-map tutorial unless it already waits; the button announces it, then doneCB.</summary>
    public static void add_tutorial(ObjectTemplate tutorial, Action? doneCB = null)
    {
        if (tutorial == null || pending_tutorials.Contains(tutorial)) return;
        if (!tutorial_prefab_list.Contains(tutorial))
            Log.Warning($"GameEngine: tutorial {tutorial.name} is not in the catalogue; it waits only until the game closes");
        pending_tutorials.Enqueue(tutorial);
        LoadSave.save_worldmap_tutorial_info();
        var engine = instance != null ? instance : null;
        if (engine != null) engine.setTutorialButton(true, doneCB);
    }

    /// <summary>A tutorial the player has seen elsewhere (a minigame's first-time one) joins the played ones, so the button replays it.</summary>
    public static void tutorial_seen(ObjectTemplate tutorial)
    {
        if (tutorial == null || !tutorial_prefab_list.Contains(tutorial) || played_tutorials.Contains(tutorial)) return;
        played_tutorials.Add(tutorial);
        LoadSave.save_worldmap_tutorial_info();
        var engine = instance != null ? instance : null;
        if (engine != null) engine.setTutorialButton(false, null);
    }

    /// <summary>Shows the oldest waiting tutorial; nothing while one is shown or none waits.</summary>
    public void play_pending_tutorial()
    {
        if (tutorial_instance != null || pending_tutorials.Count == 0) return;
        var t = pending_tutorials.Dequeue();
        if (!played_tutorials.Contains(t)) played_tutorials.Add(t);
        tutorial_instance = Show(t);
        LoadSave.save_worldmap_tutorial_info();
        setTutorialButton(false, null);
    }

    /// <summary>Shows the played tutorials again in turn; nothing while one is shown or none was played.</summary>
    public void replay_tutorial()
    {
        if (played_tutorials.Count == 0 || tutorial_instance != null) return;
        int i = Math.Clamp(played_tutorial_index, 0, played_tutorials.Count - 1);
        tutorial_instance = Show(played_tutorials[i]);
        played_tutorial_index = (i + 1) % played_tutorials.Count;
        LoadSave.save_worldmap_tutorial_info();
    }

    /// <summary>The info button: the next waiting tutorial, else a replay.</summary>
    public void tutorial_button_pressed()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        if (pending_tutorials.Count > 0) play_pending_tutorial();
        else replay_tutorial();
    }

    static SceneObject Show(ObjectTemplate t)
    {
        var o = t.Instantiate();
        o.SetActive(true);
        return o;
    }

    /// <summary>Refreshes the info button; with increaseAnim the new-info icon flies to it first, then doneCB.</summary>
    public void setTutorialButton(bool increaseAnim, Action? doneCB)
    {
        if (infoCounter == null || infoButton == null) return;
        int waiting = pending_tutorials.Count;
        infoCounter.SetActive(waiting > 0);
        infoButton.sceneObject.SetActive(waiting > 0 || played_tutorials.Count > 0);
        if (!increaseAnim)
        {
            SetBadge(waiting);
            return;
        }
        if (waiting == 0) return;
        if (newInfoPrefab == null || resourcesCanvasGO == null)
        {
            SetBadge(waiting);
            doneCB?.Invoke();
            return;
        }
        var icon = newInfoPrefab.Instantiate(resourcesCanvasGO.transform, false);
        icon.SetActive(true);
        add_dialog();
        icon.transform.localScale = Vec3.zero;
        this.animateT(1f, t => { if (icon != null) icon.transform.localScale = Vec3.one * Easing.Evaluate(EaseType.ElasticOut, t); }, () =>
        {
            if (icon == null || infoButton == null) return;
            var from = icon.transform.position;
            var to = infoButton.transform.position;
            this.animateTDelayed(1f, 0.3f, t =>
            {
                if (icon == null) return;
                float x = FMath.Lerp(from.x, to.x, Easing.Evaluate(EaseType.CubicIn, t));
                float back = Easing.Evaluate(EaseType.BackOut, t);
                icon.transform.position = new Vec3(x, FMath.LerpUnclamped(from.y, to.y, back), FMath.LerpUnclamped(from.z, to.z, back));
                icon.transform.localScale = Vec3.one * FMath.Lerp(1f, 0.1f, Easing.Evaluate(EaseType.SineInOut, t));
            }, () =>
            {
                if (icon != null) Destroy(icon);
                remove_dialog();
                SetBadge(pending_tutorials.Count);
                if (newInfoParticleSystem != null)
                {
                    newInfoParticleSystem.SetActive(false);
                    newInfoParticleSystem.SetActive(true);
                }
                if (infoButton != null)
                {
                    var button = infoButton.transform;
                    this.animateT(0.5f, t => button.localScale = Vec3.one * FMath.LerpUnclamped(2f, 1f, Easing.Evaluate(EaseType.ElasticOut, t)));
                }
                doneCB?.Invoke();
            });
        });
    }

    void SetBadge(int count)
    {
        var label = infoCounter != null ? infoCounter.GetComponentInChildren<UiText>(true) : null;
        if (label != null) label.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static void ResetTutorialQueue()
    {
        tutorial_prefab_list.Clear();
        pending_tutorials.Clear();
        played_tutorials.Clear();
        played_tutorial_index = 0;
    }
}
