/*
 * Runs the week planner from the situation data to the reported result. onStart loads the
 * situation, lets generateCalendar build the cells and the holder, places the presets and sets up
 * the bars; after that the cards and buttons call in. The cells are the source of truth:
 * updateElementNumbers recounts the cards left and updateSliders sums the needs from what lies in
 * _slots, so both must run after a change to a cell. onFinishButtonClicked reads the bars and
 * schedules OnFinalStoryDialogFinished, which hands a ResourceBundle to the engine. AbortGame
 * hands over one with zero scores instead.
 */
using System.Collections;
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The week-planner minigame: task cards from the paged holder (the filofax) are dragged into the
/// cells of a week grid, some of which come preset (and some of those locked). The tasks fill
/// three need bars (health, social, development); Finish needs every cell filled and then ends the
/// run as the shopping game does.
/// </summary>
public class CalendarBGame : Minigame
{
    public const string _prefabPath = "Minigames/CalendarB/Prefabs/";
    /// <summary>
    /// Equals the 4 second timeout plus the 1.5 second fade of the closing remark, so the report
    /// comes when the bubble has gone.
    /// </summary>
    const float ReportDelay = 5.5f;
    const int CardsPerPage = 6;

    public static new CalendarBGame? instance;

    public int gridLineWidth = 2;
    public int _trayArrowDistance = 5;
    public float _elementSizeInTray = 1f;
    public float _elementSizeInSlot = 0.7f;
    public float _elementMaxSizeInSlot = 1.5f, _elementMinSizeInSlot = 0.5f;
    public float _lockedSaturation;
    /// <summary>Card size the cell scale is measured against (in canvas units).</summary>
    public Vec2 cardSize = new(140f, 60f);

    [NonSerialized] public CalendarBSituation? _situation;
    /// <summary>
    /// Indexed by day, then slot; an entry is null where no cell could be created, so go through
    /// Cells() to skip those.
    /// </summary>
    [NonSerialized] public CalendarBSlot?[,] _slots = new CalendarBSlot?[0, 0];
    /// <summary>
    /// The first holds the count given by the situation, the second what is left; -1 stands for no
    /// limit. Tasks absent from here cannot be placed.
    /// </summary>
    [NonSerialized] public Dictionary<CalendarBTask, int> _taskMaxAmount = new(), _taskCurrentAmount = new();
    [NonSerialized] public Dictionary<string, TaskInfoTerms> _taskTerms = new();
    [NonSerialized] public bool finished;
    [NonSerialized] public SceneObject? filofax;
    [NonSerialized] public MinigameCharacter? actorCharacter;
    [NonSerialized] public SceneObject? info_instance;
    /// <summary>
    /// Keeps OnFinalStoryDialogFinished to one report, as it can be reached by the delay and by a
    /// second press of Finish; AbortGame sets it too.
    /// </summary>
    [NonSerialized] bool reported;
    [NonSerialized] public ResourceBundle? result;

    public ObjectTemplate? info_prefab, _elementPrefab, _trayArrowPrefab, _slotPrefab;
    public SceneObject? leftCharacterPanel, rightCharacterPanel, leftCharacterSpeechPoint, rightCharacterSpeechPoint;
    public SceneCamera? mainCamera;
    public UiCanvas? WSGUICanvas, overlayGUICanvas;
    public MouseOver? _paperPanel;
    public SceneTransform? _dragParent;
    public List<SceneTransform?> _cardHolderPages = new();
    public UiText? _descriptionText;
    public SceneObject? planetRewardElement, manpowerRewardElement, assetsRewardElement;
    public AnimatedSlider? planetBar, manpowerBar, assetsBar;
    public UiSlider? _taskHealthBar, _taskSocialBar, _taskDevelopmentBar;
    public UiText? _taskHealthText, _taskSocialText, _taskDevelopmentText;
    public UiButton? _finishButton, _resetButton;
    public int headFontSize = 26;

    public override UiCanvas? canvas => overlayGUICanvas;

    /// <summary>The task's tooltip translations, handed out in turn.</summary>
    public class TaskInfoTerms
    {
        readonly List<string> terms;
        int next;

        public TaskInfoTerms(string taskId)
        {
            // Empty translations are dropped and the rest sorted by key, so the order does not
            // depend on how the localizer lists them.
            terms = Localizer.Current.TermsWithPrefix($"Calendar/{taskId}/Tooltip")
                .Where(t => Localizer.Current.Translate(t).Length > 0).OrderBy(t => t, StringComparer.Ordinal).ToList();
        }

