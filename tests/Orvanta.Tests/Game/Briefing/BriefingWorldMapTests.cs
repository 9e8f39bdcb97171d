/*
 * Drives the world map scene with simulated taps and checks the ways out of a mission's briefing.
 * LoadMap opens the map, unlocks one node and sets the lives and superpower that decide what the
 * briefing can do; TapNode then taps where that node appears on screen and returns the briefing it
 * opened. From there a test taps start or the superpower button, steps the host until the next
 * window or scene appears, and reads the global managers to see what was paid. LoadMap has to run
 * before TapNode, which relies on the node it stored.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Briefing;

/// <summary>The shipped world map: a tapped node's briefing, started, refused for lives, or solved with superpower.</summary>
public class BriefingWorldMapTests : GameTestBase
{
    /// <summary>
    /// Null until LoadMap has run; TapNode and the assertions on the node's rank and chapter use it
    /// afterwards.
    /// </summary>
    MinigameTest node = null!;

    /// <summary>Loads the map with the aid node open, lives counting, and the given lives and superpower.</summary>
    void LoadMap(int lives, int superpower)
    {
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        store.SetInt("Chapter 1/cutsceneplayed", 1); // the chapter's unlock step is behind the player
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        node = SceneObject.Find("Map/Chapter 1/Mission 2")!.GetComponent<MinigameTest>()!;
        // Opened directly, so the tests don't depend on the progress that would normally unlock
        // this node.
        node.locked = false;
        var life = LifeSystem.instance!;
        life.activated = true;
        life.life = lives;
        var resources = ResourceManager.instance!;
        resources.AddSuperpower(superpower);
        // The bar must be visible as well as filled, since the briefing takes a visible bar as a
        // condition for offering the solve.
        resources.SuperPowerGUI!.SetActive(true);
        host.Step(2);
    }

    void Tap(UiButton b) => Tap(Centre(b.sceneObject));

    /// <summary>
    /// Taps through the camera, as a player would: the node's world position is projected to a
    /// screen point and the touch lands there. The briefing must exist right after the tap, before
    /// its entrance has been waited out.
    /// </summary>
    MinigameStartDialog TapNode()
    {
        var cam = SceneCamera.main!;
        var p = cam.WorldToScreenPoint(node.transform.position);
        Tap(new Vec2(p.x, p.y));
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(0.6f); // the entrance
        return briefing;
    }

    /// <summary>
    /// Doubles as an assertion: it fails both when there is no such component and when there are
    /// two or more.
    /// </summary>
    static T Single<T>() where T : SceneComponent => Assert.Single(SceneObject.FindObjectsOfType<T>());

    [Fact]
    public void A_tapped_node_shows_its_briefing_and_start_spends_the_lives_and_plays_its_minigame()
    {
        LoadMap(lives: 5, superpower: 0);
        var briefing = TapNode();
        Assert.Same(node, briefing.launcher);
        Assert.Same(briefing, MinigameStartDialog.instance);
        Assert.Equal(Localizer.Current.Translate("Briefing/Aid_Game/s1/Title"), briefing.title!.text);
        // Guards the comparison above, which would also pass if translation merely handed back the
        // key.
        Assert.NotEqual("Briefing/Aid_Game/s1/Title", briefing.title.text);
        Assert.Equal(Localizer.Current.Translate("Briefing/Aid_Game/s1/Description"), briefing.description!.text);
        Assert.Equal("-1", briefing.lifeprice_text!.text);
        Assert.True(briefing.lifeprice_text.sceneObject.activeInHierarchy);
        Assert.False(briefing.mennyibolmennyi_text!.sceneObject.activeInHierarchy);
        // The shipped map has cheats off: superpower price 1 and a visible bar offer the solve.
        Assert.False(GameEngine.instance!.cheatEnabled);
        // The offer doesn't depend on owning superpower: this map was loaded with 0 and the button
        // still shows.
        Assert.True(briefing.superpower_button!.sceneObject.activeInHierarchy);
        Assert.Equal("1X", briefing.superpower_text!.text);

        // A double tap: the lives go once and one minigame scene loads.
        var start = briefing.start_button!;
        // Measured once before the first tap, so the second lands on the same spot whatever the
        // briefing is doing by then.
        var at = Centre(start.sceneObject);
        Tap(at);
        Tap(at);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<AidDistributionGame>() != null, 120));
        // A few more steps give a second load, had the double tap caused one, time to show up in
        // the counts below.
        host.Step(5);
        // 5 lives less the price of 1 shown in the briefing; charging both taps would leave 3.
        Assert.Equal(4, LifeSystem.instance!.life);
        Assert.Single(GameRuntime.Current!.LoadedScenes, s => s.name == "aiddistributionminigame");
        Assert.Single(SceneObject.FindObjectsOfType<AidDistributionGame>());
        Assert.Empty(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        Assert.Null(MinigameStartDialog.instance);

        host.TapKey(KeyCode.E);   // the development key ends any mission
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 120));
        Assert.Null(SceneLoader.GetSceneByName("aiddistributionminigame"));
        // Filters for content and briefing errors, so unrelated ones logged during the mission
        // don't fail this test.
        Assert.DoesNotContain(log.Errors, e => e.Contains("Content:") || e.Contains("Briefing") || e.Contains("StartDialog"));
    }

    [Fact]
    public void With_too_few_lives_start_opens_the_buy_life_window_over_the_briefing()
    {
        LoadMap(lives: 0, superpower: 0);
        var briefing = TapNode();
        Tap(briefing.start_button!);
        host.StepSeconds(1f);
        Single<BuyLifeDialog>();
        Assert.NotNull(briefing.sceneObject);
        Assert.True(briefing.sceneObject.activeInHierarchy);
        Assert.Null(Minigame.instance);
        Assert.Null(SceneLoader.GetSceneByName("aiddistributionminigame"));
        // A refused start must leave the count at 0 and not push it to -1.
        Assert.Equal(0, LifeSystem.instance!.life);
    }

    [Fact]
    public void A_confirmed_superpower_solve_finishes_the_node_without_playing_and_pays_the_fixed_result()
    {
        LoadMap(lives: 5, superpower: 3);
        var briefing = TapNode();
        Tap(briefing.superpower_button!);
        var confirm = Single<AreYouSureDialog>();
        host.StepSeconds(0.6f);
        Assert.Equal("It will cost 1 superpower", confirm.m_Description!.text);
        Assert.True(confirm.m_Description.sceneObject.activeInHierarchy);
        Tap(confirm.m_YesButton!);
        // The repeated yes must not pay again: 3 superpower less 1 leaves 2, where a second
        // payment would leave 1.
        Tap(confirm.m_YesButton!);

        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 120));
        Assert.Equal(2, ResourceManager.instance!.SuperPowerAmount);
        Assert.Equal(5, LifeSystem.instance!.life);
        Assert.Null(SceneLoader.GetSceneByName("aiddistributionminigame"));
        var eval = Single<EvalDialog>();
        Assert.Equal(400, eval.descriptor!.score.ScoreSum);
        host.StepSeconds(1f);
        Assert.Empty(SceneObject.FindObjectsOfType<MinigameStartDialog>());

        // Claimed: all three thresholds reached, so the chapter's reward is paid at the top multiplier.
        var done = eval.doneButton!;
        // The done button becomes usable some time after the window opens, so the tap has to wait
        // for it.
        Assert.True(host.StepUntil(() => done.GetComponent<UiButton>()!.interactable, 900));
        Tap(Centre(done));
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() == null, 600));
        host.Step(2);
        // Worked out from the chapter's and engine's own values, so retuning the reward in content
        // doesn't break the test. It is compared with the whole Planet amount, which therefore has
        // to start at zero.
        int reward = (int)FMath.Round(node.chapter!.superpower_reward * GameEngine.instance!.evalRank3Multiplier);
        Assert.Equal(reward, ResourceManager.instance!.getResourceValue(OVResource.Type.Planet));
        Assert.Equal(3, node.Rank);
    }
}
