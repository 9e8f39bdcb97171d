using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The quiz: asks the questions of one pack in random order, one dialog at a time, under one time
/// limit for the whole pack, and hands the share of right answers to the world map. It runs over
/// the visible map and counts as an open dialog, so the map ignores touches meanwhile.
/// </summary>
public class TriviaMinigame : Minigame
{
    public const string ResultLine = "Result Percentage";

    /// <summary>Dialog of a three-answer question.</summary>
    public ObjectTemplate? triviaDialogPrefab;

    /// <summary>Dialog of an ordering puzzle.</summary>
    public ObjectTemplate? orderDialogPrefab;

    [NonSerialized] public TriviaDialog? td;
    [NonSerialized] public OrderDialog? od;

    /// <summary>Time label; the open dialog's own replaces it.</summary>
    public UiText? timer_text;

    /// <summary>Question counter label; the open dialog's own replaces it.</summary>
    public UiText? counter_text;

    [NonSerialized] public TriviaPackData? packdata;

    /// <summary>Order in which the pack's questions are asked (indices into its question list).</summary>
    [NonSerialized] public List<int> randomIds = new();

    /// <summary>Questions answered so far.</summary>
    [NonSerialized] public int indexe;

    /// <summary>Seconds left for the pack; not counted when 0 or less.</summary>
    [NonSerialized] public float timer;

    [NonSerialized] public int trivia_count;
    [NonSerialized] public int failcount;

    // The map must get one result per run, whichever of time-out, last answer or abort comes first.
    [NonSerialized] bool finished;

    /// <summary>The result handed to the map; none until the run ends.</summary>
    [NonSerialized] public ResourceBundle? result;

    public override UiCanvas? canvas => null;

    /// <summary>The result has been handed over (or the run ended without one).</summary>
    public bool isFinished => finished;

    protected override void onEnable()
    {
        base.onEnable();
        if (!CountAsDialog()) return;
        var engine = GameEngine.instance!;
        var node = GameEngine.minigame_generator;
        if (node != null && node.chapter != null && node.chapter.walker != null)
            engine.zoomInOutChapterWalker(true, node.chapter.walker, new Vec3(2.8f, 0f, 0.8f), false);
    }

    protected override void onDisable()
    {
        base.onDisable();
        StopCountingAsDialog();
    }

    protected override void onStart()
    {
        base.onStart();
        var holder = TriviaDataHolder.instance;
        packdata = holder != null ? holder.get_pack(situationID) : null;
        if (packdata == null)
        {
            Log.Error($"TriviaMinigame: no trivia pack \"{situationID}\"; the run ends without a result");
            FinishEmpty();
            return;
        }
        int n = packdata.trivialist.Count;
        if (n == 0)
        {
            Log.Error($"TriviaMinigame: trivia pack \"{situationID}\" has no questions; the run ends without a result");
            FinishEmpty();
            return;
        }
        trivia_count = packdata.puzzle_max > 0 ? packdata.puzzle_max : n;
        if (trivia_count > n)
        {
            Log.Error($"TriviaMinigame: trivia pack \"{situationID}\" asks {packdata.puzzle_max} questions but has {n}; all of them are asked");
            trivia_count = n;
        }

        randomIds = new List<int>(n);
        for (int i = 0; i < n; i++) randomIds.Add(i);
        var rng = RandomSource.Shared;
        for (int i = 0; i < n - 1; i++)
        {
            int j = rng.Range(i, n);
            (randomIds[i], randomIds[j]) = (randomIds[j], randomIds[i]);
        }

        indexe = 0;
        timer = packdata.time_limit;
        ConfigureStartCutscene(packdata);
        // The first question waits for the start cutscene's last line and the first-time tutorial.
        TryStartRound();
    }

    [NonSerialized] bool tutorialOffered;

    void TryStartRound()
    {
        if (roundStarted || packdata == null || start_cutscene_running) return;
        if (!tutorialOffered)
        {
            tutorialOffered = true;
            start_tutorial();
        }
        if (tutorial_instance != null) return;
        StartRound();
    }