        public string getNextLocalizedTerm()
        {
            if (terms.Count == 0) return "";
            var text = Localizer.Current.Translate(terms[next % terms.Count]);
            next++;
            return text;
        }
    }

    // ---- hooks -----------------------------------------------------------------------------

    protected override void onCreate()
    {
        base.onCreate();
        instance = this;
        _playlistName = "Calendar playlist";
        filofax = SceneObject.Find("Filofax");
        MinigamePortraits.DefineLayer();
    }

    // The map stays loaded under the game: as an open window would, the game keeps its taps and pans away.
    protected override void onEnable()
    {
        base.onEnable();
        CountAsDialog();
    }

    protected override void onDisable()
    {
        base.onDisable();
        StopCountingAsDialog();
    }

    protected override void onDestroy()
    {
        base.onDestroy();
        if (instance == this) instance = null;
        // Statics outlive this object, so a held card or old page numbers would otherwise carry
        // over to the next game.
        CalendarBElement.grabbedElement = null;
        CalendarBElement.pages.Clear();
    }

    protected override void onFrame()
    {
        base.onFrame();
        if (actorCharacter != null && mainCamera != null && rightCharacterPanel != null)
        {
            // Both points are brought into viewport space, so the look direction is the pointer's
            // offset from the character's panel whatever the screen size.
            var pointer = mainCamera.ScreenToViewportPoint(new Vec3(RawInput.Current.mousePosition.x, RawInput.Current.mousePosition.y, 0f));
            var panel = mainCamera.ScreenToViewportPoint(rightCharacterPanel.transform.position);
            actorCharacter.lookDirection = new Vec3(pointer.x - panel.x, pointer.y - panel.y, -1f);
        }
        if (leftCharacterPanel != null) leftCharacterPanel.SetActive(SpeechBubble_v2.bubbleCount > 0 || start_cutscene_running);
    }

    protected override void onStart()
    {
        base.onStart();
        var holder = CalendarBHolder.instance;
        _situation = holder != null ? holder.getCalendarSituation(situationID) : null;
        // Without a situation the board is left unbuilt; updateSliders and the finish and report
        // methods test _situation for null themselves.
        if (_situation == null) return;
        var s = _situation;
        // Must come before the presets: it creates the cells and fills the counts that
        // spawnElementToSlot checks.
        generateCalendar();
        for (int slot = 0; slot < s._slotsPerDay; slot++)
            for (int day = 0; day < s._daysPerWeek; day++)
            {
                var preset = s._baseDaysMatrix[day, slot];
                if (preset != null) spawnElementToSlot(day, slot, preset._task, preset._locked);
            }

        // One scale for the three bars, half as much again as the largest need: needs of 10, 6 and
        // 8 give a maximum of 15.
        float m = 1.5f * Math.Max(s._needPlanet, Math.Max(s._needManpower, s._needAssets));
        foreach (var bar in Bars) { bar.MinValue = 0f; bar.MaxValue = m; }
        if (assetsBar != null) assetsBar.TargetValue = s._needAssets;
        if (planetBar != null) planetBar.TargetValue = s._needPlanet;
        if (manpowerBar != null) manpowerBar.TargetValue = s._needManpower;
        var counter = new ShoppingCartGame.CrossingCounter();
        foreach (var bar in Bars) bar.m_OnAboveDelegates += counter.Report;
        foreach (var slider in new[] { _taskHealthBar, _taskSocialBar, _taskDevelopmentBar })
            if (slider != null) { slider.minValue = -10; slider.maxValue = 10; }
        updateSliders(false);
        updateElementNumbers();

        setupRenderToTextureCharacter(ActorName, Vec3.zero, SceneObject.Find("Player Character Camera"));
        setupRenderToTextureCharacter("professor", new Vec3(5f, 0f, 0f), SceneObject.Find("Prof Character Camera"));

        if (_start_cutscene_dialog is MinigameDialogCutsceneComponent step && step != null
            && step.SetUpStartDialog(s.start_cutscene_chapter_index, s.start_cutscene_dialog_index))
            step.setPositions(new List<Vec3> { MinigamePortraits.SpeechPoint(rightCharacterSpeechPoint), MinigamePortraits.SpeechPoint(leftCharacterSpeechPoint) });
        // This lookup needs setupRenderToTextureCharacter to have run, since that is where the
        // character gets its plain actor name.
        var actor = SceneObject.Find("MINIGAME/" + ActorName);
        actorCharacter = actor != null ? actor.GetComponent<MinigameCharacter>() : null;
        var cutscene = start_cutscene != null ? start_cutscene.GetComponent<Cutscene>() : null;
        if (cutscene != null) cutscene.onFinishDelegates += () => StartSwap(3f, 0.1f);
    }

