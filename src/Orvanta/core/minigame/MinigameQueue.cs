/*
 * Keeps one place per spline point, with null marking a free place. onEnable sizes the array from
 * the spline, so it must run before createNewHero, which puts a clone of the running game's person
 * template in place 0 and hands it a reference to this queue.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A waiting line along its spline: point 0 is the back, the person at the last point moves on to the queue slot.</summary>
public class MinigameQueue : SceneComponent
{
    [NonSerialized] public QueueHero?[] heroesinqueue = Array.Empty<QueueHero?>();
    [NonSerialized] public Spline? queue;
    public MinigameSlot? queuespot;
    public SceneTransform? exitSpot;

    public QueueHero?[] HeroesInqueue => heroesinqueue;
    public Spline? Queue => queue;
    public List<Vec3> QueuePos => queue != null ? queue.m_Points : new List<Vec3>();
    /// <summary>
    /// Without a spline this is -1; five points give 4.
    /// </summary>
    public int MaxQueueIndex => QueuePos.Count - 1;
    public int heroCount => heroesinqueue.Count(h => h != null);

    protected override void onEnable()
    {
        queue = GetComponent<Spline>();
        if (queue == null)
        {
            Log.Error($"MinigameQueue: {Path} has no spline; nobody can queue here");
            heroesinqueue = Array.Empty<QueueHero?>();
            return;
        }
        if (queue.m_Spline.node_num == 0) queue.calcSpline();
        // Enabling again starts with an empty line; earlier people lose their places but are not
        // destroyed here.
        heroesinqueue = new QueueHero?[queue.m_Points.Count];
    }

    /// <summary>A new person at the back of the line, whoever stood there.</summary>
    public void createNewHero()
    {
        var g = QueueGame.instance;
        // A spline without points leaves a zero-length array, where writing place 0 would throw.
        if (g == null || g.heroPrefab == null || queue == null || heroesinqueue.Length == 0)
        {
            Log.Error($"MinigameQueue: {Path} has no running queue game, person template or places; nobody comes");
            return;
        }
        var o = g.heroPrefab.Instantiate();
        var h = o != null ? o.GetComponent<QueueHero>() : null;
        if (o == null || h == null)
        {
            Log.Error($"MinigameQueue: the person template of {g.Path} has no queue person");
            if (o != null) Destroy(o);
            return;
        }
        // Overwrites only the reference; an earlier occupant's object stays.
        heroesinqueue[0] = h;
        h.queue = this;
        o.transform.SetParent(transform, true);
        o.transform.position = queue.get_pos(0f);
    }
}
