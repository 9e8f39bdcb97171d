/*
 * Runs the level-up window from its real template, without a level system that opened it. Open
 * builds the engine, the resources and the level data, instantiates the template and hands it a
 * description for level 3. One test then steps through the timed show of gauges, rows and
 * fireworks, the other through the delayed steps of closing. Waiting times matter in both, because
 * the window spreads its work over many frames.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Levelup;

/// <summary>The level-up window from its real template, opened for level 3 (entry 2: threshold 200).</summary>
public class LevelupDialogTests : GameTestBase
{
    GameEngine engine = null!;
    ResourceManager resources = null!;
    LevelupSystem levels = null!;

    LevelupDialog Open(int superpowerReward, params string[] rows)
    {
        engine = NewEngine();
        resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        levels = new SceneObject("LevelupSystem").AddComponent<LevelupSystem>();
        // The entry for a level sits one below its number: level 3 takes its threshold, reward and
        // unlock rows from index 2. That is why the test's reward and row texts go there.
        levels.levelupData = new List<LevelupData>
        {
            new() { value = 0 }, new() { value = 100 },
            new() { value = 200, superpowerReward = superpowerReward, unlockList = rows.Select(t => new UnlockData { text = t }).ToList() },
            new() { value = 300 },
        };
        // The level is set in the component and in the store, so either source gives 3.
        levels.act_level = 3;
        store.SetInt("Resource/Level", 3);
        var template = AssetLibrary.LoadTemplate("Prefabs/GUI/Levelup Dialog") ?? throw new Xunit.Sdk.XunitException("no window template");
        var window = template.Instantiate();
        window.SetActive(true);
        var dialog = window.GetComponent<LevelupDialog>()!;
        dialog.init(new LevelupDialogDesc(3));
        return dialog;
    }

    static List<SceneObject> Rows(LevelupDialog d) => d.unlocks!.transform.Children.Select(t => t.sceneObject).ToList();

    [Theory]
    [InlineData(0, new[] { "12", "New chapter" }, new[] { "0", "12", "New chapter" }, 0)]
    [InlineData(25, new string[0], new[] { "25" }, 25)]
    public void Shows_the_levels_fills_the_gauges_and_adds_the_rows(int reward, string[] rows, string[] shown, int superpower)
    {
        var d = Open(reward, rows);
        Assert.Equal(("2", "3"), (d.oldlevel!.text, d.newlevel!.text));
        Assert.Equal(200f, d.planetBarSlider!.maxValue);
        // No frame has run yet, so the reward has to be credited by init itself and not at the end
        // of the show.
        Assert.Equal(superpower, resources.SuperPowerAmount);
        Assert.Contains("GUI/Evaluation success", PlayingGroups);

        host.StepSeconds(1f);
        // One second in, the gauge is on its way to 200; the range is the midpoint 100 plus or
        // minus 40. The rows must still be missing.
        Assert.InRange(d.assetsBarSlider!.value, 60f, 140f);
        Assert.Empty(Rows(d));
        // Each unlock row adds half a second: two rows wait 1.6 + 1 + 3 = 5.6 s, none 4.6 s.
        host.StepSeconds(1.6f + 0.5f * rows.Length + 3f);
        Assert.Equal("200", d.manpowerBarText!.text);
        Assert.Equal(shown, Rows(d).Select(r => r.GetComponentInChildren<UiText>()!.text));
        var fireworks = SceneObject.FindObjectsOfType<FireworkParticleSystem>();
        Assert.NotEmpty(fireworks);
        // Each sits on its random anchor of the window's canvas, not at the canvas's offset from the world origin.
        Assert.All(fireworks, f =>
        {
            var at = Assert.IsType<UiRect>(f.transform).anchoredPosition;
            Assert.True(at.magnitude < 1e-3f, at.ToString());
        });
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Closing_lowers_the_dialog_count_then_tells_the_level_system_half_a_second_later()
    {
        var d = Open(0);
        host.Step();
        Assert.Equal(1, engine.active_dialog_count);
        // The test opened the window itself, so it has to set the flag that closing is expected to
        // clear.
        levels.levelUpDialogActive = true;
        d.OnOK();
        host.StepUntil(() => engine.active_dialog_count == 0);
        // At the moment the count reaches 0, the level system is not yet told and the window
        // object still lives; both change within the next 0.6 s.
        Assert.True(levels.levelUpDialogActive);
        Assert.True(d);
        host.StepSeconds(0.6f);
        Assert.False(levels.levelUpDialogActive);
        Assert.False(d);
    }
}
