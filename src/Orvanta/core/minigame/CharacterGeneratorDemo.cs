using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Runs the people of the character demo scene: the standing ones take turns to say a line in a
/// speech bubble over their heads, and the walker's path ribbon is revealed behind it as it
/// walks; once it has stood at the end for a while it walks the path again.
/// </summary>
public class CharacterGeneratorDemo : SceneComponent
{
    public SceneObject? canvas;
    public List<QueueActor?> speakers = new();
    public QueueActor? walker;
    public TrackRenderer? track;
    /// <summary>Translation terms of the lines, said in turn.</summary>
    public List<string> lines = new();
    /// <summary>Seconds between two lines.</summary>
    public float talkInterval = 2.5f;
    /// <summary>Seconds the walker stands at the end of the path before it walks again.</summary>
    public float restartDelay = 3f;

    [NonSerialized] public readonly List<SpeechBubble_v2> bubbles = new();
    [NonSerialized] readonly List<QueueActor> people = new();
    static readonly Predicate<SpeechBubble_v2> IsGone = b => b == null;
    float talkTimer = 0.5f;
    float standTimer;
    int nextSpeaker;
    int nextLine;

    protected override void onFrame()
    {
        float dt = GameEngine.DT;
        bubbles.RemoveAll(IsGone);

        talkTimer -= dt;
        if (talkTimer <= 0f)
        {
            talkTimer = talkInterval;
            Talk();
        }

        if (walker == null) return;
        if (walker.state == QueueActor.State.enter)
        {
            standTimer = 0f;
            if (track != null) track.buildFromSpline(walker.splineTime);
        }
        else if (walker.state == QueueActor.State.idle && walker.spline != null)
        {
            standTimer += dt;
            if (standTimer >= restartDelay)
            {
                standTimer = 0f;
                walker.splineTime = 0f;
                walker.state = QueueActor.State.enter;
                walker.mc?.start_anim(character_anim.walkhappy, 0.2f, character_anim.num, false);
            }
        }
    }

    void Talk()
    {
        if (lines.Count == 0) return;
        // everyone who can talk, the walker too
        people.Clear();
        foreach (var s in speakers) if (s != null && s.mc != null) people.Add(s);
        if (walker != null && walker.mc != null) people.Add(walker);
        if (people.Count == 0) return;
        var speaker = people[nextSpeaker++ % people.Count];
        var mc = speaker.mc!;
        foreach (var b in bubbles)
            if (b != null && b.descriptor.followObject == mc.head && !b.Killed) return;

        var descriptor = new SpeechBubble_v2.Descriptor
        {
            followObject = mc.head,
            followWorldSpaceOffset = speaker.speech_bubble_offset,
            timeout = 2f,
        };
        string text = Localizer.Current.Translate(lines[nextLine++ % lines.Count]);
        var bubble = SpeechBubble_v2.create(descriptor, text, canvas, false);
        if (bubble != null) bubbles.Add(bubble);
        if (speaker != walker) mc.start_anim(character_anim.beckon, 0.2f, character_anim.idle1, true);
    }
}
