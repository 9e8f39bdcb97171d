/*
 * Fills the goals window with one row per entry of the goals manager's list and lets a goal's quiz
 * be started from its row. The window creates the rows in onStart and hands each its list position
 * and its goal; the row's init then fetches quiz pack, colour, icon and title, and ShowState picks
 * the parts to show. Two numbers run side by side: the list position names the quiz pack, while
 * the goal's own index picks colour, icon, title and page. A row reaches its window through the
 * static instance.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The goals window: one row per development goal, in the order of the goal list.</summary>
public class AchievementDialog : AbstractDialog
{
    /// <summary>The window most recently created.</summary>
    public static AchievementDialog? instance;

    public ObjectTemplate? m_AchievementElementPrefab;
    public SceneObject? m_Content;

    /// <summary>
    /// Filled in goal list order, so a row's index here equals the id passed to its element's init.
    /// </summary>
    [NonSerialized] public List<SceneObject> elements = new();

    protected override void onCreate()
    {
        // Has to run before the entrance: the base finds the "Window" part here and stores the
        // resting scale and position the animations use. Without the call m_Window stays null and
        // the window opens and closes without moving.
        base.onCreate();
        instance = this;
    }

    protected override void onDestroy()
    {
        // A newer window may have replaced this one in the slot; destroying the older window must
        // not clear the newer one's entry.
        if (instance == this) instance = null;
    }

    protected override void onStart()
    {
        var goals = SDGManager.instance;
        if (goals == null)
        {
            Log.Warning("AchievementDialog: no goals manager; the window stays empty");
            return;
        }
        if (m_AchievementElementPrefab == null || m_Content == null)
        {
            Log.Warning("AchievementDialog: no row template or content; the window stays empty");
            return;
        }
        int id = 0;
        foreach (var goal in goals.sdg_list)
        {
            var row = m_AchievementElementPrefab.Instantiate(m_Content.transform, false);
            row.transform.localScale = Vec3.one;
            row.transform.localPosition = Vec3.zero;
            row.SetActive(true);
            var element = row.GetComponent<AchievementElement>();
            if (element != null) element.init(id, goal);
            else Log.Warning("AchievementDialog: the row template has no AchievementElement");
            elements.Add(row);
            id++;
        }
    }

    protected override void onFrame()
    {
        if (RawInput.Current.GetKeyDown(KeyCode.Escape) && !isClosing) OnBackButtonPressed();
    }

    public void OnBackButtonPressed()
    {
        // Tested before the sound, so a repeated press during the exit stays silent; die() would
        // refuse the second request too, but only after the click had played.
        if (isClosing) return;
        SoundService.Play("GUI/DialogButtonClicked");
        die();
    }

    // The list opens at its first goal: the scroll view may have pulled the content while the window grew.
    protected override void appearAnimationDone()
    {
        if (m_Content == null || m_Content.transform is not UiRect content) return;
        content.anchoredPosition = Vec2.zero;
        var scroll = m_Content.GetComponentInParent<UiScrollView>();
        // Scrolling still under way would carry the content off its first goal again right after
        // the reset.
        if (scroll != null) scroll.StopMovement();
    }

    protected override void disappearAnimationDone() => Destroy(sceneObject);
}

/// <summary>One goal's row of the goals window: icon, colour, title, state, quiz reward and the goal's page.</summary>
public class AchievementElement : SceneComponent
{
    public const string GoalPageSetting = "goal_page_url";
    public const string FallbackTitle = "show me what you're made of";
    public const string LockedTerm = "Goals/Locked", StartTerm = "Goals/Start Challenge",
        CompletedTerm = "Goals/Challenge completed", CollectedTerm = "Goals/Collected";

    public int m_Id;
    public string situationID = "";
    public UiImage? m_Icon;
    public UiText? m_Description;
    public UiButton? m_Button;
    public UiSlider? m_ProgressBar;
    public SceneObject? m_Rewards;
    public UiText? m_SuperPowerCount;
    public SceneObject? m_Globe;
    public UiButton? m_Info;

    /// <summary>The address the information button opens.</summary>
    [NonSerialized] public string infoUrl = "";

    public void init(int id, sdg_elem sdg)
    {
        int g = sdg.index;
        m_Id = id;
        // The list position counts from 0 and the pack names from 1 with two digits: id 0 gives
        // "Sdg01", id 11 gives "Sdg12". onClick later hands the same name to the quiz node.
        situationID = $"Sdg{id + 1:D2}";
        var holder = TriviaDataHolder.instance;
        var quiz = holder != null ? holder.get_pack(situationID) : null;
        if (quiz == null) Log.Warning($"AchievementElement: no quiz pack {situationID}; its row shows no reward");

        // Built from the goal's own index, not from the row's position, and without padding: index
        // 4 ends the address in "/sdg5".
        infoUrl = AppSettings.Get(GoalPageSetting) + "/sdg" + (g + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_Info != null)
        {
            // Cleared first, so running init again on the same row does not make one click act
            // twice.
            m_Info.onClick.RemoveAllListeners();
            m_Info.onClick.AddListener(OpenGoalPage);
        }

        var goals = SDGManager.instance;
        var image = GetComponent<UiImage>();
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both a negative index and one past the end; the row then keeps the colour it came with.
        if (image != null && goals != null && (uint)g < (uint)goals.sdgColors.Length)
        {
            var c = goals.sdgColors[g];
            // The table's channels run from 0 to 255 and the image wants 0 to 1: 255 becomes 1, 51
            // becomes 0.2.
            image.color = new ColorF(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
        }
        if (m_SuperPowerCount != null) m_SuperPowerCount.text = quiz != null ? quiz.reward_spw.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (m_Icon != null && goals != null && (uint)g < (uint)goals.sdgIcons.Length) m_Icon.sprite = goals.sdgIcons[g];
        if (m_Description != null)
            m_Description.text = goals != null && (uint)g < (uint)goals.sdgTitles.Length
                ? Localizer.Current.Translate(goals.sdgTitles[g])
                : FallbackTitle;

        if (m_Button != null)
        {
            m_Button.onClick.RemoveAllListeners();
            m_Button.onClick.AddListener(onClick);
        }
        ShowState(sdg);
    }

    /// <summary>
    /// Button and progress bar exclude each other: a goal in progress shows the bar, a goal in
    /// another state shows the button. Only a seen goal's button can be pressed; for locked and
    /// completed goals it serves as a caption.
    /// </summary>
    void ShowState(sdg_elem sdg)
    {
        var state = sdg.state;
        var localizer = Localizer.Current;
        bool button = state != sdg_state.inprogress;
        if (m_Button != null)
        {
            m_Button.sceneObject.SetActive(button);
            m_Button.interactable = state == sdg_state.seen;
            var caption = m_Button.GetComponentInChildren<UiText>(true);
            if (caption != null)
                caption.text = state switch
                {
                    sdg_state.locked => localizer.Translate(LockedTerm),
                    sdg_state.seen => localizer.Translate(StartTerm),
                    sdg_state.completed => localizer.Translate(CompletedTerm),
                    _ => caption.text,
                };
        }
        if (m_ProgressBar != null)
        {
            m_ProgressBar.sceneObject.SetActive(state == sdg_state.inprogress);
            if (state == sdg_state.inprogress)
            {
                int used = sdg.pack.used_count, count = sdg.pack.count;
                m_ProgressBar.minValue = 0f;
                m_ProgressBar.maxValue = 1f;
                // With 3 of 8 used the bar stands at 0.375 and the label ends in "3/8". An empty
                // pack gives 0, because 0 / 0 in floating point would hand the slider NaN.
                m_ProgressBar.value = count > 0 ? (float)used / count : 0f;
                var label = m_ProgressBar.GetComponentInChildren<UiText>(true);
                if (label != null) label.text = localizer.Translate(CollectedTerm) + used + "/" + count;
            }
        }
        if (m_Globe != null) m_Globe.SetActive(state == sdg_state.completed);
        if (m_Rewards != null) m_Rewards.SetActive(state != sdg_state.completed);
    }

    void OpenGoalPage()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        AppServices.OpenUrl(infoUrl);
    }

    /// <summary>Starts the goal's quiz on the map's goal quiz node; the goals window goes at once.</summary>
    public void onClick()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        var engine = GameEngine.instance;
        var node = engine != null ? engine.SDG_TriviaGame : null;
        if (engine == null || node == null)
        {
            Log.Warning("AchievementElement: the map has no goal quiz node; the challenge cannot start");
            return;
        }
        // StartGame comes after this assignment so that the node already carries this row's pack
        // name; the node is shared by the rows, and each click overwrites the name.
        node.situationID = situationID;
        // Set before the start, so the goal quiz's briefing counts this goal's tips.
        engine.act_sdg_index = m_Id;
        node.StartGame();
        var window = AchievementDialog.instance;
        // Comes last, once the quiz has been started, and skips the exit animation of die(). The
        // base's onDisable still gives back the window's count of open dialogs. When the quiz node
        // is missing, the early return above leaves the window open.
        if (window != null) RuntimeObject.DestroyImmediate(window.sceneObject);
    }
}