    IEnumerable<AnimatedSlider> Bars => new[] { planetBar, manpowerBar, assetsBar }.Where(b => b != null)!;

    public void setupRenderToTextureCharacter(string actorName, Vec3 pos, SceneObject? characterCamera)
    {
        var character = MinigamePortraits.Setup(this, actorName, pos, characterCamera, 0.8f, 2.5f, aim: false);
        if (character != null) character.name = actorName;
    }

    // ---- the grid and the holder -----------------------------------------------------------------

    public void generateCalendar()
    {
        var s = _situation!;
        int D = s._daysPerWeek, S = s._slotsPerDay;
        if (_descriptionText != null) _descriptionText.text = Localizer.Current.Translate(s._short_description ?? "");
        _slots = new CalendarBSlot?[D, S];
        var paper = SceneObject.Find("Paper Panel");
        var grid = paper != null ? paper.GetComponent<UiGridLayout>() : null;
        var paperRect = paper != null ? paper.transform as UiRect : null;
        Vec2 cell = new(100f, 60f);
        if (grid != null && paperRect != null && D > 0 && S > 0)
        {
            var size = paperRect.rect.size;
            // The paper is divided evenly: 700 by 300 units with 7 days and 5 slots gives cells of
            // 100 by 60. Without a grid or paper, the default above only serves the card scale.
            cell = new Vec2(size.x / D, size.y / S);
            grid.constraintCount = D;
            grid.cellSize = cell;
        }
        // Cells are created row by row, the days across first, to match a grid whose constraint
        // count is the number of days. The array is indexed the other way round, day first.
        for (int i = 0; i < S; i++)
            for (int j = 0; j < D; j++)
            {
                if (_slotPrefab == null || paper == null) continue;
                var copy = _slotPrefab.Instantiate(paper.transform, false);
                copy.name = $"CalendarSlot d{j},s{i}";
                var slot = copy.GetComponent<CalendarBSlot>();
                _slots[j, i] = slot;
                // Only the first column gets a row title; isFirstDayOfWeek relies on that. Rows
                // beyond the list get an empty one.
                if (slot != null) slot.create(j == 0 && i < s._rowTitles.Count ? s._rowTitles[i] : "");
            }
        var head = SceneObject.Find("Head Panel");
        if (head != null)
            for (int j = 0; j < D; j++)
            {
                var title = new SceneObject("Calendar Head " + s._columnTitles[j]);
                var r = UiRect.AddTo(title);
                title.layer = Layers.UI;
                r.SetParent(head.transform, false);
                // Each title spans its day's share of the panel: with 7 days, index 2 runs from
                // 2/7 to 3/7 of the width. The zero sizeDelta makes it fill exactly that span.
                r.anchorMin = new Vec2(j / (float)D, 0f);
                r.anchorMax = new Vec2((j + 1) / (float)D, 1f);
                r.sizeDelta = Vec2.zero;
                var text = title.AddComponent<UiText>();
                text.alignment = UiAnchor.MiddleCenter;
                text.fontSize = headFontSize;
                text.color = new ColorF(0.15f, 0.27f, 0.33f, 1f);
                text.raycastTarget = false;
                text.text = s._columnTitles[j];
            }
        // The tighter of the two ratios wins, so the card fits the cell both ways: a 100 by 60
        // cell and a 140 by 60 card give min(0.71, 1) = 0.71. The limits then apply, so a very
        // small cell still gets the minimum scale.
        _elementSizeInSlot = Math.Max(Math.Min(Math.Min(cell.x / cardSize.x, cell.y / cardSize.y), _elementMaxSizeInSlot), _elementMinSizeInSlot);

        var fill = new int[_cardHolderPages.Count];
        // Cards are dealt from the last page in the list towards the first; fill holds how many
        // places each page has used.
        int page = _cardHolderPages.Count - 1;
        CalendarBElement.pages.Clear();
        foreach (var (task, count) in s._availableTasks)
        {
            if (count == 0) continue;
            // page falls below 0 when the pages are used up; later tasks are then logged and left
            // out.
            if (page < 0)
            {
                Log.Error($"Calendar Element '{_prefabPath + task._prefabName}' does not fit in the filofax!");
                continue;
            }
            var template = TemplateOf(task, out string path);
            if (template == null) continue;
            if (task._type == CalendarBTask.TaskType.INVALID)
            {
                Log.Error($"Invalid Calendar Element Type With '{path}'!");
                continue;
            }
            var pageT = _cardHolderPages[page];
            if (pageT == null || fill[page] >= pageT.childCount) { page--; continue; }
            var copy = template.Instantiate(pageT.GetChild(fill[page]), false);
            copy.name = $"CalendarElement {task._name}";
            var card = copy.GetComponent<CalendarBElement>();
            if (card != null) card.create(task, true, false);
            // Registered only for tasks dealt to the holder, so a preset of another task is
            // refused by spawnElementToSlot.
            _taskMaxAmount[task] = count;
            _taskCurrentAmount[task] = count;
            _taskTerms[task._id ?? ""] = new TaskInfoTerms(task._id ?? "");
            // After six cards the next one goes to the page before.
            if (++fill[page] >= CardsPerPage) page--;
        }
        var tabs = filofax != null ? filofax.GetComponent<Filofax>() : null;
        if (tabs != null) tabs.updateUnused();
    }

