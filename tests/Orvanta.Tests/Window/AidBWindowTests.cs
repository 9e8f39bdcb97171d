/*
 * Supplies the aid B specifics for the node run that the base class's PlayNode drives. PlayNode
 * first plays the node headless, where LearnRound fills the spot positions, head offsets and
 * camera copy; only then does it start the real window and call PlayRound, which turns that
 * geometry into mouse paths. PlayRound knows the window's state only through the game's log lines,
 * so their wording and the scene's spot names are part of the contract here.
 */
using System.Text.RegularExpressions;
using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Orvanta.Tests.Game.Aid;
using Xunit;
using Xunit.Abstractions;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Window;

/// <summary>
/// The second chapter's aid B node in the real window, played by mouse: the briefing's Start,
/// then each scripted person dragged by the head from the counter to registration, to the first
/// offer the staff unlock (read from the game's log, as a player hears the staff) and out through
/// the exit; the evaluation shows the game's score lines and Claim pays the pillars, which a
/// restart finds again. Screen positions come from the same run laid out headless at the window's size.
/// </summary>
public class AidBWindowTests : AidNodeWindowTest
{
    /// <summary>
    /// Must equal the window height in the base class, whose constant is private; Px flips y with
    /// it.
    /// </summary>
    const int Height = 720;
    readonly Dictionary<string, Vec3> spots = new();
    /// <summary>
    /// World offset from a person's position to the middle of the head collider, by age.
    /// </summary>
    readonly Dictionary<character_age, Vec3> headOffset = new();
    SceneCamera? projection;

    public AidBWindowTests(ITestOutputHelper output) : base(output) { }

    protected override string NodeName => "Aid B";
    protected override int Chapter => 2;
    protected override string Kind => "aid b";
    protected override string GameName => nameof(AidBDistributionGame);
    /// <summary>
    /// Each key listed must be above 0 after the claim and unchanged after the restart.
    /// Resource/Manpower, which the base list has, is not checked for this node.
    /// </summary>
    protected override string[] PaidKeys => new[] { "Resource/Planet", "Resource/Assets", "Chapter 2/Aid B/rank" };

    protected override void Seed(StoredSettings s) => AidBRoadTests.Seed(s);

    protected override bool RoundRuns() => AidBDistributionGame.instance != null && AidBDistributionGame.instance.gameTimer >= 0f;

    (int X, int Y) Px(Vec3 world)
    {
        var p = projection!.WorldToScreenPoint(world);
        // The camera counts y up from the bottom and the mouse counts it down from the top: a
        // projected y of 200 becomes 720 - 200 = 520.
        return ((int)MathF.Round(p.x), Height - (int)MathF.Round(p.y));
    }

    /// <summary>
    /// Queue spots share the one key "Counter", so the last of them in the list sets its position.
    /// </summary>
    static string Key(AidBSpot s) => s is AidBQueueSpot ? "Counter" : s.sceneObject.name;

    protected override void LearnRound()
    {
        var g = AidBDistributionGame.instance!;
        foreach (var s in g.spots) spots[Key(s)] = s.transform.position;
        projection = AidWindowPlayer.StillCopy(g.GameCamera!);
        var aid = new AidBPlayer(host) { useMouse = true };
        // The limit counts passes, not frames, since one pass may be a whole drag. It stops a
        // stuck run, which the assertion after the loop then reports.
        for (int f = 0; f < 60 * 300 && AidBDistributionGame.instance != null && !g.finishgamecalled; f++)
        {
            var h = g.playing_hero;
            // Measured only while the person stands on a spot, and once per age.
            if (h != null && h.State == AidBDistributionHero.eState.onspot && h.mc != null && !headOffset.ContainsKey(h.mc.age))
                headOffset[h.mc.age] = h.mc.head_collider!.worldCenter - h.transform.position;
            var to = h != null ? aid.NextSpot(h) : null;
            if (h != null && to != null) aid.Drag(h, to);
            else host.Step();
        }
        Assert.True(g.finishgamecalled, "the headless run did not end");
        // An age that did not turn up is derived from the other at a ratio of 0.65: an adult head
        // 2 units up gives a child's at 1.3. At least one age must have been seen, or the lookup
        // throws.
        if (!headOffset.ContainsKey(character_age.adult)) headOffset[character_age.adult] = headOffset[character_age.child] / 0.65f;
        if (!headOffset.ContainsKey(character_age.child)) headOffset[character_age.child] = headOffset[character_age.adult] * 0.65f;
    }

