using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The briefing window of a map node: title and briefing of the node's situation, difficulty,
/// the lives a start costs, used tips for quiz nodes, and the ways on: start, solve with
/// superpower after a confirmation, replay the cutscene that led here, or cancel.
/// </summary>
public class MinigameStartDialog : AbstractDialog
{
    const string ClickSound = "GUI/DialogButtonClicked";
    static readonly Vec3 ZoomInOffset = new(2.8f, 0f, 0.8f);

    /// <summary>The briefing window that is switched on, or none.</summary>
    public static MinigameStartDialog? instance;

    [NonSerialized] MinigameTest? _launcher;

    /// <summary>The node's situation record, fetched in <see cref="init"/>.</summary>
    [NonSerialized] public game_data? gameData;

    public UiText? title;
    public UiText? description;
    public UiGroup? cg;
    public UiButton? start_button;
    public UiButton? superpower_button;
    public UiButton? cutscene_button;
    public UiButton? back_button;
    public UiText? superpower_text;
    public UiText? lifeprice_text;
    public UiText? mennyibolmennyi_text;
    public UiSlider? difficulty_slider;
    public SceneObject? noReward;

    /// <summary>The yes/no confirmation of a superpower solve.</summary>
    public ObjectTemplate? m_AreYouSureDialog;

    /// <summary>The node that opened the window.</summary>
    public MinigameTest? launcher => _launcher;

    static bool IsQuiz(MinigameTest node) => node.type == MinigameTest.Type.Trivia;

    // ---- filling -------------------------------------------------------------------------

    /// <summary>Fills the window for the node; called once, before the window is switched on.</summary>
    public void init(MinigameTest launcher)
    {
        if (launcher == null)
        {
            Log.Warning("MinigameStartDialog: init without a node; the briefing stays empty");
            return;
        }
        _launcher = launcher;
        gameData = MinigameDataPreLoader.get_game_data(launcher.type, launcher.situationID);
        var data = gameData;

        var localizer = Localizer.Current;
        if (description != null) description.text = localizer.Translate(data.description_term);
        if (title != null) title.text = localizer.Translate(data.start_title);

        var engine = GameEngine.instance;
        var resources = ResourceManager.instance;
        var superPowerBar = resources != null ? resources.SuperPowerGUI : null;
        bool cheat = engine != null && engine.cheatEnabled;
        bool solvable = cheat || (launcher.superpower_price != 0 && superPowerBar != null && superPowerBar.activeInHierarchy);
        // A quiz is never solved with superpower.
        if (IsQuiz(launcher)) solvable = false;
        if (superpower_button != null) superpower_button.sceneObject.SetActive(solvable);

        if (cutscene_button != null) cutscene_button.sceneObject.SetActive(launcher.prev_minigame_cutscene != null);
        if (superpower_text != null) superpower_text.text = launcher.superpower_price + "X";
        if (difficulty_slider != null) difficulty_slider.value = data.difficulty;

        if (lifeprice_text != null)
        {
            int price = MinigameTest.LifePriceOf(launcher.rank, data);
            var lives = LifeSystem.instance;
            if (price != 0 && lives != null && lives.activated)
                lifeprice_text.text = "-" + price;
            else
            {
                var holder = lifeprice_text.transform.parent;
                (holder != null ? holder.sceneObject : lifeprice_text.sceneObject).SetActive(false);
            }
        }

        startProblem = launcher.StartProblem();
        if (startProblem != null) ShowCannotStart();

        var goalPack = GoalQuizPack(launcher);
        if (mennyibolmennyi_text != null && launcher.chapter == null && goalPack != null)
        {
            // The goal quiz belongs to no chapter: it counts the tips of its goal.
            mennyibolmennyi_text.text = goalPack.used_count + "/" + goalPack.count;
        }
        else if (mennyibolmennyi_text != null && launcher.chapter != null)
        {
            var pack = launcher.chapter.dyn_pack;
            // A chapter whose pack matched no tip has none: the label keeps its template text.
            if (pack != null) mennyibolmennyi_text.text = pack.used_count + "/" + pack.count;
            else Log.Info($"MinigameStartDialog: {launcher.chapter.sceneObject.name} has no tip pack; the tip counter keeps its text");
            mennyibolmennyi_text.sceneObject.SetActive(IsQuiz(launcher));
        }
    }

    /// <summary>Why the node's mission cannot start (broken content); null when it can.</summary>
    [NonSerialized] public string? startProblem;

    public const string CannotStartTerm = "Saves/CannotStart";

    // The briefing says so in place of its text, and Start does nothing: the life stays.
    void ShowCannotStart()
    {
        Log.Warning($"MinigameStartDialog: {_launcher?.sceneObject.name} cannot start: {startProblem}");
        if (description != null) description.text = Localizer.Current.Translate(CannotStartTerm);
        if (start_button != null) start_button.interactable = false;
    }

