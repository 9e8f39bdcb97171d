using Orvanta.Runtime;

namespace Orvanta;

// The world-map tutorial queue as the save state restores it; queuing and playing come with the tutorials.
public partial class GameEngine
{
    /// <summary>Every world-map tutorial template; a stored tutorial is its index here.</summary>
    public static List<ObjectTemplate> tutorial_prefab_list = new();

    /// <summary>Tutorials waiting to be played, in queue order.</summary>
    public static Queue<ObjectTemplate> pending_tutorials = new();

    /// <summary>Tutorials already played, in play order.</summary>
    public static List<ObjectTemplate> played_tutorials = new();

    public static int played_tutorial_index;

    /// <summary>Queues a world-map tutorial and stores the queue; playing it comes with the tutorials.</summary>
    public static void add_tutorial(ObjectTemplate tutorial) => add_tutorial(tutorial, null);

    /// <summary>
    /// Queues a tutorial unless it already waits (doneCB is then not called), stores the queue and
    /// announces it on the tutorial button, which calls doneCB at the end of its animation.
    /// </summary>
    public static void add_tutorial(ObjectTemplate tutorial, Action? doneCB)
    {
        if (pending_tutorials.Contains(tutorial)) return;
        pending_tutorials.Enqueue(tutorial);
        LoadSave.save_worldmap_tutorial_info();
        if (instance != null) instance.setTutorialButton(true, doneCB);
    }

    internal static void ResetTutorialQueue()
    {
        tutorial_prefab_list.Clear();
        pending_tutorials.Clear();
        played_tutorials.Clear();
        played_tutorial_index = 0;
    }
}
