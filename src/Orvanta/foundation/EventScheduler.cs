using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Switches objects on or off, or sends them a message, at set times of game time after it is enabled.</summary>
public class EventScheduler : SceneComponent
{
    [Serializable]
    public class EventStruct
    {
        public enum EventType { Activate = 0, Deactivate = 1, Message = 2 }

        public SceneObject? game_object;
        public float time = 1f;
        public EventType event_type;
        public string msg = "";
    }

    public List<EventStruct> eventlist = new();
    [NonSerialized] public float timer;
    [NonSerialized] public int actindex;

    /// <summary>-1 when e1 comes no later than e2, else 1.</summary>
    public static int compare_events(EventStruct e1, EventStruct e2) => e1.time <= e2.time ? -1 : 1;

    protected override void onEnable()
    {
        // Every enabling starts the schedule again from its first event.
        timer = 0f;
        actindex = 0;
    }

    protected override void onStart()
    {
        timer = 0f;
        eventlist.RemoveAll(e => e == null);
        // A stable sort: List.Sort with a comparer that never answers 0 is not guaranteed to be consistent.
        var sorted = eventlist.OrderBy(e => e.time).ToList();
        eventlist.Clear();
        eventlist.AddRange(sorted);
    }

    protected override void onFrame()
    {
        if (actindex >= eventlist.Count) return;
        timer += GameEngine.DT;
        while (actindex < eventlist.Count && eventlist[actindex].time <= timer)
        {
            var e = eventlist[actindex];
            actindex++;
            var target = e.game_object;
            if (target == null) continue;
            switch (e.event_type)
            {
                case EventStruct.EventType.Activate: target.SetActive(true); break;
                case EventStruct.EventType.Deactivate: target.SetActive(false); break;
                case EventStruct.EventType.Message:
                    if (!string.IsNullOrEmpty(e.msg)) target.SendMessage(e.msg);
                    break;
            }
        }
    }
}
