using Orvanta.Runtime;
using Orvanta.Tests.Game.Aid;
using Xunit;

namespace Orvanta.Tests.Game.Recycle;

/// <summary>Recycling game A on its shipped scene: sorting by drag, the smog that interrupts it, its score.</summary>
public class RecycleGameTests : GameTestBase
{
    static AidDistributionGame Game => AidDistributionGame.instance!;

    /// <summary>The scene alone; with an engine (made after the load, which would take it away) the smog counts as a dialog.</summary>
    AidDistributionGame Load(string situation = "s1", bool start = true, bool engine = false)
    {
        GameEngine.minigame_situation_id = situation;
        SceneLoader.LoadSceneNow("recycle_minigame");
        if (engine)
        {
            NewEngine();
            new SceneObject("EventSystem").AddComponent<UiEventSystem>();   // the map's, in the game
        }
        host.Step();
        if (start) Game.CameraIntroFinished();
        return Game;
    }

    static readonly OVResource.Type[] Pillars = { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets };

    [Fact]
    public void A_round_sorts_everyone_through_the_smog_and_shows_the_recycling_lines()
    {
        var g = Load(engine: true);
        Assert.True(g.RecycleGame);
        Assert.Equal(new[] { "Glass", "Paper", "Plastic", "Metal" }, g.resourcetypes);
        new AidPlayer(host).PlayToTheEnd(60 * 300);
        Assert.True(g.finishgamecalled);
        // The log, not a sample of the instance: a drag spans many frames and the smog can come and go inside one.
        Assert.Single(log.Lines, l => l.Message.StartsWith("SmogGame: the smog is up"));
        Assert.Single(log.Lines, l => l.Message == "SmogGame: wiped clean");
        Assert.Equal(0, g.situationData.smog_count);
        Assert.Null(SmogGame.instance);
        Assert.Equal((4f, 0f), (g.sumneedpercent, g.sumunsatisfied));
        Assert.All(g.productMaxAmounts, v => Assert.Equal(10000f, v));   // sorting never runs the bins out
        var lines = g.result!.scoreList;
        Assert.Equal(new[] { "Base Score", "Time Bonus" }, lines.Select(l => l.Key));
        Assert.Equal(400, lines[0].Value);
        // Glass, paper, plastic and metal pay 4+0+1 planet... summed over the four, doubled.
        Assert.Equal(new[] { 18, 6, 8 }, Pillars.Select(t => g.result.pillarScores[t]));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("s1", 1, 6f, 12f)]     // one smog, the first between 6 and 12 s
    [InlineData("s2", 2, 10f, 35f)]    // two: the first in the first half of 10..60 s
    public void The_smog_is_scheduled_from_the_level(string sit, int count, float from, float to)
    {
        var g = Load(sit);
        Assert.Equal(count, g.situationData.smog_count);
        Assert.InRange(g.smog_time, from, to);
    }

    [Fact]
    public void Smog_comes_at_its_time_blocks_grabs_and_the_next_is_scheduled_once_it_is_wiped()
    {
        var g = Load("s2", engine: true);
        g.smog_time = 2f;
        g.situationData.smog_time_min = 5f;
        g.situationData.smog_time_max = 8f;
        host.StepSeconds(1.9f);
        Assert.Null(g.smoggame);
        host.StepSeconds(0.3f);
        Assert.NotNull(g.smoggame);
        Assert.Equal(1, g.situationData.smog_count);
        host.StepSeconds(1.2f);
        var sg = g.smoggame!.GetComponent<SmogGame>()!;
        Assert.True(GameEngine.instance!._isDialogActive, $"{sg._playing} {sg.t} {sg.remaining} {GameEngine.instance == null} {string.Join(";", log.Errors)}");
        new AidPlayer(host) { useMouse = true }.WipeSmog();
        Assert.True(host.StepUntil(() => SmogGame.instance == null, 120));
        Assert.False(GameEngine.instance!._isDialogActive);
        host.Step(2);
        Assert.InRange(g.smog_time - g.gameTimer, 4.9f, 8.1f);
    }

    public static TheoryData<bool, float, bool, string, bool> Gates => new()
    {
        // recycling, met units, time ran out: lines shown, paid
        { true, 4f, false, "Base Score,Time Bonus", true },
        { true, 2f, false, "Base Score,Time Bonus", false },   // 200 + a small time bonus is below 300: the hidden stock bonus no longer opens it
        { true, 4f, true, "Base Score,Time Bonus", true },     // sorted before the time ran out still counts
        { true, 0f, false, "Base Score", false },
        { false, 2f, true, "Base Score", false },              // the aid camp keeps its own rule
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_reward_gate_counts_what_the_score_lines_show(bool recycle, float met, bool timedOut, string lines, bool paid)
    {
        var g = Load();
        g.RecycleGame = recycle;
        g.remainingResourceBonus = 200f;
        g.remainingTimeBonus = 1f;
        g.sumneedpercent = met;
        foreach (var t in Pillars) g.pillarScores[t] = 5;
        g.gameTimer = timedOut ? g.situationData.time_limit : 100f;
        g.finishGame();
        Assert.Equal(lines, string.Join(",", g.result!.scoreList.Select(l => l.Key)));
        Assert.All(Pillars, t => Assert.Equal(paid ? 10 : 0, g.result.pillarScores[t]));
    }

    [Fact]
    public void Aborting_under_the_smog_pays_nothing_and_leaves_no_dialog_open()
    {
        var g = Load(engine: true);
        g.smog_time = 0.5f;
        host.StepSeconds(2.5f);
        Assert.NotNull(SmogGame.instance);
        Assert.True(GameEngine.instance!._isDialogActive);
        var engine = GameEngine.instance!;
        g.AbortGame();
        Assert.Empty(g.result!.scoreList);
        Assert.All(Pillars, t => Assert.Equal(0, g.result.pillarScores[t]));
        SceneLoader.UnloadScene("recycle_minigame");
        host.Step(2);
        Assert.Null(SmogGame.instance);
        Assert.Equal(0, engine.active_dialog_count);
    }
}
