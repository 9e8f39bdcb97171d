using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One situation of the rescue minigame, a child of the rescue level template. Its level fields come with the rescue minigame.</summary>
public class RescueGameLevelData : SceneComponent
{
    public string situation_id = "s1";
    public int difficulty = 1;
    public string description_term = "Not found!";
    public string start_title = "Not found!";
    public List<string> did_you_know_terms = new();
}
