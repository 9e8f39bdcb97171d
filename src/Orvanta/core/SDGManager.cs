using Orvanta.Runtime;

namespace Orvanta;

public enum sdg_state
{
    locked = 0,
    inprogress = 1,
    /// <summary>Every tip of the goal's pack has been handed out: its quiz is ready.</summary>
    seen = 2,
    completed = 3,
}

/// <summary>One development goal: its number (from 0), its tip pack and its state.</summary>
public class sdg_elem
{
    public int index;
    public dyn_pack pack;
    public sdg_state state = sdg_state.locked;

    public sdg_elem(int index, dyn_pack pack)
    {
        this.index = index;
        this.pack = pack;
    }
}

/// <summary>
/// The seventeen development goals: their states and tip packs, the tips handed out to the map,
/// the badge of goals ready for their quiz, and the goals window. Every state change is stored at once.
/// </summary>
public class SDGManager : SceneComponent
{
    public const int StoredLocked = -1, StoredSeen = 100, StoredCompleted = 1000;
    const string ClickSound = "GUI/DialogButtonClicked";

    public static SDGManager? instance;

    [NonSerialized] public List<sdg_elem> sdg_list = new();

    /// <summary>The order in which goals start, as goal indices.</summary>
    public int[] SDG_ORDER = Enumerable.Range(0, 17).ToArray();

    /// <summary>Goals started on a first run.</summary>
    public int ennyi_legyen_eccerre_aktiv = 2;

    /// <summary>The goals button of the HUD; the goals count as started while it is shown.</summary>
    public SceneObject? SDG_GUI_Elem;

    /// <summary>Badge with a label child: the goals ready for their quiz.</summary>
    public SceneObject? levelCounter;

    public Sprite?[] sdgIcons = Array.Empty<Sprite?>();
    public string[] sdgTitles = Array.Empty<string>();

    public Color8[] sdgColors =
    {
        new(229, 35, 61, 255), new(221, 167, 58, 255), new(76, 161, 70, 255), new(199, 33, 47, 255),
        new(239, 64, 45, 255), new(39, 191, 230, 255), new(251, 196, 18, 255), new(163, 28, 68, 255),
        new(242, 106, 46, 255), new(222, 23, 104, 255), new(248, 157, 42, 255), new(191, 141, 44, 255),
        new(64, 127, 70, 255), new(31, 151, 212, 255), new(89, 186, 71, 255), new(19, 106, 159, 255),
        new(20, 73, 107, 255),
    };

    /// <summary>The goals window template.</summary>
    public ObjectTemplate? dialog;

    /// <summary>The goals window while it is open.</summary>
    [NonSerialized] public AchievementDialog? d;

    public List<sdg_elem> list => sdg_list;

    /// <summary>Every goal is completed (also when there are none).</summary>
    public bool Completed => sdg_list.All(g => g.state == sdg_state.completed);

    public bool Started => SDG_GUI_Elem != null && SDG_GUI_Elem.activeInHierarchy;

    public int SolvedSDGCount => sdg_list.Count(g => g.state == sdg_state.completed);

