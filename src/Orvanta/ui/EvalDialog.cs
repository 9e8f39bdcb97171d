using System.Collections;
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The window that closes every minigame run. After its entrance it pops the paid reward
/// elements, drops the run's score lines one by one into the success bar, drops a star for each
/// rank threshold the bar passes, multiplies the rewards by the multiplier of the highest star
/// and shows the success or failure sign and the buttons. A tap anywhere before the sign jumps
/// to that end state. On claim the reward icons fly to the resource bars; once the exit has
/// ended and every icon has arrived the finish subscribers get the number of stars.
/// All of it runs in game time, so a paused game holds the window still.
/// </summary>
public partial class EvalDialog : AbstractDialog
{
    /// <summary>What the opener hands to <see cref="Init"/>.</summary>
    public class EvalDialogDescriptor
    {
        /// <summary>The run's result; the window rewrites its score lines and pillar rewards.</summary>
        public ResourceBundle score;

        /// <summary>Viewport points of the four resource bars, Planet, Manpower, Assets, SuperPower; set by the opener.</summary>
        public Vec3[]? pillarViewportFlyDestinations;

        public EvalDialogDescriptor(ResourceBundle score)
        {
            this.score = score;
        }
    }

    /// <summary>Raised with the number of stars reached (0 to 3).</summary>
    public delegate void OnFinishDelegate(int stars);

    // ---- template references -------------------------------------------------------------

    public UiText? titleText;
    public SceneObject? didYouKnowRibbon;
    public SceneObject? planetRewardElementText;
    public SceneObject? manpowerRewardElementText;
    public SceneObject? assetsRewardElementText;
    public SceneObject? superPowerRewardElementText;
    public SceneObject? successSign;
    public SceneObject? failureSign;
    public ObjectTemplate? flyingIconPrefab;
    public ObjectTemplate? scoreTextPrefab;
    public ObjectTemplate? flyingMultiplierPrefab;
    /// <summary>Planet, Manpower, Assets, SuperPower; each with a child "Icon" and a counter under it.</summary>
    public SceneObject?[] rewardElements = Array.Empty<SceneObject?>();
    public SceneObject? successBar;
    public SceneObject? doneButton;
    public SceneObject? shareButton;
    public SceneObject? tryAgainButton;
    public SceneObject? tryAgainLabel;
    public UiText? debugScoreText;
    public SceneObject?[] littleStars = Array.Empty<SceneObject?>();
    public SceneObject?[] littleGoldStars = Array.Empty<SceneObject?>();
    public SceneObject?[] littleGreyStars = Array.Empty<SceneObject?>();
    public ObjectTemplate? particleSystemPrefab;

    // ---- run-time state ------------------------------------------------------------------

    [NonSerialized] public EvalDialogDescriptor? descriptor;
    [NonSerialized] public bool disappearDone;
    /// <summary>The scoring has reached the sign, or was skipped; a tap no longer skips.</summary>
    [NonSerialized] public bool scoringAnimationDone;
    [NonSerialized] public int flyingIconsArrived;
    [NonSerialized] public int waitForIconCount;
    /// <summary>The four reward counters in pillar order; an entry is null where the template has none.</summary>
    [NonSerialized] public List<CounterText?> counterTexts = new();
    /// <summary>Stars shown so far.</summary>
    [NonSerialized] public int rankCount;
    /// <summary>The pillar rewards as the run delivered them.</summary>
    [NonSerialized] public Dictionary<OVResource.Type, int> pillarBaseScores = new();
    /// <summary>The multiplier per pillar; 1 until a rank multiplier is thrown, and it only grows.</summary>
    [NonSerialized] public Dictionary<OVResource.Type, float> pillarMultipliers = new();
    [NonSerialized] public OnFinishDelegate? onFinishDelegates;
    /// <summary>The timeline's routines, which a tap stops.</summary>
    [NonSerialized] public List<RoutineHandle> CRS = new();
    /// <summary>The value of the last score line that has grown into the bar.</summary>
    [NonSerialized] public int score;
    /// <summary>The line now growing is the last one.</summary>
    [NonSerialized] public bool isLast;
    /// <summary>A rank multiplier is scheduled or thrown.</summary>
    [NonSerialized] public bool sent;
    /// <summary>A did-you-know text was set.</summary>
    [NonSerialized] public bool DYKEnabled;

    /// <summary>The star index whose multiplier has been applied (-1: none yet); a rank's multiplier is applied once.</summary>
    [NonSerialized] public int multipliedRank = -1;

    /// <summary>Thresholds the window uses (the first three at most).</summary>
    [NonSerialized] int usedRanks;
    [NonSerialized] EvalSuccessBar? bar;
    [NonSerialized] UiSlider? barSlider;
    [NonSerialized] Vec3 successSignScale = Vec3.one;
    [NonSerialized] Vec3 failureSignScale = Vec3.one;
    [NonSerialized] float tryAgainLabelZ;
    [NonSerialized] bool finished;

