using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Time of day of a rescue course: a lighting template of the global record, or a random one.</summary>
public enum RescueLighting
{
    Random = 0,
    Del = 1,
    Delelott = 2,
    Delutan = 3,
    Este = 4,
    Reggel = 5,
}

/// <summary>One person of a rescue level: who it is, what it says and what saving it pays.</summary>
[Serializable]
public class CharacterData
{
    public string actor_name = "";
    public string entry_text = "";
    public float entry_speech_bubble_angle;
    public string exit_text = "";
    public float exit_speech_bubble_angle;
    public Pillar pillar;
    public int reward_amount;
    /// <summary>The built character, kept for every later appearance of this record.</summary>
    [NonSerialized] public SceneObject? model;
}

/// <summary>A bird of a rescue course, flying along one of the layout's splines.</summary>
[Serializable]
public class RescueBirdData
{
    /// <summary>Counted from 1 in the layout's splines sorted by name.</summary>
    public int spline_index = 1;
    public float time_offset;
    public float restart_period = 10f;
    /// <summary>None means "Minigames/Rescuegame/Prefabs/Rescue_Bird".</summary>
    public ObjectTemplate? prefab;
    public float speed = 1f;
}

/// <summary>A rotating hazard of a rescue course, at one of the layout's marked places.</summary>
[Serializable]
public class RescueRotatingEnemyData
{
    public int position_index;
    public ObjectTemplate? prefab;
    public Vec3 start_angle;
    public Vec3 rotation_speed;
}

/// <summary>
/// One situation of the rescue minigame: its course, limits, scoring and persons. The same records
/// sit in the template "Minigames/Rescuegame/Prefabs/RescueData", which the map's briefing reads.
/// </summary>
public class RescueGameLevelData : SceneComponent
{
    public const string CharacterTable = "Config/Rescue_Characters";

    public string situation_id = "s1";
    public string cutscene_talker = "professor";
    public bool timer_panel_needed = true;
    public string exit_text = "XXX IT";
    public RescueLighting lighting = RescueLighting.Random;
    public int start_cutscene_chapter_index = 1;
    public int start_cutscene_dialog_index = 1;
    public int layout_index = 1;
    public List<string> available_events = new() { "EarthQuake" };
    public string setting = "Region";
    /// <summary>Seconds per situation; -1 means no limit.</summary>
    public float time_limit = -1f;
    public int difficulty = 1;
    /// <summary>Lives of the situation; -1 (or 0) means none are counted.</summary>
    public int life = 3;
    [NonSerialized] int _act_life;
    public int[] rank_score = { 10000, 16000, 25000 };
    public int max_score = 30000;
    public float time_bonus_reference = 40f;
    /// <summary>Seconds between lightning strikes; below 0 no lightning.</summary>
    public float lightning_delay_time = 5f;
    public float lightning_alert_time = 2f;
    public List<RescueBirdData> bird_data = new();
    public List<RescueRotatingEnemyData> rotating_enemy_data = new();
    public List<CharacterData> character_data = new();
    public string description_term = "Not found!";
    public string start_title = "Not found!";
    public List<string> did_you_know_terms = new();

    public int act_life
    {
        get => _act_life;
        set => _act_life = value;
    }

    /// <summary>Whether falls cost lives here (a count of 0 is treated as none).</summary>
    public bool counts_lives => life > 0;

    protected override void onEnable() => _act_life = life;

    /// <summary>Replaces the persons by the rows of the character table for this situation, when it has any.</summary>
    public void loadCharacterData()
    {
        var text = AssetLibrary.LoadText(CharacterTable);
        if (text == null) return;
        var rows = JsonParser.ParseRows(text, CharacterTable);
        var list = new List<CharacterData>();
        foreach (var row in rows)
        {
            string sit = "";
            if (!OVUtil.TryGetString(row, "Situation", ref sit) || sit != situation_id) continue;
            var cd = new CharacterData();
            OVUtil.TryGetString(row, "Character_id", ref cd.actor_name);
            OVUtil.TryGetString(row, "Entry_Text", ref cd.entry_text);
            OVUtil.TryGetFloat(row, "Entry_Speech_Bubble_Angle", ref cd.entry_speech_bubble_angle);
            OVUtil.TryGetString(row, "Exit_Text", ref cd.exit_text);
            OVUtil.TryGetFloat(row, "Exit_Speech_Bubble_Angle", ref cd.exit_speech_bubble_angle);
            string pillar = "";
            if (OVUtil.TryGetString(row, "Reward Type", ref pillar)) PillarNames.TryGetPillar(pillar, ref cd.pillar);
            OVUtil.TryGetInt(row, "Reward Num", ref cd.reward_amount);
            list.Add(cd);
        }
        if (list.Count > 0) character_data = list;
    }
}

/// <summary>Settings of the whole rescue game: re-entry lines, lighting templates, voice and bubble timing.</summary>
public class RescueGameGlobalData : SceneComponent
{
    public List<string> reentry_text = new() { "Thanks for saving me!", "Try again!", "I'm back!" };
    public List<ObjectTemplate?> lighting_prefabs = new();
    public float holding_sound_repeat_min = 1f;
    public float holding_sound_repeat_max = 3f;
    public float idle_sound_delay_min = 4f;
    public float idle_sound_delay_max = 6f;
    public float entry_bubble_time = 2f;
    public float entry_bubble_fadeout_time = 0.5f;
}

/// <summary>On each course layout template: how far saved people walk off, the exit sign and the hazard places.</summary>
public class RescueGameLayoutData : SceneComponent
{
    public float exitwalkdistance = 3f;
    public UiText? exitTextObject;
    public List<SceneObject?> rotating_enemy_positions = new();

    protected override void onEnable()
    {
        var game = RescueGame.instance;
        if (game != null) game.layout_data = this;
    }

    protected override void onDisable()
    {
        var game = RescueGame.instance;
        if (game != null && game.layout_data == this) game.layout_data = null;
    }
}

/// <summary>The fog of a rescue event, on while the event object is.</summary>
public class RescueGameEventData : SceneComponent
{
    public ColorF FogColor = new(0.75686276f, 0.5411765f, 0.21568628f, 1f);
    public float FogStart;
    public float FogEnd = 70f;

    protected override void onFrame()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = FogColor;
        RenderSettings.fogStartDistance = FogStart;
        RenderSettings.fogEndDistance = FogEnd;
    }

    protected override void onDisable() => RenderSettings.fog = false;
}
