using System.Text.RegularExpressions;
using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Orvanta.Tests.Game.Aid;
using Xunit;

namespace Orvanta.Tests.Window;

/// <summary>
/// Plays aid game A in the window by mouse. <see cref="Learn"/> plays the same run headless at the
/// window's size and keeps where the spots and heads show on screen (the camera stands still
/// once its intro is over); <see cref="Play"/> then drags each person by the head from the queue
/// to registration, to the counter of what it needs (read from the game's log, as a player reads
/// the icons) and out through the exit.
/// </summary>
public sealed class AidWindowPlayer
{
    readonly int height;
    readonly Dictionary<string, Vec3> spots = new();
    readonly Dictionary<character_age, Vec3> headOffset = new();
    readonly Dictionary<(string, string, character_age), List<(int X, int Y)>> routes = new();
    SceneCamera? projection;

    public AidWindowPlayer(int height) => this.height = height;

    /// <summary>How many times the last <see cref="Play"/> met the smog and wiped it.</summary>
    public int smogs;

    // Queue heads share a name; they go by their queue.
    static string SpotKey(AidSpot s) => s is AidQueueSpot ? s.transform.parent!.sceneObject.name + "/Head" : s.sceneObject.name;

    (int X, int Y) Px(Vec3 world)
    {
        var p = projection!.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.x), height - (int)MathF.Round(p.y));
    }

    /// <summary>With the aid game running headless past its intro: plays it to its end and keeps the screen geometry.</summary>
    public void Learn(HeadlessHost host)
    {
        var g = AidDistributionGame.instance!;
        foreach (var s in g.spots) spots[SpotKey(s)] = s.transform.position;
        // A copy of the game's camera where it stands after its intro: it outlives the scene.
        projection = StillCopy(g.GameCamera!);
        // How high the head is over the feet, for adults and children, from the people of the run.
        var aid = new AidPlayer(host) { useMouse = true };
        for (int f = 0; f < 60 * 150 && AidDistributionGame.instance != null && !g.finishgamecalled; f++)
        {
            foreach (var h in g.heroes)
                if (h.State == AidDistributionHero.eState.onspot && h.mc != null && !headOffset.ContainsKey(h.mc.age))
                    headOffset[h.mc.age] = h.mc.head_collider!.worldCenter - h.transform.position;
            if (SmogGame.instance != null)
            {
                if (SmogGame.instance._playing && SmogGame.instance.t > SmogGame.instance.fade_in_time) aid.WipeSmog();
                else host.Step();
                continue;
            }
            var next = g.heroes.FirstOrDefault(x => AidPlayer.NextSpot(x) != null);
            if (next != null) aid.Drag(next, AidPlayer.NextSpot(next)!);
            else host.Step();
        }
        Assert.True(g.finishgamecalled, "the headless run did not end");
        Assert.True(headOffset.ContainsKey(character_age.adult));
        if (!headOffset.ContainsKey(character_age.child)) headOffset[character_age.child] = headOffset[character_age.adult] * 0.65f;
        foreach (var from in spots.Keys)
            foreach (var to in spots.Keys)
                foreach (var age in new[] { character_age.adult, character_age.child })
                    routes[(from, to, age)] = Route(spots[from], spots[to], age);
    }

    List<(int X, int Y)> Route(Vec3 from, Vec3 to, character_age age) => LaneDrag.Route(Px(from + headOffset[age]), from, to, WindowStep, Px);

    /// <summary>World units between two points of a drag in the window: the person follows the pointer within a few frames.</summary>
    internal const float WindowStep = 0.8f;

    /// <summary>A disabled copy of the game's camera as it stands now: it outlives the scene, to tell where things show in the window.</summary>
    internal static SceneCamera StillCopy(SceneCamera gc)
    {
        var copy = new SceneObject("Projection").AddComponent<SceneCamera>();
        copy.enabled = false;
        copy.transform.position = gc.transform.position;
        copy.transform.rotation = gc.transform.rotation;
        copy.fieldOfView = gc.fieldOfView;
        copy.nearClipPlane = gc.nearClipPlane;
        copy.farClipPlane = gc.farClipPlane;
        copy.rect = gc.rect;
        return copy;
    }

    static readonly Regex Waits = new(@"AidQueueSpot: (Person \d+) \((\w+)\) waits at (Queue \d)/Head");
    static readonly Regex Registered = new(@"AidDistributorSpot: (Person \d+) registered at ([\w ]+): needs (.+)$");
    static readonly Regex Got = new(@"AidConsumerSpot: (Person \d+) got its (\w+)");
    static readonly Regex Leaves = new(@"AidExitSpot: (Person \d+) leaves");
    static readonly Regex Released = new(@"AidDistributionGame: (Person \d+) (?:dropped on (.+)|let go)$");
    static readonly Regex GaveUp = new(@"(?:AidQueueSpot: (Person \d+) gave up)|(?:RecycleGarbageSlot: (Person \d+) leaves litter)");

    /// <summary>Plays the running aid game in the window until its run is over; the people who left served.</summary>
    public int Play(GameWindowSession game, Func<string> where, Action<string> shot, int expectedPeople)
    {
        var ages = new Dictionary<string, character_age>();
        var needs = new Dictionary<string, List<string>>();
        var at = new Dictionary<string, string>();
        var done = new HashSet<string>();
        // This run's lines only: an earlier node's run wrote the same lines.
        int from = Math.Max(0, game.Lines.ToList().FindLastIndex(l => l.Contains("AidDistributionGame: ") && l.Contains(" starts: ")));
        int seen = from;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(150);
        string? deskHolder = null;
        int shots = 0;
        smogs = 0;

        void ReadLog()
        {
            var lines = game.Lines.ToList();
            for (; seen < lines.Count; seen++)
            {
                var l = lines[seen];
                Match m;
                if ((m = Waits.Match(l)).Success)
                {
                    ages[m.Groups[1].Value] = Enum.Parse<character_age>(m.Groups[2].Value);
                    at[m.Groups[1].Value] = m.Groups[3].Value + "/Head";
                }
                else if ((m = Registered.Match(l)).Success) needs[m.Groups[1].Value] = m.Groups[3].Value.Split(", ").ToList();
                else if ((m = Got.Match(l)).Success) needs[m.Groups[1].Value].Remove(m.Groups[2].Value);
                else if ((m = Leaves.Match(l)).Success) done.Add(m.Groups[1].Value);
                else if ((m = GaveUp.Match(l)).Success) at.Remove(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
            }
        }

        // The smog comes over the run at its time: the mouse sweeps it away once it can be wiped.
        bool SmogUp()
        {
            var lines = game.Lines.ToList();
            return lines.FindLastIndex(l => l.Contains("SmogGame: the smog is up")) > lines.FindLastIndex(l => l.Contains("SmogGame: wiped clean"));
        }
        void WipeSmog()
        {
            if (!SmogUp()) return;
            Thread.Sleep(1100);
            shot("smog");
            smogs++;
            var sweep = AidPlayer.SmogSweep().Select(p => ((int)p.x, height - (int)p.y)).ToList();
            for (int n = 0; n < 8 && SmogUp(); n++)
            {
                game.DragPath(sweep, stepMs: 10);
                Thread.Sleep(700);
            }
            Assert.False(SmogUp(), "the smog was not wiped away" + where());
            shot("smog wiped");
        }

        // Where the drag left the person, as the game logs it as soon as the button is up: the spot's
        // name, "" when it was let go off any spot, null when it was not picked up at all.
        string? DropOf(string person, int since)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(2);
            do
            {
                var m = game.Lines.Skip(since).Select(l => Released.Match(l)).LastOrDefault(m => m.Success && m.Groups[1].Value == person);
                if (m != null) return m.Groups[2].Success ? m.Groups[2].Value : "";
                Thread.Sleep(100);
            } while (DateTime.UtcNow < until);
            return null;
        }

        bool DragAndWait(string person, string from, string to, Func<bool> arrived, int seconds)
        {
            var route = routes[(from, to, ages[person])];
            for (int attempt = 0; attempt < 4; attempt++)
            {
                WipeSmog();
                if (attempt > 0) shot($"{person} retry {attempt}");
                // Smog that comes up during the drag takes the person out of the hand once it has
                // faded in (a person taken from the queue then leaves litter): the rest of the drag goes at once.
                int before = game.Lines.Count;
                game.DragPath(route, hurry: () => game.Lines.Skip(before).Any(l => l.Contains("SmogGame: the smog is up")));
                string? drop = DropOf(person, before);
                if (drop != to)
                {
                    // Taken from the queue and not put on the desk, a person is lost (it leaves, or leaves litter).
                    if (drop != null && from.EndsWith("/Head"))
                    {
                        at.Remove(person);
                        return false;
                    }
                    continue;
                }
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
                while (DateTime.UtcNow < until)
                {
                    ReadLog();
                    if (arrived()) return true;
                    Thread.Sleep(100);
                }
            }
            return false;
        }

        bool Over() => game.Lines.Skip(from).Any(l => l.Contains("AidDistributionGame: run over"));

        while (DateTime.UtcNow < deadline && !Over())
        {
            WipeSmog();
            ReadLog();
            // Registered at the desk: to the counter of its first open need.
            var registered = needs.Keys.FirstOrDefault(p => at.GetValueOrDefault(p) == "Desk 1 Spot" && needs[p].Count > 0);
            if (registered != null)
            {
                string counter = needs[registered][0] + " Spot";
                int open = needs[registered].Count;
                string person = registered;
                Assert.True(DragAndWait(person, "Desk 1 Spot", counter, () => needs[person].Count < open, 10), $"{person} did not get its {counter}" + where());
                at[person] = counter;
                deskHolder = null;
                if (shots++ < 4) shot($"{person} served");
                continue;
            }
            // Served: out through the exit.
            var served = needs.Keys.FirstOrDefault(p => needs[p].Count == 0 && !done.Contains(p) && at.GetValueOrDefault(p, "").EndsWith(" Spot") && at[p] != "Desk 1 Spot");
            if (served != null)
            {
                Assert.True(DragAndWait(served, at[served], "Exit Spot", () => done.Contains(served), 6), $"{served} did not leave" + where());
                continue;
            }
            // Waiting at a queue's head while the desk is free: to registration.
            var waiting = at.FirstOrDefault(kv => kv.Value.EndsWith("/Head")).Key;
            if (waiting != null && deskHolder == null)
            {
                string person = waiting;
                deskHolder = person;
                bool ok = DragAndWait(person, at.GetValueOrDefault(person, "Queue 1/Head"), "Desk 1 Spot", () => needs.ContainsKey(person) || !at.ContainsKey(person), 8);
                if (!at.ContainsKey(person)) { deskHolder = null; continue; }   // gave up while the smog was wiped
                Assert.True(ok, $"{person} was not registered" + where());
                at[person] = "Desk 1 Spot";
                continue;
            }
            Thread.Sleep(150);
        }
        Assert.True(Over(), "the aid run is not over" + where());
        if (expectedPeople >= 0) Assert.Equal(expectedPeople, done.Count);
        return done.Count;
    }
}