    internal static readonly OVResource.Type[] Kinds =
    {
        OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets, OVResource.Type.SuperPower,
    };

    public const string TitleMission = "Mission Result";
    public const string TitleLevel = "Level {0} Result";
    public const string CaptionOk = "Ok";
    public const string CaptionClaim = "Claim";

    ResourceBundle Bundle => descriptor != null ? descriptor.score : new ResourceBundle(null);

    // ---- hooks ---------------------------------------------------------------------------

    protected override void onCreate()
    {
        base.onCreate();

        foreach (var textObject in new[] { planetRewardElementText, manpowerRewardElementText, assetsRewardElementText, superPowerRewardElementText })
        {
            var counter = textObject != null ? textObject.GetComponentUnder<CounterText>() : null;
            if (counter == null) Log.Warning($"EvalDialog: {Path} misses a reward counter; that reward is not counted on screen");
            counterTexts.Add(counter);
        }

        foreach (var button in new[] { doneButton, shareButton, tryAgainButton })
        {
            if (button == null) continue;
            var control = button.GetComponentUnder<UiButton>();
            if (control != null) control.interactable = false;
            button.SetActive(false);
        }
        if (tryAgainLabel != null)
        {
            tryAgainLabelZ = tryAgainLabel.transform.localEulerAngles.z;
            tryAgainLabel.SetActive(false);
        }
        foreach (var element in rewardElements)
        {
            if (element != null) element.transform.localScale = Vec3.zero;
        }
        foreach (var counter in counterTexts)
        {
            if (counter != null) counter.t = 0f;
        }

        if (successSign != null) successSignScale = successSign.transform.localScale;
        if (failureSign != null) failureSignScale = failureSign.transform.localScale;
        bar = successBar != null ? successBar.GetComponent<EvalSuccessBar>() : null;
        if (bar == null) Log.Error($"EvalDialog: {Path} has no success bar; the score is not shown on a bar");
    }

    protected override void onFrame()
    {
        if (disappearDone && !finished && flyingIconsArrived == waitForIconCount) Finish();
        if (PrimaryPointerWentDown()) OnTapped(null, null);
    }

    void Finish()
    {
        finished = true;
        // The object goes at the end of the frame, so the subscribers still see a live window.
        Destroy(sceneObject);
        var subscribers = onFinishDelegates;
        onFinishDelegates = null;
        subscribers?.Invoke(rankCount);
    }

    static bool PrimaryPointerWentDown()
    {
        var input = RawInput.Current;
        if (input.GetMouseButtonDown(0)) return true;
        for (int i = 0; i < input.touchCount; i++)
        {
            if (input.GetTouch(i).phase == TouchPhase.Began) return true;
        }
        return false;
    }

    protected override void appearAnimationDone()
    {
        // A tap during the entrance has shown the end state already.
        if (scoringAnimationDone) return;
        EnsureInit();
        StartTimeline();
    }

    void EnsureInit()
    {
        if (descriptor != null) return;
        Log.Error($"EvalDialog: {Path} was opened without Init; it shows an empty result");
        Init(null);
    }

    protected override void disappearAnimationDone() => disappearDone = true;

    // ---- set-up --------------------------------------------------------------------------

    /// <summary>Fills the window from the run's result; the timeline starts when the entrance ends.</summary>
    public void Init(EvalDialogDescriptor? desc)
    {
        if (desc == null || desc.score == null)
        {
            Log.Error("EvalDialog: Init without a result; an empty one is shown");
            desc = new EvalDialogDescriptor(new ResourceBundle(null)) { pillarViewportFlyDestinations = desc?.pillarViewportFlyDestinations };
        }
        descriptor = desc;
        var bundle = desc.score;

        if (titleText != null) titleText.text = ComposeTitle();

        var ranks = bundle.ranks ?? Array.Empty<int>();
        bundle.ranks = ranks;
        usedRanks = Math.Min(ranks.Length, 3);
        if (ranks.Length != 1 && ranks.Length != 3)
        {
            // Range and marks are made for one or three thresholds: with two the last stands in for
            // the third, with none no star can be reached, of more only the first three count.
            Log.Error($"EvalDialog: the result has {ranks.Length} rank thresholds; the window expects 1 or 3 and shows {usedRanks} star(s)");
        }

        int maximum = bundle.maxScore;
        int minimum = usedRanks > 1 ? Math.Max(ranks[0] - 3 * (maximum - ranks[usedRanks - 1]), 0) : 0;
        if (minimum == maximum)
        {
            // A bar whose ends meet never moves, so it could drop no star; one point of range lets
            // it fill, and every mark stands at its end.
            Log.Error($"EvalDialog: the bar's ends are both {maximum}; it starts at {maximum - 1} instead");
            minimum = maximum - 1;
        }
        if (bar != null) bar.setMinMaxValue(minimum, maximum);

        for (int k = 0; k < Kinds.Length; k++)
        {
            var kind = Kinds[k];
            int reward = bundle.pillarScores.TryGetValue(kind, out var r) ? r : 0;
            var counter = Counter(k);
            if (counter != null) counter.setMinMaxValue(0, reward);
            pillarBaseScores[kind] = reward;
            pillarMultipliers[kind] = 1f;
        }

        flyingIconsArrived = 0;
        waitForIconCount = 0;
        scoringAnimationDone = false;
        if (successSign != null) successSign.SetActive(false);
        if (failureSign != null) failureSign.SetActive(false);

        PlaceStars(ranks, minimum, maximum);

        var kept = new List<KeyValuePair<string, int>>();
        foreach (var line in bundle.scoreList ?? new List<KeyValuePair<string, int>>())
        {
            if (line.Value > 0) kept.Add(line);
        }
        bundle.scoreList = kept;
    }

