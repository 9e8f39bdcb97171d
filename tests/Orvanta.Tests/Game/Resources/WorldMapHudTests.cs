using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Resources;

/// <summary>The world map's resource bars and superpower counter, from the scene file, run headless.</summary>
public class WorldMapHudTests : GameTestBase
{
    static readonly string[] PillarBars = { "Planet Bar", "Manpower Bar", "Assets Bar" };

    static SceneObject Part(string path) => SceneObject.Find("HUD/" + path) ?? throw new Xunit.Sdk.XunitException($"no HUD/{path}");

    // Global find sees only active objects; the ready marker waits switched off.
    static SceneObject Ready(string bar) => Part(bar + "/Slider").transform.Find("Ready")!.sceneObject;

    static string Label(string bar) => Part(bar + "/Text").GetComponent<UiText>()!.text;

    static float Fill(string bar) => Part(bar + "/Slider/Fill").GetComponent<UiImage>()!.fillAmount;

    ResourceManager LoadMap()
    {
        // The opening has been seen: its faded HUD would take no taps.
        store.SetInt("CutsceneAlredyPlayed", 1);
        store.SetInt("Chapter 1/cutsceneplayed", 1);
        SceneLoader.LoadSceneNow("world_map_test");
        // The first frame levels a new game up to 1; the bars show its maximum a frame later.
        host.Step(2);
        // The bars alone: with the level system on, full bars would level up and empty again.
        LevelupSystem.instance!.enabled = false;
        foreach (var (type, r) in ResourceManager.instance!.ResourceList)
            if (type != OVResource.Type.SuperPower) r.setMaxValue(99000);
        host.Step();
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("Content:") || w.StartsWith("sprite") || w.Contains("Textures/HUD"));
        return ResourceManager.instance!;
    }

    [Fact]
    public void The_bars_and_the_counter_show_and_fill_when_the_development_key_adds_resources()
    {
        var resources = LoadMap();

        foreach (var bar in PillarBars)
        {
            Assert.Equal("0/99000", Label(bar));
            Assert.Equal(0f, Fill(bar));
            Assert.True(Part(bar).activeInHierarchy);
            Assert.NotNull(Part(bar + "/Icon").GetComponent<UiImage>()!.sprite);
            Assert.False(Ready(bar).activeSelf);
        }
        Assert.Equal("0", Label("SuperPower Bar"));
        Assert.True(resources.SuperPowerGUI!.activeInHierarchy);
        Assert.NotNull(resources.LevelBar!.GetComponent<UiText>());

        host.TapKey(KeyCode.G);
        host.Step(3);
        Assert.True(Part("Planet Bar/Icon").GetComponent<StateAnimator>()!.IsInState("Flash"));
        Assert.Equal(9900, resources.getResourceValue(OVResource.Type.Planet));
        Assert.Equal(100, store.GetInt("Resource/Superpower"));

        host.StepSeconds(15f);
        foreach (var bar in PillarBars)
        {
            Assert.Equal("9900/99000", Label(bar));
            Assert.Equal(0.1f, Fill(bar), 3);
        }
        Assert.Equal("100", Label("SuperPower Bar"));

        // Ten presses fill every pillar: each is reported once as it reaches its maximum.
        new SceneObject("Tracking").AddComponent<TrackingController>();
        for (int i = 0; i < 9; i++)
        {
            host.TapKey(KeyCode.G);
            host.Step();
        }
        host.StepSeconds(15f);
        Assert.Equal(new[] { "Env", "Soc", "Eco" }, Events("ResourceMaxed").Select(e => (string)e.Params["MaxedPillar"]!));
        foreach (var bar in PillarBars)
        {
            Assert.Equal("99000/99000", Label(bar));
            Assert.Equal(1f, Fill(bar), 3);
            Assert.True(Ready(bar).activeSelf);
        }
        Assert.Equal("1000", Label("SuperPower Bar"));
    }

    [Fact]
    public void The_key_does_nothing_outside_a_development_build_and_a_tap_on_a_bar_is_answered()
    {
        var resources = LoadMap();
        GameEngine.developmentBuild = () => false;
        host.TapKey(KeyCode.G);
        host.Step();
        Assert.All(resources.ResourceList.Values, r => Assert.Equal(0, r.getValue()));

        // The planet bar sits at the top left of the 1280x720 HUD.
        host.MouseDown(0, new Vec2(158, 678));
        host.Step();
        host.MouseUp(0);
        host.Step();
        Assert.Contains("GUI/DialogButtonClicked", PlayingGroups);
    }
}