    /// <summary>The round is under way: questions are asked and the time counts.</summary>
    [NonSerialized] public bool roundStarted;

    void StartRound()
    {
        roundStarted = true;
        start_dialog();
    }

    // The pack names the start cutscene's dialog, spoken by the chapter's guide over the map;
    // a pack without one (-1) removes the start cutscene.
    void ConfigureStartCutscene(TriviaPackData pack)
    {
        var dialog = _start_cutscene_dialog;
        if (dialog == null) return;
        if (pack.start_cutscene_chapter_index < 0 || pack.start_cutscene_dialog_index < 0)
        {
            var c = dialog.cutscene;
            DestroyImmediate(c != null ? c.sceneObject : dialog.sceneObject);
            return;
        }
        dialog.chapter_index = pack.start_cutscene_chapter_index;
        dialog.dialog_index = pack.start_cutscene_dialog_index;
        var node = GameEngine.minigame_generator;
        var walker = node != null && node.chapter != null ? node.chapter.walker : null;
        if (walker != null && walker.mc != null) dialog_hero = walker.mc;
        else
        {
            // The goals quiz is launched from the goals window, off the road: no guide walks there.
            var engine = GameEngine.instance != null ? GameEngine.instance : null;
            bool goalsQuiz = node != null && engine != null && engine.SDG_TriviaGame == node;
            Log.Write(goalsQuiz ? LogLevel.Info : LogLevel.Warning, "TriviaMinigame: no guide to speak the start cutscene; it is skipped");
            var c = dialog.cutscene;
            DestroyImmediate(c != null ? c.sceneObject : dialog.sceneObject);
        }
    }

    protected override void onFrame()
    {
        base.onFrame();
        if (finished) return;
        if (!roundStarted)
        {
            TryStartRound();
            if (!roundStarted) return;
        }
        if (timer > 0f)
        {
            timer -= GameEngine.DT;
            if (timer <= 0f)
            {
                timer = 0f;
                game_finished(false);
                return;
            }
        }
        if (timer_text != null)
        {
            int m = (int)(timer / 60f);
            int s = (int)(timer - 60f * m);
            long shown = m * 1000L + s;
            if (timer_text != shownTimerText || shown != shownTime)
            {
                timer_text.text = $"{m:D2}:{s:D2}";
                (shownTimerText, shownTime) = (timer_text, shown);
            }
        }
        if (counter_text != null)
        {
            long shown = (long)indexe << 32 | (uint)trivia_count;
            if (counter_text != shownCounterText || shown != shownCounter)
            {
                counter_text.text = $"{indexe + 1:D}/{trivia_count:D}";
                (shownCounterText, shownCounter) = (counter_text, shown);
            }
        }
    }

    // The clock and the counter change about once a second: their texts are made only then, so a
    // frame of the quiz makes no garbage.
    UiText? shownTimerText, shownCounterText;
    long shownTime = -1, shownCounter = -1;

    /// <summary>Opens the next question, or finishes once all are answered. Always false.</summary>
    public bool start_dialog()
    {
        if (finished || packdata == null) return false;
        if (indexe >= trivia_count)
        {
            game_finished(packdata.tolerance >= failcount);
            return false;
        }

        var question = packdata.trivialist[randomIds[indexe]];
        UiText? ownTimer, ownCounter;
        if (!question.isOrderingPuzzle)
        {
            var dialog = OpenDialog<TriviaDialog>(triviaDialogPrefab, "question");
            if (dialog == null) return false;
            td = dialog;
            dialog.finishDelegates += answered;
            dialog.create(question);
            ownTimer = dialog.timer_text;
            ownCounter = dialog.counter_text;
        }
        else
        {
            var dialog = OpenDialog<OrderDialog>(orderDialogPrefab, "ordering");
            if (dialog == null) return false;
            od = dialog;
            dialog.finishDelegates += answered;
            dialog.create(question);
            ownTimer = dialog.timer_text;
            ownCounter = dialog.counter_text;
        }
        if (ownTimer != null) timer_text = ownTimer;
        if (ownCounter != null) counter_text = ownCounter;
        if (timer_text != null) timer_text.enabled = timer > 0f;
        return false;
    }

