namespace Orvanta;

/// <summary>
/// The briefing summary of one situation: what the briefing window, the node and the cutscenes
/// need before the minigame starts. Shared by reference, never copied.
/// </summary>
public class game_data
{
    public string situation_id = "s1";
    public int difficulty = 1;

    /// <summary>Translation term of the briefing description.</summary>
    public string description_term = "";

    /// <summary>Did-you-know terms of the situation.</summary>
    public List<string> dyn_terms = new();

    /// <summary>Translation term of the title.</summary>
    public string start_title = "Not found!";

    public int life_price_first_play = 1;
    public int life_price_second_play = 3;

    public game_data()
    {
        var engine = GameEngine.instance;
        if (engine != null) life_price_second_play = engine.life_price_second_play;
    }
}
