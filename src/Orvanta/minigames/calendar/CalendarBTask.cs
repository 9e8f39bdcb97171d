/*
 * Reads a week-planner sheet into tasks and levels and serves both by id. When the holder is
 * created it loads the table text and passes it to Load, which goes over the rows twice: first to
 * build the tasks, then to build one level per situation column. The order matters, because a
 * level's presets and counts point to the task objects stored by the first pass. Lookups return
 * those shared objects, so a change made to one is seen by everyone holding it.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One task of the week-planner table: its kind and the three values it adds to the week.</summary>
public class CalendarBTask
{
    /// <summary>
    /// FromRow walks the values 0 to 4 by number, so a new kind is recognised only if that loop's
    /// bound covers it. INVALID stays outside the range and marks a task whose kind was not read.
    /// </summary>
    public enum TaskType { Health = 0, Social = 1, Recreation = 2, Development = 3, Misc = 4, INVALID = 5 }

    public string? _id;
    public string? _name;
    public TaskType _type = TaskType.INVALID;
    public int _health;
    public int _recreation;
    public int _social;
    public int _development;
    public string? _prefabName;

    /// <summary>
    /// Builds a task from one sheet row. Text columns go through a shared local and reach a field
    /// only when the read succeeds, so a failed read leaves the id, name or prefab null.
    /// </summary>
    public static CalendarBTask FromRow(ParsedJson row)
    {
        var t = new CalendarBTask();
        string text = "";
        if (OVUtil.TryGetString(row, "Task ID", ref text)) t._id = text;
        if (OVUtil.TryGetString(row, "Task Name", ref text)) t._name = text;
        if (OVUtil.TryGetString(row, "Prefab", ref text)) t._prefabName = text;
        if (OVUtil.TryGetString(row, "Task Type", ref text))
        {
            bool found = false;
            // Matches the cell against the enum names exactly, case included: "Social" gives 1,
            // while "social" matches nothing. Stopping at 4 means the text "INVALID" is reported
            // as unknown too.
            for (int i = 0; i <= 4; i++)
                if (((TaskType)i).ToString() == text) { t._type = (TaskType)i; found = true; break; }
            // An unknown kind only warns; the task is still returned, with INVALID as its type.
            // The name was read earlier so that it can appear here.
            if (!found) Log.Warning($"Task Type {text} not found for task {(string.IsNullOrEmpty(t._name) ? "UNKNOWN" : t._name)}!");
        }
        OVUtil.TryGetInt(row, "Health", ref t._health);
        OVUtil.TryGetInt(row, "Recreation", ref t._recreation);
        OVUtil.TryGetInt(row, "Social", ref t._social);
        OVUtil.TryGetInt(row, "Development", ref t._development);
        return t;
    }

    public override string ToString() => $"CalendarBTask {_id} {_name}";
}

/// <summary>One week-planner level: the grid with its preset cells, the holder's tasks, the needs and the scoring.</summary>
public class CalendarBSituation
{
    public const int _maxDaysPerWeek = 7;
    public const int _maxSlotsPerDay = 9;

    public class DayPreset
    {
        public CalendarBTask? _task;
        public bool _locked;
    }

    /// <summary>
    /// Indexed by day, then slot, both from 0, so day 2 slot 3 of the sheet is [1, 2]. A null entry
    /// means no preset. The array has the maximum size; _daysPerWeek and _slotsPerDay tell how much
    /// of it the level uses.
    /// </summary>
    public readonly DayPreset?[,] _baseDaysMatrix = new DayPreset?[_maxDaysPerWeek, _maxSlotsPerDay];
    /// <summary>Holder tasks with their counts (-1 unlimited, 0 kept but not shown), in table order.</summary>
    public readonly List<KeyValuePair<CalendarBTask, int>> _availableTasks = new();
    /// <summary>
    /// Highest day number that has a readable "Base Day" cell, not a count of such days: cells for
    /// days 1 and 5 alone give 5.
    /// </summary>
    public int _daysPerWeek;
    /// <summary>
    /// Highest preset slot kept on any day, so it grows only through ReadPresets and stays 0 for a
    /// level without presets.
    /// </summary>
    public int _slotsPerDay;
    public readonly string[] _columnTitles = Enumerable.Repeat("", _maxDaysPerWeek).ToArray();
    public string? _name;
    public string? _short_description;
    public int start_cutscene_dialog_index = -1;
    public int start_cutscene_chapter_index = -1;
    public int _diffiCulty = 1;
    public string _briefing_description = "United Calendar Description";
    public string start_title = "Not found!";
    public string? _escalationSize;
    public List<string> _didYouKnowTags = new();
    public string? _characterRace, _characterGender, _characterAge, _regionTag, _firstDay;
    public OVResource.Type _pillarCategory = OVResource.Type.INVALID;
    public List<string> _nonWorkingDays = new();
    public List<string> _rowTitles = new();
    /// <summary>
    /// Filled from the "Need Health", "Need Social" and "Need Development" rows, in that order; the
    /// field names differ from the sheet's wording.
    /// </summary>
    public int _needPlanet, _needManpower, _needAssets;
    public int _rewardMultiplier;
    public int _baseScore, _maxScore, _scoreMultiplier;
    public int _rank1, _rank2, _rank3;
    public List<string> _rewardNames = new();

    /// <summary>
    /// Builds a new array on each call, so writing to the result does not change the level's ranks.
    /// </summary>
    public int[] Ranks => new[] { _rank1, _rank2, _rank3 };

    /// <summary>
    /// Null means the task is not listed at all, which differs from a listed count of 0. Tasks are
    /// compared by reference, so pass the object held by the holder, not a copy with the same id.
    /// </summary>
    public int? CountOf(CalendarBTask task)
    {
        foreach (var kv in _availableTasks) if (kv.Key == task) return kv.Value;
        return null;
    }

    /// <summary>
    /// Replaces the count in place when the task is already listed, which keeps its position;
    /// otherwise appends it. If two rows share a task id, the later count wins at the earlier
    /// position.
    /// </summary>
    internal void SetCount(CalendarBTask task, int count)
    {
        for (int i = 0; i < _availableTasks.Count; i++)
            if (_availableTasks[i].Key == task) { _availableTasks[i] = new(task, count); return; }
        _availableTasks.Add(new(task, count));
    }

    /// <summary>
    /// Stores one attribute row in the field its key names, taking the value from the column sit.
    /// Keys are matched exactly, and a key without a case is ignored silently.
    /// </summary>
    internal void ReadAttribute(string key, ParsedJson row, string sit)
    {
        string text = "";
        switch (key)
        {
            case "Name": if (OVUtil.TryGetString(row, sit, ref text)) _name = text; break;
            case "Short Description": if (OVUtil.TryGetString(row, sit, ref text)) _short_description = text; break;
            case "Start Cutscene Dialog Index": OVUtil.TryGetInt(row, sit, ref start_cutscene_dialog_index); break;
            case "Start Cutscene Chapter Index": OVUtil.TryGetInt(row, sit, ref start_cutscene_chapter_index); break;
            case "Difficulty": OVUtil.TryGetInt(row, sit, ref _diffiCulty); break;
            case "Briefing Description": OVUtil.TryGetString(row, sit, ref _briefing_description); break;
            case "Start Title": OVUtil.TryGetString(row, sit, ref start_title); break;
            case "Escalation Size": if (OVUtil.TryGetString(row, sit, ref text)) _escalationSize = text; break;
            case "Did You Know Tags": OVUtil.TryGetStringArray(row, sit, ref _didYouKnowTags, ","); break;
            case "Character Race": if (OVUtil.TryGetString(row, sit, ref text)) _characterRace = text; break;
            case "Character Gender": if (OVUtil.TryGetString(row, sit, ref text)) _characterGender = text; break;
            case "Character Age": if (OVUtil.TryGetString(row, sit, ref text)) _characterAge = text; break;
            case "Region Tag": if (OVUtil.TryGetString(row, sit, ref text)) _regionTag = text; break;
            case "First Day": if (OVUtil.TryGetString(row, sit, ref text)) _firstDay = text; break;
            case "Non Working Days": OVUtil.TryGetStringArray(row, sit, ref _nonWorkingDays, ","); break;
            case "Row Titles": OVUtil.TryGetStringArray(row, sit, ref _rowTitles, ","); break;
            case "Pillar Category":
                if (OVUtil.TryGetString(row, sit, ref text))
                {
                    // An unrecognised category only warns and leaves the field as it was, INVALID
                    // by default.
                    if (OVResourceNames.TryParse(text, out var type)) _pillarCategory = type;
                    else Log.Warning($"PillarCategory {text} for situation {sit} not found!");
                }
                break;
            case "Need Health": OVUtil.TryGetInt(row, sit, ref _needPlanet); break;
            case "Need Social": OVUtil.TryGetInt(row, sit, ref _needManpower); break;
            case "Need Development": OVUtil.TryGetInt(row, sit, ref _needAssets); break;
            case "RewardMultiplier": OVUtil.TryGetInt(row, sit, ref _rewardMultiplier); break;
            case "BaseScore": OVUtil.TryGetInt(row, sit, ref _baseScore); break;
            case "Max Score": OVUtil.TryGetInt(row, sit, ref _maxScore); break;
            case "ScoreMultiplier": OVUtil.TryGetInt(row, sit, ref _scoreMultiplier); break;
            case "Rank1": OVUtil.TryGetInt(row, sit, ref _rank1); break;
            case "Rank2": OVUtil.TryGetInt(row, sit, ref _rank2); break;
            case "Rank3": OVUtil.TryGetInt(row, sit, ref _rank3); break;
            case "Reward Names": OVUtil.TryGetStringArray(row, sit, ref _rewardNames, ","); break;
        }
    }
}

/// <summary>
/// Reads the week-planner table once: tasks by id and levels by situation id, from the same
/// two-part sheet as the shopping table. A "Base Day" cell lists the slots (from 1) where the task
/// is preset that day; "f" before a number locks the preset. The first holder serves.
/// </summary>
public class CalendarBHolder : SceneComponent
{
    public const string TablePath = "Config/Calendar";
    const string NameColumn = "Task Name";

    public static CalendarBHolder? instance;

    /// <summary>
    /// Ids are compared ordinally, so case counts in task and situation lookups alike.
    /// </summary>
    [NonSerialized] public Dictionary<string, CalendarBTask> _allTasks = new(StringComparer.Ordinal);
    [NonSerialized] public Dictionary<string, CalendarBSituation> _allSituations = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, CalendarBSituation> Situations => _allSituations;
    public string tablePath = TablePath;

    protected override void onCreate()
    {
        if (instance != null && instance != this)
        {
            Log.Error($"Destroying second CalendarHolder {sceneObject.name}");
            // Removes the whole scene object, not just this component. The return below keeps the
            // duplicate from replacing instance or loading the table.
            DestroyImmediate(sceneObject);
            return;
        }
        instance = this;
        Load(AssetLibrary.LoadText(tablePath));
    }

    protected override void onDestroy()
    {
        // The check matters when a rejected duplicate is destroyed: the first holder must stay
        // registered.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Replaces all tasks and levels with those in the text. A FormatException is logged and ends
    /// only the pass it occurs in, so whatever that pass had already stored remains.
    /// </summary>
    public void Load(string? text)
    {
        _allTasks.Clear();
        // Declared outside the try so that the catch can report the row being read.
        int n = 0;
        try
        {
            var rows = Parse(text);
            for (n = 0; n < rows.Count; n++)
            {
                if (!rows[n].Has("Task ID")) continue;
                var t = CalendarBTask.FromRow(rows[n]);
                // A repeated id overwrites the earlier task, so the last row wins.
                if (!string.IsNullOrEmpty(t._id)) _allTasks[t._id] = t;
            }
        }
        catch (FormatException) { Log.Error($"Cannot parse {tablePath} at row {n}!"); }

        _allSituations.Clear();
        n = 0;
        try
        {
            var rows = Parse(text);
            int nameRow = -1;
            // Finds the row that splits the sheet: the first whose "Task Name" cell is the text
            // "Name". Its other columns supply the situation ids.
            for (int i = 0; i < rows.Count; i++)
                if (rows[i].Get(NameColumn) is { IsText: true } c && c.AsString() == "Name") { nameRow = i; break; }
            // Without that row there are no levels, but the tasks from the first pass stay
            // available.
            if (nameRow < 0) return;
            foreach (var sit in rows[nameRow].MemberNames.Where(m => m != NameColumn).ToList())
            {
                var s = new CalendarBSituation();
                for (int d = 1; d <= CalendarBSituation._maxDaysPerWeek; d++)
                {
                    string title = "";
                    if (rows.Count > 0 && OVUtil.TryGetString(rows[0], $"{sit}:Base Day {d}", ref title)) s._columnTitles[d - 1] = title;
                }
                for (n = 0; n < rows.Count; n++)
                {
                    var row = rows[n];
                    // With the split at row 12, rows 0 to 11 are read as tasks and row 12 onward
                    // as attributes. Row 12 itself supplies the level's name.
                    if (n < nameRow)
                    {
                        string id = "";
                        OVUtil.TryGetString(row, "Task ID", ref id);
                        if (!_allTasks.TryGetValue(id, out var task)) continue;
                        ReadPresets(s, task, row, sit);
                        int count = 0;
                        // A task can be preset without being offered: with no count here it stays
                        // out of _availableTasks, and CountOf returns null.
                        if (OVUtil.TryGetInt(row, sit + ":Available Tasks", ref count)) s.SetCount(task, count);
                    }
                    else
                    {
                        string key = "";
                        OVUtil.TryGetString(row, NameColumn, ref key);
                        s.ReadAttribute(key, row, sit);
                    }
                }
                // Stored only after all its rows are read, so a level interrupted by an exception
                // is never published. One without a name is dropped.
                if (!string.IsNullOrEmpty(s._name)) _allSituations[sit] = s;
            }
        }
        catch (FormatException) { Log.Error($"Cannot parse {tablePath} at row {n}!"); }
    }

    /// <summary>
    /// Fills the level's grid from one task row. For the cell "1, f3", slot 1 gets an open preset
    /// and slot 3 a locked one. When two tasks name the same slot of a day, the later row replaces
    /// the earlier.
    /// </summary>
    static void ReadPresets(CalendarBSituation s, CalendarBTask task, ParsedJson row, string sit)
    {
        for (int d = 1; d <= CalendarBSituation._maxDaysPerWeek; d++)
        {
            string cell = "";
            if (!OVUtil.TryGetString(row, $"{sit}:Base Day {d}", ref cell)) continue;
            s._daysPerWeek = Math.Max(s._daysPerWeek, d);
            foreach (var raw in cell.Split(','))
            {
                string entry = raw;
                int f = entry.IndexOf('f');
                bool locked = f >= 0;
                if (locked) entry = entry.Remove(f, 1);
                // Entries that are not whole numbers are skipped, including empty ones left by a
                // trailing comma.
                if (!int.TryParse(entry.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int slot)) continue;
                // Slot 0 or below is treated as a broken table: the exception reaches Load, which
                // abandons this level and those after it. A slot above the maximum is merely
                // skipped.
                if (slot < 1) throw new FormatException($"slot {slot}");
                if (slot > CalendarBSituation._maxSlotsPerDay) continue;
                s._baseDaysMatrix[d - 1, slot - 1] = new CalendarBSituation.DayPreset { _task = task, _locked = locked };
                s._slotsPerDay = Math.Max(s._slotsPerDay, slot);
            }
        }
    }

    static List<ParsedJson> Parse(string? text) => MinigamePortraits.SheetRows(text);

    /// <summary>
    /// Returns null for a null, empty or unknown id. The check comes first because a dictionary
    /// lookup throws on a null key.
    /// </summary>
    public CalendarBSituation? getCalendarSituation(string? situationId) =>
        !string.IsNullOrEmpty(situationId) && _allSituations.TryGetValue(situationId, out var s) ? s : null;

    public CalendarBTask? getTask(string? taskId) =>
        !string.IsNullOrEmpty(taskId) && _allTasks.TryGetValue(taskId, out var t) ? t : null;

    public SceneObject? spawnTaskGraphic(CalendarBTask? task, SceneTransform? parent) =>
        task == null ? null : spawnTaskGraphic(task._prefabName, parent);

    /// <summary>
    /// Returns null when the name is empty or no template loads, so callers must handle a missing
    /// graphic.
    /// </summary>
    public SceneObject? spawnTaskGraphic(string? prefabName, SceneTransform? parent)
    {
        if (string.IsNullOrEmpty(prefabName)) return null;
        var template = AssetLibrary.LoadTemplate(prefabName);
        if (template == null) return null;
        return parent != null ? template.Instantiate(parent, false) : template.Instantiate();
    }

    /// <summary>
    /// Forgets the current holder without destroying it, so the next one created registers instead
    /// of being rejected as a duplicate.
    /// </summary>
    internal static void ResetStatics() => instance = null;
}
