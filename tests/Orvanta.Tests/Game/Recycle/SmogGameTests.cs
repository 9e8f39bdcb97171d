/*
 * Opens the smog overlay on a bare engine and checks how wiping, fading and destroying it change
 * its puff count and the engine's count of active dialogs. Open builds a fresh set for each call,
 * and the tests then step 1.1 seconds to get past the fade-in before they expect wiping to work.
 * Some tests wipe through real mouse events, others call cleaned directly when the number of puffs
 * must be exact.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Recycle;

/// <summary>The smog overlay from its shipped template, wiped by mouse over the real UI events.</summary>
public class SmogGameTests : GameTestBase
{
    GameEngine engine = null!;

    /// <summary>
    /// The engine is made before the overlay and kept in the field, so tests can read its dialog
    /// count. Two frames pass before the component is handed out.
    /// </summary>
    SmogGame Open()
    {
        engine = NewEngine();
        new SceneObject("EventSystem").AddComponent<UiEventSystem>();
        var o = AssetLibrary.LoadTemplate("Prefabs/Smog/SmogGame")!.Instantiate();
        host.Step(2);
        return o.GetComponent<SmogGame>()!;
    }

    /// <summary>
    /// Takes the middle of the puff's bounding box: a box starting at x 100 and 40 wide gives 120.
    /// </summary>
    static Vec2 PuffOnScreen(SmogElement e)
    {
        var q = ((UiRect)e.transform).WorldCorners().Bounds2D();
        return new Vec2(q.x + q.width / 2f, q.y + q.height / 2f);
    }

    [Fact]
    public void Puffs_fade_in_for_a_second_unwipeable_then_the_overlay_blocks_input_until_wiped()
    {
        UseSoundGroups("GUI/Smog", "Smog/Started", "Smog/Clean element", "Smog/Finished");
        var s = Open();
        Assert.Same(s, SmogGame.instance);
        Assert.True(s._playing);
        Assert.Equal(100, s.remaining);
        var first = s._elements.First();
        host.MouseDown(0, PuffOnScreen(first));
        host.Step();
        host.MouseUp(0);
        host.Step();
        Assert.Equal(100, s.remaining);           // during the fade-in nothing goes
        Assert.Equal(0, engine.active_dialog_count);
        host.StepSeconds(1.1f);
        Assert.Equal(1, engine.active_dialog_count);

        // Hovering with no button held wipes nothing; pressing wipes every puff under the pointer.
        var at = PuffOnScreen(s._elements.First());
        host.MouseMove(at);
        host.Step(2);
        Assert.Equal(100, s.remaining);
        host.MouseDown(0, at);
        host.Step();
        host.MouseUp(0);
        host.Step();
        // Only a range is checked, as overlapping puffs can go in the same press.
        Assert.InRange(s.remaining, 0, 99);
    }

    [Theory]
    [InlineData(10, true)]     // 90 left: the title keeps pulsing
    [InlineData(11, false)]    // 89 left: it starts to fade
    public void The_title_fades_once_more_than_a_tenth_is_gone(int wiped, bool titleWhole)
    {
        var s = Open();
        host.StepSeconds(1.1f);
        // The puffs to wipe are copied to a list first, so the loop does not walk _elements while
        // cleaned runs.
        foreach (var e in s._elements.Take(wiped).ToList()) e.cleaned(null);
        host.Step(5);
        var group = s.title_text!.GetComponent<UiGroup>()!;
        Assert.Equal(titleWhole, group.alpha == 1f);
    }

    [Fact]
    public void A_sweep_over_part_of_the_smog_leaves_the_rest_and_the_overlay_stays()
    {
        var s = Open();
        host.StepSeconds(1.1f);
        var y = 360f;
        host.MouseDown(0, new Vec2(0, y));
        // A frame follows each 20-pixel move, so the sweep is handled as 33 separate pointer
        // positions with the button held.
        for (int x = 0; x <= 640; x += 20) { host.MouseMove(new Vec2(x, y)); host.Step(); }
        host.MouseUp(0);
        host.Step(30);
        Assert.InRange(s.remaining, 1, 99);
        Assert.NotNull(SmogGame.instance);
        Assert.Equal(1, engine.active_dialog_count);
    }

    [Fact]
    public void Wiped_clean_it_fades_out_removes_itself_and_gives_the_input_back()
    {
        var s = Open();
        host.StepSeconds(1.1f);
        foreach (var e in s._elements.ToList()) e.cleaned(null);
        host.StepSeconds(1f);
        Assert.False(s.sceneObject);
        Assert.Null(SmogGame.instance);
        Assert.Equal(0, engine.active_dialog_count);
    }

    /// <summary>
    /// Covers both sides of the fade-in. Destroyed early, the overlay has raised nothing, so the
    /// count must stay at 0 and not drop to -1; destroyed after 1.1 seconds, it must take back its
    /// own 1.
    /// </summary>
    [Fact]
    public void Destroyed_by_its_opener_mid_wipe_it_lowers_only_the_count_it_raised()
    {
        var s = Open();
        RuntimeObject.Destroy(s.sceneObject);     // before it counted as a dialog
        host.Step();
        Assert.Equal(0, engine.active_dialog_count);
        var t = Open();
        host.StepSeconds(1.1f);
        Assert.Equal(1, GameEngine.instance!.active_dialog_count);
        RuntimeObject.Destroy(t.sceneObject);
        host.Step();
        Assert.Equal(0, GameEngine.instance!.active_dialog_count);
        Assert.Null(SmogGame.instance);
    }
}