    T? OpenDialog<T>(ObjectTemplate? template, string kind) where T : SceneComponent
    {
        if (template == null)
        {
            Log.Error($"TriviaMinigame: no {kind} dialog template; the run ends without a result");
            FinishEmpty();
            return null;
        }
        var obj = template.Instantiate(transform, false);
        obj.SetActive(true);
        var dialog = obj.GetComponent<T>();
        if (dialog == null)
        {
            Log.Error($"TriviaMinigame: the {kind} dialog template {template.name} has no {typeof(T).Name}; the run ends without a result");
            Destroy(obj);
            FinishEmpty();
        }
        return dialog;
    }

    // Both dialog kinds report here.
    void answered(bool success)
    {
        if (finished) return;
        indexe++;
        if (!success) failcount++;
        Log.Info($"TriviaMinigame: question {indexe}/{trivia_count} answered {(success ? "right" : "wrong")}");
        start_dialog();
    }

    /// <summary>Builds the result of the run and hands it to the map, once.</summary>
    public void game_finished(bool success)
    {
        if (finished) return;
        finished = true;
        CloseDialogs();

        var bundle = new ResourceBundle(null) { maxScore = 100 };
        failcount += trivia_count - indexe;
        int n = trivia_count;
        int tolerance = packdata != null ? packdata.tolerance : 0;
        bundle.ranks = new[] { Threshold(n, tolerance) };
        bundle.scoreList.Add(new KeyValuePair<string, int>(ResultLine, Percentage(n, failcount)));

        var node = GameEngine.minigame_generator;
        var engine = GameEngine.instance;
        bool paid = success && packdata != null && node != null
            && (node.rank == 0 || (engine != null && engine.SDG_TriviaGame == node));
        bundle.pillarScores[OVResource.Type.Planet] = paid ? packdata!.reward_env : 0;
        bundle.pillarScores[OVResource.Type.Manpower] = paid ? packdata!.reward_soc : 0;
        bundle.pillarScores[OVResource.Type.Assets] = paid ? packdata!.reward_eco : 0;
        bundle.pillarScores[OVResource.Type.SuperPower] = paid ? packdata!.reward_spw : 0;

        HandOver(bundle);
    }

    /// <summary>The pause window's abort: no score lines, no rewards.</summary>
    public override void AbortGame()
    {
        if (finished) return;
        finished = true;
        CloseDialogs();
        var bundle = new ResourceBundle(null) { maxScore = 100 };
        bundle.ranks = new[] { Threshold(trivia_count, packdata != null ? packdata.tolerance : 0) };
        HandOver(bundle);
    }

    void HandOver(ResourceBundle bundle)
    {
        result = bundle;
        var engine = GameEngine.instance;
        if (engine != null) engine.missionFinished(bundle);
    }

    /// <summary>The one rank threshold: the share of questions that may not be missed, in percent.</summary>
    public static int Threshold(int count, int tolerance) => count > 0 ? (int)(100f * (count - tolerance) / count) : 0;

    /// <summary>The share of right answers in percent; none asked gives 0.</summary>
    public static int Percentage(int count, int wrong) => count > 0 ? (int)(100f * (count - wrong) / count) : 0;

    // A run with nothing to ask ends like an abort, so nothing is paid for it.
    void FinishEmpty()
    {
        trivia_count = 0;
        indexe = 0;
        AbortGame();
    }

    void CloseDialogs()
    {
        if (od != null) Destroy(od.sceneObject);
        if (td != null) Destroy(td.sceneObject);
        od = null;
        td = null;
    }
}
