using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A minigame node of the chapter map.</summary>
public class MinigameTest : SceneComponent
{
    /// <summary>The node's kind; also the index into the table of minigame scene names.</summary>
    public enum Type
    {
        Aid = 0,
        Aidb = 1,
        Recycle = 2,
        Recycleb = 3,
        Calendar = 4,
        Rescue = 5,
        Shopping = 6,
        Trivia = 7,
    }

    /// <summary>Every enabled node of the map.</summary>
    public static List<MinigameTest> minigame_list = new();

    public int play_count;
    public int tryharder;
    public Type type;
    public Chapter? chapter;
    public string situationID = "s1";
    public bool locked;
    public int rank;
    public int superpower_price = 1;

    /// <summary>The first node of its kind: its minigame always shows the first-time tutorial.</summary>
    public bool first_of_its_type;

    public int PlayCount => play_count;
    public int TryHarder => tryharder;
    public int Rank => rank;

    protected override void onEnable() => minigame_list.Add(this);

    protected override void onDisable() => minigame_list.Remove(this);

    /// <summary>Unlocks a locked node. The first-unlock effects (goals, pickups, HUD parts, stone) come with the node's own behaviour.</summary>
    public void unlock()
    {
        if (!locked) return;
        locked = false;
    }
}
