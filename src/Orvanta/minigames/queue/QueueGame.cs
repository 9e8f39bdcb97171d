using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The base of the queue minigames.</summary>
public abstract class QueueGame : Minigame
{
    /// <summary>The running queue game; none when no queue minigame runs.</summary>
    public static new QueueGame? instance;

    /// <summary>Background actors without a fixed character; the recycling game casts the first as its clerk.</summary>
    public List<QueueActor> actor_list = new();

    protected override void onCreate()
    {
        base.onCreate();
        instance = this;
    }

    protected override void onDestroy()
    {
        base.onDestroy();
        instance = null;
    }
}