    ObjectTemplate? TemplateOf(CalendarBTask task, out string path)
    {
        path = _prefabPath + task._prefabName;
        // Tasks without a prefab name share the common template, and only a named one that fails
        // to load is logged.
        if (string.IsNullOrEmpty(task._prefabName)) return _elementPrefab;
        var t = AssetLibrary.LoadTemplate(path);
        if (t == null) Log.Error($"Calendar Element Prefab '{path}' not found!");
        return t;
    }

    public void spawnElementToSlot(int day, int slot, CalendarBTask? task, bool locked)
    {
        // Refuses a task that the holder does not offer or that is used up: with a count of 2, a
        // third preset is not placed. An unlimited task stays at -1 and so passes.
        if (task == null || !_taskCurrentAmount.TryGetValue(task, out int current) || current == 0) return;
        // This running count serves only while the presets are placed; updateElementNumbers then
        // works it out afresh from the cells.
        if (_taskMaxAmount[task] > 0) _taskCurrentAmount[task] = current - 1;
        var template = TemplateOf(task, out _);
        if (template == null) return;
        var target = _slots[day, slot];
        if (target == null) return;
        var copy = template.Instantiate(target.transform, false);
        copy.transform.localScale = new Vec3(_elementSizeInSlot, _elementSizeInSlot, 0f);
        copy.name = $"CalendarElement {task._name} preset on d{day},s{slot}";
        var card = copy.GetComponent<CalendarBElement>()!;
        // create comes first because setRemainingText depends on the locked state it stores;
        // dropToSlot then enters the card in the cell, without which sums and counts would miss
        // it.
        card.create(task, false, locked);
        card.setRemainingText(-1);
        card.dropToSlot(target, false);
    }

    IEnumerable<CalendarBSlot> Cells()
    {
        foreach (var c in _slots) if (c != null) yield return c;
    }

    public bool canDeployTask(CalendarBTask? task) => task != null && _taskCurrentAmount.TryGetValue(task, out var c) && c != 0;

    public void showTaskInfo(CalendarBElement? element)
    {
        if (element == null || element._task == null) return;
        var t = element._task;
        // The bars preview what the task would add: health goes to planet, social to manpower,
        // development to assets, the same pairing as in updateSliders.
        if (planetBar != null) planetBar.showAddendum(t._health);
        if (manpowerBar != null) manpowerBar.showAddendum(t._social);
        if (assetsBar != null) assetsBar.showAddendum(t._development);
        SetTaskSlider(_taskHealthBar, _taskHealthText, t._health);
        SetTaskSlider(_taskSocialBar, _taskSocialText, t._social);
        SetTaskSlider(_taskDevelopmentBar, _taskDevelopmentText, t._development);
    }

    static void SetTaskSlider(UiSlider? slider, UiText? text, int v)
    {
        if (slider != null) slider.value = v;
        // Only negative numbers bring their own sign, so zero and up get a plus: +5, +0, -3.
        if (text != null) text.text = (v >= 0 ? "+" : "") + v.ToString(CultureInfo.InvariantCulture);
    }

    public void hideTaskInfo() { }

    public void showTaskAddendum(CalendarBElement? element, CalendarBElement? prevElement) { }