    string ComposeTitle()
    {
        var generator = GameEngine.minigame_generator;
        if (generator == null) return TitleMission;
        var levelnum = generator.transform.FindDescendant("Levelnum");
        var label = levelnum != null ? levelnum.sceneObject.GetComponent<UiText>() : null;
        if (label == null) return TitleMission;
        string text = label.text ?? "";
        if (text.EndsWith('.')) text = text[..^1];
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int level)
            ? string.Format(CultureInfo.CurrentCulture, TitleLevel, level)
            : TitleMission;
    }

    /// <summary>Stands each used star slot over the bar at its threshold; the unused slots go.</summary>
    void PlaceStars(int[] ranks, int minimum, int maximum)
    {
        for (int i = 0; i < littleStars.Length; i++)
        {
            var slot = littleStars[i];
            if (slot == null) continue;
            if (i >= usedRanks)
            {
                Destroy(slot);
                continue;
            }
            float fraction = (ranks[i] - minimum) / (float)(maximum - minimum);
            if (slot.transform is not UiRect rect) continue;
            rect.anchorMin = new Vec2(fraction, rect.anchorMin.y);
            rect.anchorMax = new Vec2(fraction, rect.anchorMax.y);
            rect.localPosition = new Vec3(0f, rect.localPosition.y, 0f);
            rect.anchoredPosition = new Vec2(0f, rect.anchoredPosition.y);
        }
    }

    // ---- the timeline --------------------------------------------------------------------

    void StartTimeline()
    {
        barSlider = bar != null ? bar.slider : null;
        if (barSlider != null) barSlider.onValueChanged.AddListener(successOnBarValueChanged);

        int shown = 0;
        for (int k = 0; k < Kinds.Length; k++)
        {
            var element = RewardElement(k);
            if (element == null) continue;
            if (pillarBaseScores[Kinds[k]] < 1)
            {
                element.SetActive(false);
                continue;
            }
            CRS.Add(StartRoutine(dropReward(element, 0.35f * shown)));
            shown++;
        }

        var lines = Bundle.scoreList;
        for (int j = 0; j < lines.Count; j++)
            CRS.Add(StartRoutine(dropScoreText(lines[j].Key, lines[j].Value, 0.35f * shown + 1.9f * j, j == lines.Count - 1)));

        CRS.Add(StartRoutine(dropSuccess(0.35f * shown + 1.9f * lines.Count + 2.0f)));
    }

    public IEnumerator dropReward(SceneObject element, float wait)
    {
        yield return Routine.Seconds(wait);
        dropRewHelp(element, 1.0f);
        yield return Routine.Seconds(0.2f);
        SoundService.Play("GUI/PillarFall");
    }

    /// <summary>Pops a reward element, counts its reward up, then pulses it every 6 s for as long as the window lives.</summary>
    public void dropRewHelp(SceneObject element, float duration)
    {
        var t = element.transform;
        var counter = element.GetComponentUnder<CounterText>();
        var pulse = new Vec3(1.15f, 1.15f, 1.15f);
        this.animateT(duration / 2f, x => t.localScale = Easing.Ease(EaseType.ElasticOut, Vec3.zero, Vec3.one, x), () =>
            this.animateT(duration / 2f, x => { if (counter != null) counter.t = Easing.Ease(EaseType.SineInOut, 0f, 1f, x); }, () =>
                this.tick(6f, () => this.animateTPingPong(0.2f, (x, _) => t.localScale = Easing.Ease(EaseType.SineInOut, Vec3.one, pulse, x)))));
    }

    public IEnumerator dropScoreText(string label, int value, float wait, bool last)
    {
        yield return Routine.Seconds(wait);

        string line = label + ": " + value.ToString(CultureInfo.CurrentCulture);
        if (scoreTextPrefab != null)
        {
            var go = scoreTextPrefab.Instantiate(m_Window != null ? m_Window : transform, false);
            var t = go.transform;
            t.localScale = Vec3.one;
            var text = go.GetComponentUnder<UiText>();
            if (text != null) text.text = line;
            var big = new Vec3(2f, 2f, 2f);
            // The line shrinks away and stays in the window at scale 0.
            this.animateT(0.5f, x => t.localScale = Easing.Ease(EaseType.ElasticOut, big, Vec3.one, x), () =>
                this.delay(0.5f, () =>
                    this.animateT(0.5f, x => t.localScale = Easing.Ease(EaseType.BackIn, Vec3.one, Vec3.zero, x))));
        }
        else
        {
            Log.Warning($"EvalDialog: {Path} has no score-text template; \"{line}\" is not shown");
        }
        if (debugScoreText != null && debugScoreText.sceneObject.activeInHierarchy)
            debugScoreText.text += "(" + line + ") ";

        yield return Routine.Seconds(0.2f);
        SoundService.Play("GUI/TextFall");
        yield return Routine.Seconds(0.5f);
        CRS.Add(StartRoutine(growSlider(value, last)));
    }

    public IEnumerator growSlider(int value, bool last)
    {
        if (bar != null) bar.append(value);
        score = value;
        isLast = last;
        yield return null;
    }

    public IEnumerator dropSuccess(float wait)
    {
        yield return Routine.Seconds(wait);
        scoringAnimationDone = true;
        dropSuccessHelp();
        yield return Routine.Seconds(0.9f);
        yield return dropButtons();
    }

    /// <summary>The skip: a tap before the sign shows the end state at once. The arguments are not used.</summary>
    public void OnTapped(object? sender, object? args)
    {
        if (scoringAnimationDone) return;
        EnsureInit();
        foreach (var routine in CRS.ToArray()) routine.Stop();
        CRS.Clear();
        scoringAnimationDone = true;
        StartRoutine(dropAll());
    }

    public IEnumerator dropAll()
    {
        for (int k = 0; k < Kinds.Length; k++)
        {
            var element = RewardElement(k);
            if (element == null) continue;
            if (pillarBaseScores[Kinds[k]] <= 0) element.SetActive(false);
            else dropRewHelp(element, 0.5f);
        }

        var bundle = Bundle;
        int sum = 0;
        foreach (var line in bundle.scoreList) sum += line.Value;
        if (bar != null) bar.setValue(sum);

        var ranks = bundle.ranks;
        int scoreSum = bundle.ScoreSum;
        // Without a line the bar never moves and so reaches no star; an aborted run (no lines,
        // thresholds of 0) must not earn stars by being skipped.
        int reachable = bundle.scoreList.Count > 0 ? usedRanks : 0;
        for (int i = 0; i < reachable; i++)
        {
            if (sum < ranks[i] || rankCount >= i + 1) continue;
            dropLittleStar(rankCount);
            rankCount++;
            bool laterReached = false;
            for (int j = i + 1; j < usedRanks; j++)
            {
                if (scoreSum >= ranks[j]) laterReached = true;
            }
            if (!laterReached) applyRankMultiplier(i);
        }

        dropSuccessHelp();
        yield return dropButtons();
    }

    /// <summary>The player's tap on the try-again button; the button is never shown.</summary>
    public void TryAgainButtonClick() => SoundService.Play("GUI/DialogButtonClicked");

    // ---- helpers -------------------------------------------------------------------------

    SceneObject? RewardElement(int k) => At(rewardElements, k);

    CounterText? Counter(int k) => k < counterTexts.Count ? counterTexts[k] : null;

    static SceneObject? At(SceneObject?[]? list, int i)
    {
        if (list == null || i < 0 || i >= list.Length) return null;
        var o = list[i];
        return o != null ? o : null;
    }

    /// <summary>
    /// The viewport point (0 to 1 from the bottom left) at which an element of the interface shows:
    /// through its canvas's camera, or from its screen position on an overlay canvas. Openers use
    /// it for the bars the reward icons fly to.
    /// </summary>
    public static Vec3 viewportPointOf(SceneObject? element)
    {
        if (element == null) return Vec3.zero;
        var position = element.transform.position;
        var canvas = UiCanvas.Of(element.transform);
        var camera = canvas != null ? canvas.eventCamera : null;
        if (camera != null) return camera.WorldToViewportPoint(position);
        var area = canvas != null ? canvas.pixelRect : new RectF(0f, 0f, RawInput.Current.screenWidth, RawInput.Current.screenHeight);
        if (area.width <= 0f || area.height <= 0f) return Vec3.zero;
        return new Vec3((position.x - area.x) / area.width, (position.y - area.y) / area.height, 0f);
    }
}
