namespace Orvanta;

/// <summary>One quiz pack: a trivia level, named by the situation id of its node.</summary>
public class TriviaPackData
{
    public string id = "";

    /// <summary>Translation term of the briefing window's title.</summary>
    public string title = "";

    /// <summary>Translation term of the briefing description.</summary>
    public string briefing = "";

    public int difficulty = 1;

    /// <summary>Seconds for the whole pack; 0 or less means no limit.</summary>
    public float time_limit = 60f;

    /// <summary>Questions asked; 0 or less means all of the pack.</summary>
    public int puzzle_max = -1;

    public int reward_env;
    public int reward_soc;
    public int reward_eco;
    public int reward_spw;

    /// <summary>Wrong answers allowed for a success.</summary>
    public int tolerance;

    /// <summary>Chapter table and dialog of the quiz's start cutscene; -1 in either plays none.</summary>
    public int start_cutscene_chapter_index = -1;
    public int start_cutscene_dialog_index = -1;

    public int life_price_first_play = 1;
    public int life_price_second_play = 1;

    /// <summary>The pack's questions, in table order.</summary>
    public List<TriviaData> trivialist = new();
}