    /// <summary>
    /// Counts afresh each time, so calling it twice does no harm. With a maximum of 3, two cards in
    /// cells and a new copy in hand leave 0.
    /// </summary>
    public void updateElementNumbers()
    {
        var grabbed = CalendarBElement.grabbedElement;
        foreach (var (task, max) in _taskMaxAmount)
        {
            int current = max;
            if (max != -1)
            {
                foreach (var c in Cells()) if (c._elementOnMe != null && c._elementOnMe._task == task) current--;
                // A card dragged out of a cell is still entered in that cell and was counted
                // above; only a copy without a cell is added here.
                if (grabbed != null && grabbed._task == task && grabbed._originalParentSlot == null) current--;
            }
            _taskCurrentAmount[task] = current;
        }
        if (filofax == null) return;
        foreach (var (task, current) in _taskCurrentAmount)
            // The pages the tabs do not show are switched off here: their counts must be right when shown.
            foreach (var card in filofax.GetComponentsInChildren<CalendarBElement>(true))
                if (card._task == task && card.inFilofax)
                {
                    card.setRemainingText(current);
                    card.transform.localScale = Vec3.one * _elementSizeInTray;
                    // generateCalendar deals one holder card per task, so the first match is
                    // enough.
                    break;
                }
    }

    public void updateSliders(bool showAddendum)
    {
        if (planetBar == null || manpowerBar == null || assetsBar == null || _situation == null) return;
        int p = 0, m = 0, a = 0;
        foreach (var c in Cells())
        {
            var card = c._elementOnMe;
            if (card == null || card._task == null) continue;
            card.transform.localScale = new Vec3(_elementSizeInSlot, _elementSizeInSlot, 1f);
            p += card._task._health;
            m += card._task._social;
            a += card._task._development;
        }
        assetsBar.setValue(a, showAddendum);
        planetBar.setValue(p, showAddendum);
        manpowerBar.setValue(m, showAddendum);
        Tint(planetRewardElement, p, _situation._needPlanet);
        Tint(manpowerRewardElement, m, _situation._needManpower);
        Tint(assetsRewardElement, a, _situation._needAssets);
    }

    // A sum exactly one short does not pulse yet.
    static void Tint(SceneObject? reward, int sum, int need)
    {
        var tint = reward != null ? reward.GetComponent<TintUIElements>() : null;
        if (tint == null) return;
        if (sum < need - 1)
        {
            tint.setSpeed(4f);
            tint.setOriginalColorTime(sum < 0 ? 0f : 2f);
        }
        else tint.setSpeed(0f);
    }

    // ---- finish and report -------------------------------------------------------------------

    public void onFinishButtonClicked()
    {
        Log.Info("Evaluating");
        // A second press skips the wait: it stops the pending routines and reports at once.
        if (finished)
        {
            StopAllRoutines();
            OnFinalStoryDialogFinished();
            return;
        }
        if (_situation == null) return;
        // One empty cell is enough to refuse, and finished stays false so the player can go on.
        foreach (var c in Cells())
            if (c._elementOnMe == null)
            {
                ShoppingCartGame.PlayStoryLine("Calendar/Fill all cells", leftCharacterSpeechPoint, 4f, 1.5f, overlayGUICanvas, autoAngle: true);
                return;
            }
        if (planetBar == null || manpowerBar == null || assetsBar == null) return;
        // The bars are brought up to date first because the checks below and the final report read
        // their target values, not the cells.
        updateSliders(true);
        var s = _situation;
        var missing = new List<string>();
        if (assetsBar.TargetBarValue() < s._needAssets) missing.Add(RewardName(2));
        if (planetBar.TargetBarValue() < s._needPlanet) missing.Add(RewardName(0));
        if (manpowerBar.TargetBarValue() < s._needManpower) missing.Add(RewardName(1));
        // Unmet needs only change the remark; the run ends either way and the report decides
        // success.
        if (missing.Count > 0)
            saySomething(string.Format(CultureInfo.InvariantCulture, ShoppingCartGame.MissingPillarsRemark, string.Join(", ", missing)), true);
        else
            ShoppingCartGame.PlayStoryLine($"Calendar/{situationID}/Thank you", rightCharacterSpeechPoint, 4f, 1.5f, overlayGUICanvas, autoAngle: true);
        finished = true;
        StartSwap(1f, 0.1f);
        this.delay(ReportDelay, OnFinalStoryDialogFinished);
        Log.Info($"Calendar Game Situation '{s._name}' has ended!");
    }

