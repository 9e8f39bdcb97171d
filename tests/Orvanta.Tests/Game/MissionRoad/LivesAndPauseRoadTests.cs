using Orvanta.Runtime;
using Orvanta.Tests.Game.MinigameFramework;
using Xunit;

namespace Orvanta.Tests.Game.MissionRoad;

/// <summary>The shipped map: missions spend lives, the pause window resumes or aborts, and lives come back while the game is closed.</summary>
public class LivesAndPauseRoadTests : GameTestBase
{
    static readonly DateTime Start = new(2026, 3, 28, 20, 0, 0);
    readonly FixedClock clock = new() { LocalNow = Start };
    public LivesAndPauseRoadTests() => AppServices.Clock = clock;

    static MinigameTest Node(string name) => SceneObject.Find("Map/Chapter 1/" + name)!.GetComponent<MinigameTest>()!;

    // The heart itself is on (the HUD around it is hidden while a mission runs).
    static int BrightHearts(LifeSystem lives) => lives.hearts.Count(h => h != null && h.sceneObject.activeSelf && h.color.a > 0.9f);

    void LoadMap(HeadlessHost h)
    {
        SceneLoader.LoadSceneNow("world_map_test");
        h.Step(2);
        RoadPlayer.TapThroughCutscene(h);
    }

    AidDistributionGame StartMission(HeadlessHost h, MinigameTest node)
    {
        node.start_minigame();
        Assert.True(h.StepUntil(() => AidDistributionGame.instance != null, 120));
        return AidDistributionGame.instance!;
    }

    static void Click(MinigamePauseDialog window, string button) =>
        window.transform.Find("Window/" + button)!.sceneObject.GetComponent<UiButton>()!.onClick.Invoke();

    MinigamePauseDialog Pause(HeadlessHost h)
    {
        h.TapKey(KeyCode.Escape);
        Assert.True(h.StepUntil(() => GameEngine.paused, 120), "the pause window pauses once it is in");
        return SceneObject.FindObjectOfType<MinigamePauseDialog>()!;
    }

    [Fact]
    public void Missions_spend_lives_the_pause_window_resumes_and_aborts_and_a_later_start_gives_lives_back()
    {
        LoadMap(host);
        var lives = LifeSystem.instance!;
        Assert.True(lives.activated, "the first chapter switches lives on");
        host.StepSeconds(1f);
        Assert.Equal(5, BrightHearts(lives));
        Assert.False(lives.life_timer_text!.sceneObject.activeSelf);

        // The recycling node.
        var node = Node("Mission 3");
        node.unlock();
        var game = StartMission(host, node);
        Assert.Equal(4, lives.Life);

        // Pause and resume: the round runs on. The back key is the mission's: the map opens nothing.
        var window = Pause(host);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("quit menu"));
        Click(window, "Resume");
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<MinigamePauseDialog>() == null, 120));
        Assert.False(GameEngine.paused);
        Assert.False(game.finishgamecalled);

        // Pause and abort: back on the map with an empty result, and the life stays spent.
        window = Pause(host);
        Click(window, "Abort");
        Assert.True(host.StepUntil(() => SceneLoader.GetSceneByName("recycle_minigame") == null, 120));
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 120));
        Assert.Equal(0, SceneObject.FindObjectOfType<EvalDialog>()!.descriptor!.score.ScoreSum);
        Assert.False(GameEngine.paused);

        // A second start: three lives left, the countdown to the next one shows.
        RuntimeObject.Destroy(SceneObject.FindObjectOfType<EvalDialog>()!.sceneObject);
        host.Step();
        StartMission(host, node);
        Assert.Equal(3, lives.Life);
        host.StepSeconds(1f);
        Assert.Matches(@"^\d+:\d\d$", lives.life_timer_text.text);
        Assert.False(lives.life_timer_text.sceneObject.activeInHierarchy, "the map's HUD rests under the mission");

        // Quit, and come back a life and a half later: one life regained, the countdown half gone.
        clock.LocalNow = Start.AddSeconds(1.5 * lives.life_load_sec);
        var second = Restart();
        LoadMap(second);
        lives = LifeSystem.instance!;
        Assert.Equal(4, lives.Life);
        second.StepSeconds(1f);
        Assert.Equal(4, BrightHearts(lives));
        Assert.Equal(LifeSystem.countdownText(lives.life_load_sec, lives.life_timer), lives.life_timer_text!.text);
        Assert.InRange(lives.life_timer, lives.life_load_sec * 0.5f - 5f, lives.life_load_sec * 0.5f + 5f);
    }
}
