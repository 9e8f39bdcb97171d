/*
 * Checks how ResourceManager owns the four resource values: creation, clamped changes,
 * "ResourceMaxed" reports, storing, and the easing of the HUD bars, plus the payout of a
 * ResourceBundle and the ResourceColor table cells. The manager is reached through a static
 * instance and the easing rates are static on OVResource, so the tests watch what a second manager
 * or an earlier value leaves behind. Where bars or rates are needed, the object is switched off
 * first, given its fields and then switched on, because creation reads them at that moment.
 * Display results need a host step; values and stored keys can be read right after the call.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Resources;

public class ResourceManagerTests : GameTestBase
{
    /// <summary>
    /// These are the keys that spending or adding superpower writes. They differ from the bare keys
    /// of saveState, and the last one has a small "p", unlike the enum name SuperPower.
    /// </summary>
    static readonly string[] StoredKeys = { "Resource/Planet", "Resource/Manpower", "Resource/Assets", "Resource/Superpower" };

    /// <summary>
    /// The object is active when the component is added, so the resources exist as soon as this
    /// returns, without a host step. It is too late by then to hand over bars, so tests that need
    /// them build the object themselves.
    /// </summary>
    ResourceManager NewManager(string name = "ResourceManager") => new SceneObject(name).AddComponent<ResourceManager>();

    static OVResource R(ResourceManager m, OVResource.Type type) => m.ResourceList[type];

    /// <summary>A resource manager whose resource has the given value and maximum, with analytics listening.</summary>
    ResourceManager Manager(OVResource.Type type, int value, int max)
    {
        // The "ResourceMaxed" events that tests count are expected with this controller present; a
        // manager without one must still work silently.
        new SceneObject("TrackingController").AddComponent<TrackingController>();
        var m = NewManager();
        // The value goes in while the maximum is still 99000. With the two calls swapped, a start
        // such as 1200 under a maximum of 1000 would be cut to 1000 and the "above a lowered
        // maximum" case would be lost.
        R(m, type).setValue(value, true);
        R(m, type).setMaxValue(max);    // as the level system does: the value is not clamped again
        return m;
    }

    [Fact]
    public void Creation_makes_four_empty_resources_capped_at_99000_and_binds_the_bars()
    {
        var planetBar = new SceneObject("Planet Bar");
        var label = new SceneObject("Text", planetBar.transform).AddComponent<UiText>();
        var slider = new SceneObject("Slider", planetBar.transform).AddComponent<UiSlider>();
        var superBar = new SceneObject("SuperPower Bar");
        var superLabel = new SceneObject("Text", superBar.transform).AddComponent<UiText>();

        var o = new SceneObject("ResourceManager");
        // Switched off so that the bars and rates below are in place before creation runs;
        // SetActive(true) then triggers it with the fields filled.
        o.SetActive(false);
        var m = o.AddComponent<ResourceManager>();
        m.PlanetBar = planetBar;
        m.SuperPowerBar = superBar;
        m._textLerpFactor = 3f;
        m._sliderLerpFactor = 4f;
        o.SetActive(true);

        Assert.Same(m, ResourceManager.instance);
        // The order of the kinds is part of the check, as xUnit compares the two sequences element
        // by element.
        Assert.Equal(new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets, OVResource.Type.SuperPower },
            m.ResourceList.Keys);
        Assert.All(m.ResourceList.Values, r =>
        {
            Assert.Equal(0, r.getValue());
            Assert.Equal(ResourceManager.MaxResourceValue, r.getMaxValue());
        });
        Assert.Equal(3f, OVResource._textLerpFactor);
        Assert.Equal(4f, OVResource._sliderLerpFactor);
        Assert.Same(label, R(m, OVResource.Type.Planet)._textComponent);
        // The slider takes its range from the resource's cap at binding, before any frame has run.
        Assert.Equal(99000f, slider.maxValue);
        Assert.True(R(m, OVResource.Type.Planet).slash);
        Assert.False(R(m, OVResource.Type.SuperPower).slash);
        Assert.Null(R(m, OVResource.Type.Manpower)._textComponent);    // no bar given: nothing bound

        // Binding leaves the label text to the frame update, so one step is needed before it can
        // be read.
        host.Step();
        Assert.Equal("0/99000", label.text);
        Assert.Equal("0", superLabel.text);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_leaves_the_first_alone()
    {
        var first = NewManager();
        // A known rate is set after the first manager was created, so that the second one's 9
        // would show up here if it were copied.
        OVResource._textLerpFactor = 1f;
        var o = new SceneObject("Second");
        o.SetActive(false);
        var second = o.AddComponent<ResourceManager>();
        second._textLerpFactor = 9f;
        o.SetActive(true);
        host.Step();

        Assert.Same(first, ResourceManager.instance);
        // The variable still holds a reference, so this relies on the overloaded == that treats a
        // destroyed object as null; Assert.Null would look at the bare reference and fail.
        Assert.True(o == null);
        Assert.Equal(1f, OVResource._textLerpFactor);

        // The static instance must be cleared along with its owner, or later code would reach a
        // destroyed manager.
        RuntimeObject.DestroyImmediate(first.sceneObject);
        Assert.Null(ResourceManager.instance);
    }

    /// <summary>
    /// A report is due when a pillar crosses from below its maximum to it: 980 + 50 = 1030 is cut
    /// to 1000 and reported once, while 1000 + 10 is cut to 1000 without a report because it
    /// already stood there. A pillar at 1200 over a maximum of 1000 drops to 1000 even though 10
    /// was added, again without a report. Superpower is clamped the same way, 98990 + 50 to 99000,
    /// but has no report.
    /// </summary>
    public static TheoryData<string, OVResource.Type, int, int, int, int, int> Deltas => new()
    {
        // name, type, value, maximum, amount, value after, "maxed" reports
        { "reaches the maximum", OVResource.Type.Planet, 980, 1000, 50, 1000, 1 },
        { "already at the maximum", OVResource.Type.Planet, 1000, 1000, 10, 1000, 0 },
        { "exactly to the maximum", OVResource.Type.Assets, 990, 1000, 10, 1000, 1 },
        { "below the maximum", OVResource.Type.Manpower, 100, 1000, 50, 150, 0 },
        { "down to 0", OVResource.Type.Planet, 20, 1000, -50, 0, 0 },
        { "above a lowered maximum", OVResource.Type.Planet, 1200, 1000, 10, 1000, 0 },
        { "superpower is never maxed", OVResource.Type.SuperPower, 98990, 99000, 50, 99000, 0 },
        { "zero changes nothing", OVResource.Type.Planet, 999, 1000, 0, 999, 0 },
    };

    [Theory, MemberData(nameof(Deltas))]
    public void A_change_is_clamped_and_a_pillar_reaching_its_maximum_is_reported(string name, OVResource.Type type, int value, int max, int amount, int after, int reports)
    {
        var m = Manager(type, value, max);
        m.setResourceDelta(type, amount, "pickup", ResourceManager.GA_itemType.Reward, false);
        // Assert.True with the row's name as its message is used here so that a failure tells
        // which case broke.
        Assert.True(after == m.getResourceValue(type), name);
        var maxed = Events("ResourceMaxed").ToList();
        Assert.True(reports == maxed.Count, name);
        if (reports > 0) Assert.Equal(TrackingController.pts(type), (string)maxed[0].Params["MaxedPillar"]!);
        Assert.All(StoredKeys, k => Assert.False(store.HasKey(k)));    // changes are not stored here
    }

    [Fact]
    public void Bad_kinds_are_ignored_and_no_analytics_is_needed()
    {
        // No TrackingController is created in this test, so the maxed change further down has no
        // listener.
        var m = NewManager();
        R(m, OVResource.Type.Planet).setMaxValue(10);
        m.setResourceDelta(OVResource.Type.INVALID, 5, "", ResourceManager.GA_itemType.INVALID, true);
        // A cast can produce a kind outside the enum, which must be turned away like INVALID
        // instead of failing on the table lookup.
        m.setResourceDelta((OVResource.Type)42, 5, "", ResourceManager.GA_itemType.INVALID, true);
        m.setResourceDelta(OVResource.Type.Planet, 50, "", ResourceManager.GA_itemType.INVALID, false);    // maxed, nobody listening
        Assert.Equal(10, m.getResourceValue(OVResource.Type.Planet));
        Assert.Equal(0, m.getFlyToHudAmount(OVResource.Type.INVALID, 100));
        // One icon stands for 20 points, so 100 gives 5; an unknown kind gives 0.
        Assert.Equal(5, m.getFlyToHudAmount(OVResource.Type.Assets, 100));
        Assert.Contains(log.Warnings, w => w.StartsWith("ResourceManager:"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_change_with_flash_pulses_the_bar()
    {
        var bar = new SceneObject("Assets Bar");
        var icon = new SceneObject("Icon", bar.transform).AddComponent<StateAnimator>();
        icon.controller = AnimatorController.Load("Animations/Common/Flash");
        var o = new SceneObject("ResourceManager");
        o.SetActive(false);
        var m = o.AddComponent<ResourceManager>();
        m.AssetsBar = bar;
        o.SetActive(true);
        host.Step();

        // The same change without the flag comes first, so the later move to "Flash" can be put
        // down to the flag and not to the change itself.
        m.setResourceDelta(OVResource.Type.Assets, 5, "", ResourceManager.GA_itemType.Reward, false);
        host.Step(2);
        Assert.True(icon.IsInState("Idle"));
        m.setResourceDelta(OVResource.Type.Assets, 5, "", ResourceManager.GA_itemType.Reward, true);
        host.Step(2);
        Assert.True(icon.IsInState("Flash"));
    }

    /// <summary>
    /// A price equal to the amount held is affordable (5 for 5 leaves 0), and so is a price of 0
    /// with nothing held. A refused purchase, 4 against 5, must leave both the amount and the store
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(4, 5, false, 4)]
    [InlineData(5, 5, true, 0)]
    [InlineData(90, 30, true, 60)]
    [InlineData(0, 0, true, 0)]
    public void Spending_superpower_needs_enough_and_stores_the_resources(int have, int price, bool spent, int left)
    {
        var m = NewManager();
        // Set without the jump, so the displayed number lags at 0 while the value is, say, 90.
        // After spending 30 the display must read 60 at once, which shows that spending moves it.
        R(m, OVResource.Type.SuperPower).setValue(have, false);
        // This change is not stored by itself. Finding 7 under the Planet key later proves that
        // spending superpower writes all four resources, not just its own.
        m.setResourceDelta(OVResource.Type.Planet, 7, "", ResourceManager.GA_itemType.Reward, false);

        // Asked before spending, since the purchase lowers the amount the question depends on.
        Assert.Equal(spent, m.EnoughSuperpower(price));
        Assert.Equal(spent, m.SpendSuperpower(price));
        Assert.Equal(left, m.SuperPowerAmount);
        if (spent)
        {
            Assert.Equal(left, R(m, OVResource.Type.SuperPower)._lerpingValue);    // the counter jumps
            // The default of -1 tells a missing key from a stored 0.
            Assert.Equal(left, store.GetInt("Resource/Superpower", -1));
            Assert.Equal(7, store.GetInt("Resource/Planet", -1));
            Assert.Equal(0, store.GetInt("Resource/Manpower", -1));
            Assert.Equal(0, store.GetInt("Resource/Assets", -1));
        }
        else
        {
            Assert.All(StoredKeys, k => Assert.False(store.HasKey(k)));
        }
    }

    /// <summary>
    /// Adding int.MaxValue to 500 in plain int arithmetic would wrap to a negative number and end
    /// at 0 after clamping; the expected result is the cap. A negative amount is accepted and
    /// subtracts, 500 - 200 = 300.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 100)]
    [InlineData(98950, 100, 99000)]
    [InlineData(500, int.MaxValue, 99000)]    // no wrap-around past the int range
    [InlineData(500, -200, 300)]
    public void Adding_superpower_jumps_to_the_capped_value_and_stores_it(int have, int amount, int after)
    {
        var m = NewManager();
        R(m, OVResource.Type.SuperPower).setValue(have, true);
        m.AddSuperpower(amount);
        Assert.Equal(after, m.SuperPowerAmount);
        Assert.Equal(after, R(m, OVResource.Type.SuperPower)._lerpingValue);
        Assert.Equal(after, store.GetInt("Resource/Superpower", -1));
    }

    [Fact]
    public void The_debug_control_adds_a_hundred_superpower()
    {
        var m = NewManager();
        m.onsuperpowerbuttonclicked();
        Assert.Equal(100, m.SuperPowerAmount);
        Assert.Equal(100, store.GetInt("Resource/Superpower"));
    }

    [Fact]
    public void Queries_compare_clear_and_the_bare_keys_store()
    {
        var m = NewManager();
        m.setResourceDelta(OVResource.Type.Planet, 30, "", ResourceManager.GA_itemType.Reward, false);
        m.setResourceDelta(OVResource.Type.Manpower, 20, "", ResourceManager.GA_itemType.Reward, false);
        m.setResourceDelta(OVResource.Type.SuperPower, 5, "", ResourceManager.GA_itemType.Reward, false);
        // With 30 Planet and 20 Manpower the first kind is measured against the second, so
        // swapping the arguments turns the answer. INVALID as the second kind is no obstacle, even
        // for Assets at 0.
        Assert.True(m.isStatEnough(OVResource.Type.Planet, OVResource.Type.Manpower));
        Assert.False(m.isStatEnough(OVResource.Type.Manpower, OVResource.Type.Planet));
        Assert.True(m.isStatEnough(OVResource.Type.Assets, OVResource.Type.INVALID));

        // saveState writes under the enum names without the "Resource/" prefix, so these entries
        // do not overlap with the ones in StoredKeys.
        m.saveState();
        Assert.Equal(30, store.GetInt("Planet"));
        Assert.Equal(20, store.GetInt("Manpower"));
        Assert.Equal(0, store.GetInt("Assets", -1));
        Assert.Equal(5, store.GetInt("SuperPower"));

        // Both numbers must be reset; if just the value were cleared, the bars would still count
        // down from the old display.
        m.clearState();
        Assert.All(m.ResourceList.Values, r => Assert.Equal((0, 0f), (r.getValue(), r._lerpingValue)));
    }

    [Fact]
    public void The_bars_ease_with_game_time_and_stand_still_while_paused()
    {
        var bar = new SceneObject("Manpower Bar");
        var label = new SceneObject("Text", bar.transform).AddComponent<UiText>();
        var o = new SceneObject("ResourceManager");
        o.SetActive(false);
        var m = o.AddComponent<ResourceManager>();
        m.ManpowerBar = bar;
        o.SetActive(true);
        NewEngine();
        host.Step();

        m.setResourceDelta(OVResource.Type.Manpower, 600, "", ResourceManager.GA_itemType.Reward, false);
        // Half a minute of frames is not needed here: 30 steps must land strictly between 0 and
        // 600, which rules out both a jump and a standstill.
        host.Step(30);
        string halfway = label.text;
        Assert.NotEqual("0/99000", halfway);
        Assert.NotEqual("600/99000", halfway);

        GameEngine.SetPaused(true);
        // The text is sampled after two frames of pause, so a last update around the switch cannot
        // spoil the comparison.
        host.Step(2);
        string frozen = label.text;
        host.Step(30);
        Assert.Equal(frozen, label.text);

        GameEngine.SetPaused(false);
        // Long enough for the easing to come so close to 600 that the label shows the full value.
        host.StepSeconds(20f);
        Assert.Equal("600/99000", label.text);
    }

    [Fact]
    public void Unlimited_resources_unlock_every_node_of_the_map()
    {
        var m = NewManager();
        var nodes = Enumerable.Range(0, 3).Select(i =>
        {
            var node = new SceneObject($"Node {i}").AddComponent<MinigameTest>();
            // The middle node starts unlocked, so the call is also tried on a node that has
            // nothing to change.
            node.locked = i != 1;
            return node;
        }).ToList();
        var hidden = new SceneObject("Hidden node").AddComponent<MinigameTest>();
        hidden.locked = true;
        // Switching a node off takes it out of minigame_list, and setUnlimitedResources is
        // expected to reach just the listed nodes, so this one stays locked.
        hidden.sceneObject.SetActive(false);

        Assert.Equal(nodes, MinigameTest.minigame_list);
        m.setUnlimitedResources();
        Assert.All(nodes, n => Assert.False(n.locked));
        Assert.True(hidden.locked);
    }

    [Fact]
    public void A_bundle_pays_its_rewards_in_kind_order_and_superpower_is_not_maxed()
    {
        // Planet starts at 0 of 10, so its reward of 10 reaches the maximum exactly and triggers
        // the report. Superpower starts at 98998, so 5 more is cut to 99000 with no report.
        var m = Manager(OVResource.Type.Planet, 0, 10);
        R(m, OVResource.Type.SuperPower).setValue(98998, true);
        var bundle = new ResourceBundle(new List<KeyValuePair<string, int>>());
        // A builder that rebuilt the table backwards: it is still paid Planet first.
        bundle.pillarScores.Clear();
        bundle.pillarScores[OVResource.Type.SuperPower] = 5;
        bundle.pillarScores[OVResource.Type.Assets] = 4;
        bundle.pillarScores[OVResource.Type.Manpower] = 0;
        bundle.pillarScores[OVResource.Type.Planet] = 10;

        bundle.appendToResourceManager();

        Assert.Equal(10, m.getResourceValue(OVResource.Type.Planet));
        Assert.Equal(0, m.getResourceValue(OVResource.Type.Manpower));
        Assert.Equal(4, m.getResourceValue(OVResource.Type.Assets));
        Assert.Equal(99000, m.SuperPowerAmount);
        Assert.Equal(new[] { "Env" }, Events("ResourceMaxed").Select(e => (string)e.Params["MaxedPillar"]!));

        // Planet was paid before Assets: the pillars sent with its report still had no economy.
        var records = AnalyticsClient.Current.Records.ToList();
        // The report's place in the record list dates it: the last "Pillar Eco" value before it
        // must be 0. Had the table's own order been followed, Assets would have been paid first
        // and the value would be 4.
        int maxedAt = records.FindIndex(r => r.Kind == AnalyticsClient.KindEvent && r.Name == "ResourceMaxed");
        var ecoAtReport = records.Take(maxedAt).Last(r => r.Kind == AnalyticsClient.KindUserProperty && r.Name == "Pillar Eco");
        Assert.Equal("0", ecoAtReport.Params["value"]!.ToString());
        Assert.All(StoredKeys, k => Assert.False(store.HasKey(k)));
    }

    /// <summary>
    /// Number cells are divided by 255, so 51 becomes 0.2, and spaces after commas are allowed. The
    /// wrong count of numbers, text in their place or an unknown name makes the whole colour white,
    /// not just one channel.
    /// </summary>
    [Theory]
    [InlineData("255,128,0", 1f, 128f / 255f, 0f)]
    [InlineData("255, 128, 0", 1f, 128f / 255f, 0f)]
    [InlineData("0,0,51", 0f, 0f, 0.2f)]
    [InlineData("green", 0f, 1f, 0f)]
    [InlineData("grey", 0.5f, 0.5f, 0.5f)]
    [InlineData("gray", 0.5f, 0.5f, 0.5f)]
    [InlineData("black", 0f, 0f, 0f)]
    [InlineData("Green", 1f, 1f, 1f)]        // names match exactly
    [InlineData("255,128", 1f, 1f, 1f)]
    [InlineData("1,2,3,4", 1f, 1f, 1f)]
    [InlineData("a,b,c", 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f)]           // missing cell
    public void Colour_cells_read_names_or_three_numbers_and_else_white(string? cell, float r, float g, float b)
    {
        var members = new List<(string, ParsedJson?)> { ("ResourceColorName", ParsedJson.FromString("leaf")) };
        // For null the member is left out altogether, which tests a missing cell as distinct from
        // an empty one.
        if (cell != null) members.Add(("BaseColor", ParsedJson.FromString(cell)));
        var colour = new ResourceColor(ParsedJson.FromObject(members.ToArray()));
        Assert.Equal("leaf", colour._id);
        Assert.Equal(new ColorF(r, g, b, 1f), colour._baseColor);
        Assert.Equal(ColorF.white, colour._shapeColor);
        Assert.Equal(ColorF.white, colour._iconColor);
    }

    [Fact]
    public void A_row_without_a_colour_name_keeps_the_defaults_and_unknown_ids_give_a_fresh_record()
    {
        // The row has a valid BaseColor but no name, and the colour is still white: without a name
        // the other cells are not taken over.
        var colour = new ResourceColor(ParsedJson.FromObject(("BaseColor", ParsedJson.FromString("red"))));
        Assert.Equal("", colour._id);
        Assert.Equal(ColorF.white, colour._baseColor);

        // The colour table is static and shared with other tests, so it is put back in the finally
        // block even when an assertion throws.
        var saved = ResourceColor._allColors;
        try
        {
            var known = new ResourceColor(ParsedJson.FromObject(("ResourceColorName", ParsedJson.FromString("sea")), ("IconColor", ParsedJson.FromString("blue"))));
            ResourceColor._allColors = new() { ["sea"] = known };
            Assert.Same(known, ResourceColor.getColor("sea"));
            var fresh = ResourceColor.getColor("desert");
            Assert.Equal(("", ColorF.white), (fresh._id, fresh._iconColor));
            // Each unknown lookup gives a new record, so changing one result cannot leak into the
            // next.
            Assert.NotSame(fresh, ResourceColor.getColor("desert"));
            Assert.Equal("", ResourceColor.getColor(null)._id);
        }
        finally
        {
            ResourceColor._allColors = saved;
        }
    }
}