    // The tip pack of the goal whose quiz the goal quiz node is about to start, or none.
    static dyn_pack? GoalQuizPack(MinigameTest node)
    {
        var engine = GameEngine.instance;
        var goals = SDGManager.instance;
        if (engine == null || goals == null || engine.SDG_TriviaGame != node) return null;
        int i = engine.act_sdg_index;
        return (uint)i < (uint)goals.list.Count ? goals.list[i].pack : null;
    }

    // ---- hooks ---------------------------------------------------------------------------

    protected override void onCreate()
    {
        base.onCreate();
        var canvas = GetComponent<UiCanvas>();
        if (canvas != null && SceneCamera.main != null) canvas.worldCamera = SceneCamera.main;
    }

    protected override void onEnable()
    {
        base.onEnable();
        instance = this;
        // The clone is switched on before init: without a node there is nothing to show yet.
        if (_launcher != null) ShowForNode();
    }

    protected override void onStart()
    {
        if (_launcher != null) ShowForNode();
    }

    protected override void onDisable()
    {
        base.onDisable();
        if (instance == this) instance = null;
    }

    protected override void onFrame()
    {
        if (!isClosing && BackKey.PressedFor(this)) die();
    }

    void ShowForNode()
    {
        var node = _launcher!;
        var engine = GameEngine.instance;
        if (noReward != null)
            noReward.SetActive(IsQuiz(node) && node.rank > 0 && (engine == null || engine.SDG_TriviaGame != node));
        var walker = WalkerOf(node);
        if (engine != null && walker != null) engine.zoomInOutChapterWalker(true, walker, ZoomInOffset, false);
    }

    static ChapterWalker? WalkerOf(MinigameTest? node)
    {
        if (node == null || node.chapter == null) return null;
        var walker = node.chapter.walker;
        return walker != null ? walker : null;
    }

    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone() => Destroy(sceneObject);

    // ---- buttons -------------------------------------------------------------------------

    public void on_start_button_clicked()
    {
        if (isClosing) return;
        SoundService.Play(ClickSound);
        var node = _launcher;
        if (node == null) return;
        // Content may have broken since the briefing opened (or the button was pressed regardless).
        startProblem ??= node.StartProblem();
        if (startProblem != null)
        {
            ShowCannotStart();
            return;
        }
        var lives = LifeSystem.instance;
        int price = MinigameTest.LifePriceOf(node.rank, gameData ?? MinigameDataPreLoader.get_game_data(node.type, node.situationID));
        if (lives != null && lives.activated && lives.life < price)
        {
            var engine = GameEngine.instance;
            var template = engine != null ? engine.BuyLifeDialogPrefab : null;
            if (template != null) template.Instantiate();
            else Log.Warning("MinigameStartDialog: lives are short and there is no buy-life window template");
            return;
        }
        die(() =>
        {
            if (node != null) node.start_minigame();
        });
    }

    public void on_cancel_button_clicked()
    {
        if (isClosing) return;
        SoundService.Play(ClickSound);
        var engine = GameEngine.instance;
        var walker = WalkerOf(_launcher);
        if (engine != null && walker != null) engine.zoomInOutChapterWalker(false, walker, Vec3.zero, false);
        die();
        if (instance == this) instance = null;
    }

    public void on_superpower_button_clicked()
    {
        if (isClosing) return;
        SoundService.Play(ClickSound);
        var node = _launcher;
        if (node == null) return;
        if (m_AreYouSureDialog == null)
        {
            Log.Warning("MinigameStartDialog: no confirmation window template; the solve is not offered");
            return;
        }
        var obj = m_AreYouSureDialog.Instantiate();
        var confirm = obj.GetComponent<AreYouSureDialog>();
        if (confirm == null)
        {
            Log.Warning("MinigameStartDialog: the confirmation window template has no AreYouSureDialog");
            Destroy(obj);
            return;
        }
        int price = node.superpower_price;
        var resources = ResourceManager.instance;
        if (resources != null && resources.EnoughSuperpower(price))
        {
            string text = "It will cost " + price + (price == 1 ? " superpower" : " superpowers");
            confirm.init(text, "Yes", "No", yes =>
            {
                if (!yes) return;
                var r = ResourceManager.instance;
                if (node != null && r != null && r.SpendSuperpower(price)) node.solve_with_superpower();
                // The briefing may have gone with the back key while the question was open.
                if (this != null) die();
            });
        }
        else
        {
            confirm.init("You don't have enough Superpower, do you want to buy some?", "Yes", "No", yes =>
            {
                if (!yes) return;
                var engine = GameEngine.instance;
                var store = engine != null ? engine.superpowerBuyPrefab : null;
                if (store != null) store.Instantiate();
                else Log.Warning("MinigameStartDialog: no superpower store window template");
            });
        }
    }

    public void on_cutscene_button_clicked()
    {
        if (isClosing) return;
        SoundService.Play(ClickSound);
        var node = _launcher;
        var engine = GameEngine.instance;
        if (node == null || node.prev_minigame_cutscene == null || engine == null) return;
        engine.start_replay(this);
    }

    /// <summary>Forgets the open window (tests).</summary>
    internal static void ResetStatics() => instance = null;
}