    /// <summary>
    /// The index is 0 for planet, 1 for manpower and 2 for assets; as the fallback casts it to
    /// OVResource.Type, it has to match that enum's values.
    /// </summary>
    string RewardName(int i)
    {
        var names = _situation!._rewardNames;
        if (i < names.Count) return names[i];
        Log.Warning($"CalendarBGame: situation {situationID} has {names.Count} reward names; entry {i} is missing");
        return ((OVResource.Type)i).ToString();
    }

    public void OnFinalStoryDialogFinished()
    {
        if (reported || _situation == null || planetBar == null || manpowerBar == null || assetsBar == null) return;
        reported = true;
        var s = _situation;
        float p = planetBar.TargetBarValue(), m = manpowerBar.TargetBarValue(), a = assetsBar.TargetBarValue();
        // Each need must be met on its own; a surplus in one does not make up for another.
        // Reaching it exactly is enough.
        bool success = p - s._needPlanet >= 0 && m - s._needManpower >= 0 && a - s._needAssets >= 0;
        ResourceBundle bundle;
        if (success)
        {
            // The bonus is the total surplus times the multiplier: sums of 12, 8 and 9 against
            // needs of 10, 8 and 7 leave 4, so a multiplier of 10 gives 40.
            int bonus = s._scoreMultiplier * ((int)p + (int)m + (int)a - s._needPlanet - s._needManpower - s._needAssets);
            bundle = new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base Score", s._baseScore), new("Bonus", bonus) });
            bundle.pillarScores[OVResource.Type.Planet] = s._rewardMultiplier * (int)p;
            bundle.pillarScores[OVResource.Type.Manpower] = s._rewardMultiplier * (int)m;
            bundle.pillarScores[OVResource.Type.Assets] = s._rewardMultiplier * (int)a;
        }
        else
        {
            bundle = new ResourceBundle(null);
            foreach (var t in new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets }) bundle.pillarScores[t] = 0;
        }
        bundle.maxScore = s._maxScore;
        bundle.ranks = s.Ranks;
        result = bundle;
        if (GameEngine.instance != null) GameEngine.instance.missionFinished(bundle);
    }

    public void onResetButtonClicked()
    {
        foreach (var c in Cells())
            if (c._elementOnMe != null && !c._elementOnMe._locked)
            {
                // Destroyed at once and the entry cleared, so the recount below no longer sees the
                // card. Unlocked presets go too and are not put back.
                DestroyImmediate(c._elementOnMe.sceneObject);
                c._elementOnMe = null;
            }
        updateElementNumbers();
        updateSliders(true);
    }

    public void info_button_pressed()
    {
        if (info_instance != null || info_prefab == null) return;
        info_instance = info_prefab.Instantiate(overlayGUICanvas != null ? overlayGUICanvas.transform : transform, false);
    }

    public override void AbortGame()
    {
        var bundle = new ResourceBundle(null) { maxScore = _situation?._maxScore ?? 0, ranks = _situation?.Ranks ?? new int[3] };
        foreach (var t in new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets }) bundle.pillarScores[t] = 0;
        // Set so that a report still pending from Finish does nothing when its delay runs out.
        reported = true;
        result = bundle;
        if (GameEngine.instance != null) GameEngine.instance.missionFinished(bundle);
    }

    public void saySomething(string text, bool left)
    {
        var d = new SpeechBubble_v2.Descriptor
        {
            followWorldSpaceOffset = MinigamePortraits.SpeechPoint(left ? leftCharacterSpeechPoint : rightCharacterSpeechPoint),
            timeout = 4f,
            fade_out_time = 1.5f,
            autoAngle = true,
        };
        SpeechBubble_v2.create(d, text, overlayGUICanvas != null ? overlayGUICanvas.sceneObject : null, true);
    }

    public void clearTextAlpha(UiText? text)
    {
        if (text == null) return;
        var c = text.color;
        text.color = new ColorF(c.r, c.g, c.b, 0f);
    }

    void StartSwap(float delay, float gap)
    {
        // The cutscene callback may come when the game is already switched off; then no routine is
        // started.
        if (isActiveAndEnabled) StartRoutine(swapSwappables(delay, gap));
    }

    public IEnumerator swapSwappables(float delay, float gap) => MinigamePortraits.SwapSwappables(this, delay, gap);

    /// <summary>
    /// Hides the base method instead of overriding it; a call through this class clears only the
    /// planner's and the cards' statics.
    /// </summary>
    internal static new void ResetStatics()
    {
        instance = null;
        CalendarBElement.grabbedElement = null;
        CalendarBElement.pages.Clear();
    }
}