    protected override void onCreate()
    {
        if (instance != null && instance != this)
        {
            enabled = false;
            return;
        }
        instance = this;
        load_packs();
        Restore();
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>One goal per pack "SDG01", "SDG02", ... up to the first name with no tips.</summary>
    public void load_packs()
    {
        sdg_list.Clear();
        var store = DidYouKnowManager.instance;
        if (store == null)
        {
            Log.Error("SDGManager: no did-you-know store woke before the goals; there are no goals");
            return;
        }
        for (int n = 1; n <= 99; n++)
        {
            var pack = store.create_pack(LoadSave.SdgKey(n));
            if (pack == null) break;
            sdg_list.Add(new sdg_elem(n - 1, pack));
        }
        if (sdg_list.Count < SDG_ORDER.Length)
            Log.Warning($"SDGManager: {sdg_list.Count} goal packs for an order of {SDG_ORDER.Length} goals; the missing goals never start");
    }

    void Restore()
    {
        var stored = LoadSave.load_sdg();
        bool any = false;
        for (int i = 0; i < stored.Count && i < sdg_list.Count; i++)
        {
            var g = sdg_list[i];
            int v = stored[i];
            switch (v)
            {
                case StoredCompleted:
                    g.state = sdg_state.completed;
                    g.pack.restore_used(g.pack.count);
                    break;
                case StoredSeen:
                    g.state = sdg_state.seen;
                    g.pack.restore_used(g.pack.count);
                    break;
                case StoredLocked:
                    break;
                default:
                    g.state = sdg_state.inprogress;
                    g.pack.restore_used(v);
                    break;
            }
            if (g.state != sdg_state.locked) any = true;
        }
        if (!any)
        {
            for (int k = 0; k < ennyi_legyen_eccerre_aktiv; k++)
            {
                int started = start_next();
                if (started >= 0) save(sdg_list[started]);
            }
        }
        mennyi();
    }

    /// <summary>Switches the goals button on (a node that starts the goals was unlocked).</summary>
    public void startSDG()
    {
        if (SDG_GUI_Elem != null) SDG_GUI_Elem.SetActive(true);
        else Log.Warning("SDGManager: no goals button to show");
    }

    /// <summary>The first goal of the order that is still locked goes in progress; its index, or -1.</summary>
    public int start_next()
    {
        foreach (int i in SDG_ORDER)
        {
            if ((uint)i >= (uint)sdg_list.Count) continue;
            var g = sdg_list[i];
            if (g.state != sdg_state.locked) continue;
            g.state = sdg_state.inprogress;
            return i;
        }
        return -1;
    }

    /// <summary>The goal whose quiz was just passed is completed and the next one starts.</summary>
    public void sdg_completed()
    {
        int index = GameEngine.instance != null ? GameEngine.instance.act_sdg_index : -1;
        if ((uint)index >= (uint)sdg_list.Count)
        {
            Log.Error($"SDGManager: no goal {index} to complete (there are {sdg_list.Count})");
            return;
        }
        var g = sdg_list[index];
        g.state = sdg_state.completed;
        g.pack.restore_used(g.pack.count);
        int next = start_next();
        save(g);
        if (next >= 0) save(sdg_list[next]);
        mennyi();
    }

    public string get_dyk() => get_dyk(out _);

    /// <summary>The next tip of a random goal in progress or seen; empty, with index 0, when there is none.</summary>
    public string get_dyk(out int sdg_index)
    {
        var open = sdg_list.Where(g => g.state is sdg_state.inprogress or sdg_state.seen).ToList();
        if (open.Count == 0)
        {
            sdg_index = 0;
            return "";
        }
        var g = open[RandomSource.Shared.Range(0, open.Count)];
        string text = g.pack.get_dyn();
        if (g.pack.seen() && g.state == sdg_state.inprogress) g.state = sdg_state.seen;
        save(g);
        mennyi();
        sdg_index = g.index;
        return text;
    }

    /// <summary>The badge shows how many goals are ready for their quiz; hidden at none.</summary>
    public void mennyi()
    {
        if (levelCounter == null) return;
        int n = sdg_list.Count(g => g.state == sdg_state.seen);
        levelCounter.SetActive(n > 0);
        if (n <= 0) return;
        var label = levelCounter.GetComponentInChildren<UiText>(true);
        if (label != null) label.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The goals button: opens the goals window unless one is open.</summary>
    public void on_achievement_button_clicked()
    {
        SoundService.Play(ClickSound);
        if (d != null) return;
        if (dialog == null)
        {
            Log.Warning("SDGManager: no goals window template");
            return;
        }
        var obj = dialog.Instantiate();
        d = obj.GetComponent<AchievementDialog>();
        if (d == null) Log.Warning("SDGManager: the goals window template has no AchievementDialog");
        obj.SetActive(true);
    }

    /// <summary>The value a goal is stored with: -1 locked, tips used in progress, 100 seen, 1000 completed.</summary>
    public static int StoredValue(sdg_elem g) => g.state switch
    {
        sdg_state.locked => StoredLocked,
        sdg_state.seen => StoredSeen,
        sdg_state.completed => StoredCompleted,
        _ => g.pack.used_count,
    };

    static void save(sdg_elem g) => LoadSave.save_sdg(g.index, StoredValue(g));
}