    /// <summary>
    /// The pointer starts on the head, where a person is picked up, while the lane itself runs
    /// between the spots' own positions.
    /// </summary>
    List<(int X, int Y)> Route(string from, string to, character_age age) =>
        LaneDrag.Route(Px(spots[from] + headOffset[age]), spots[from], spots[to], AidWindowPlayer.WindowStep, Px);

    static readonly Regex CameIn = new(@"AidBQueueSpot: (Person \d+) \((\w+)\) came in");
    static readonly Regex Unlocked = new(@"AidBKoofa: offer (\d) unlocked");
    static readonly string[] Offers = { "Water Spot", "Food Spot", "Medicine Spot" };

    protected override void PlayRound(GameWindowSession game, Func<string> where, Action<string> shot)
    {
        // Limits log searches to the current round. PlayNode has already waited for this line, so
        // it is there.
        int seen = game.Lines.ToList().FindLastIndex(l => l.Contains("AidBDistributionGame: s1 starts"));
        bool Seen(Func<string, bool> m) => game.Lines.Skip(seen).Any(m);
        // Drags up to three times and polls the log for the given seconds after each. A retry
        // repeats the same path, so it helps only if the person is still at its start.
        bool DragUntil(List<(int X, int Y)> route, Func<bool> done, int seconds)
        {
            for (int attempt = 0; attempt < 3; attempt++)
            {
                game.DragPath(route);
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
                while (DateTime.UtcNow < until)
                {
                    if (done()) return true;
                    Thread.Sleep(100);
                }
            }
            return false;
        }
        for (int n = 1; n <= 3; n++)
        {
            string person = $"Person {n}";
            // The opening bracket ends the number, so "Person 1" cannot match a longer one.
            Assert.True(game.WaitForLine(l => l.Contains($"AidBQueueSpot: {person} ("), TimeSpan.FromSeconds(60)), $"{person} did not come in" + where());
            var age = Enum.Parse<character_age>(CameIn.Match(game.Lines.Last(l => l.Contains($"AidBQueueSpot: {person} ("))).Groups[2].Value);
            // Taken before the drag to the desk, so only offers unlocked from here on count for
            // this person.
            int before = game.Lines.Count;
            Assert.True(DragUntil(Route("Counter", "Desk 1 Spot", age), () => Seen(l => l.Contains($"{person} registered")), 8), $"{person} was not registered" + where());
            Thread.Sleep(1800);   // the staff answer one after another
            // Sorted by number, not by time: if 3 is logged before 2, the list is 2, 3 and the
            // person goes to Offers[1], the Food Spot.
            var open = game.Lines.Skip(before).Select(l => Unlocked.Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).OrderBy(i => i).ToList();
            Assert.NotEmpty(open);
            string offer = Offers[open[0] - 1];
            if (n == 1) shot("registered");
            Assert.True(DragUntil(Route("Desk 1 Spot", offer, age), () => Seen(l => l.Contains($"{person} was handed offer")), 8), $"{person} got nothing at {offer}" + where());
            if (n == 1) shot("handed over");
            Thread.Sleep(800);
            // Leaving is awaited before the loop turns to the next person, so one person is
            // handled at a time.
            Assert.True(DragUntil(Route(offer, "Exit Spot", age), () => Seen(l => l.Contains($"AidBExitSpot: {person} leaves")), 6), $"{person} did not leave" + where());
        }
        Assert.Contains("Base Score 700", RunOver(game, where));
    }

    [WindowFact(Clicks = true)]
    public void The_aid_b_node_is_played_by_mouse_to_its_evaluation_and_the_rewards_stay_after_a_restart() => PlayNode();
}
