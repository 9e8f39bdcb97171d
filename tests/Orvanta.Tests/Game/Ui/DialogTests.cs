/*
 * Exercises the dialog base class through TestDialog, a subclass that records when its entrance
 * and exit end. Template builds a window prefab in code, Open clones it, and each test then steps
 * the host; at 0.125 s a frame the half-second entrance or exit takes four steps. Tests that need
 * the open-dialog counter create an engine before opening a window. After die() the exit runs,
 * disappearAnimationDone is called, and the window either destroys itself or starts a second
 * entrance.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Ui;

/// <summary>A window that records its two slots; it destroys itself at the end of its exit, or shows a second page.</summary>
public class TestDialog : AbstractDialog
{
    /// <summary>
    /// Asks for one more page at the end of the next exit; it is used up there, so a test must set
    /// it again for a third page.
    /// </summary>
    public bool secondPage;
    /// <summary>
    /// Entries are kept in call order, so a test can check both how often the slots ran and in
    /// which order.
    /// </summary>
    [NonSerialized] public readonly List<string> calls = new();

    protected override void appearAnimationDone() => calls.Add("appear");

    protected override void disappearAnimationDone()
    {
        calls.Add("disappear");
        if (secondPage)
        {
            // Cleared before the new entrance so that the next exit takes the destroy branch;
            // otherwise the window would reopen after every close.
            secondPage = false;
            // Runs the entrance again on the same object, which is why "appear" can be recorded
            // twice.
            born();
        }
        else
        {
            Destroy(sceneObject);
        }
    }
}

/// <summary>The dialog base at a steady 0.125 s per frame: counter pairing, poses, the button lock and the close guard.</summary>
public class DialogTests : GameTestBase
{
    /// <summary>
    /// Away from the origin, and with a scale other than 1, so that a window returning to its own
    /// pose can be told from one reset to defaults.
    /// </summary>
    static readonly Vec3 WindowPos = new(100f, 50f, 0f);
    static readonly Vec3 WindowScale = new(2f, 2f, 2f);

    public DialogTests() : base(0.125f) { }

    /// <summary>A window template: "Window" (with Ok and a disabled Cancel) and a dimming background.</summary>
    static ObjectTemplate Template(bool window = true, bool background = true, bool backgroundHits = true)
    {
        var t = new ObjectTemplate("Dialog");
        if (window)
        {
            // The window part sits below an extra level, so the dialog has to search deeper than
            // its direct children to find it.
            var w = new SceneObject("Panel", t.Root.transform);
            var part = new SceneObject("Window", w.transform);
            part.transform.localPosition = WindowPos;
            part.transform.localScale = WindowScale;
            // The three buttons cover the cases of the lock: enabled, already disabled, and
            // enabled on an inactive object.
            new SceneObject("Ok", part.transform).AddComponent<UiButton>();
            new SceneObject("Cancel", part.transform).AddComponent<UiButton>().enabled = false;
            new SceneObject("Hidden", part.transform).AddComponent<UiButton>();
            // Only the object is switched off; the button's own enabled flag stays true, which the
            // lock test checks.
            part.transform.Find("Hidden")!.sceneObject.SetActive(false);
        }
        var dialog = t.Root.AddComponent<TestDialog>();
        if (background)
        {
            var bg = new SceneObject("Background", t.Root.transform).AddComponent<UiImage>();
            // The alpha of 0.5 differs from both ends of the fade, and the uneven colour shows
            // that only alpha changes.
            bg.color = new ColorF(0.2f, 0.3f, 0.4f, 0.5f);
            bg.raycastTarget = backgroundHits;
            dialog.m_BackgroundToFade = bg;
        }
        return t;
    }

    static TestDialog Open(ObjectTemplate t) => t.Instantiate<TestDialog>()!;

    /// <summary>
    /// Needs a template with a window part, since it looks among the children of m_Window.
    /// </summary>
    static UiButton Button(TestDialog d, string name) => d.m_Window!.Find(name)!.sceneObject.GetComponent<UiButton>()!;

    // ---- the open-dialog counter ------------------------------------------------------------

    public static TheoryData<string, int[]> CounterScripts() => new()
    {
        { "+A +B dieA dieB", new[] { 1, 2, 1, 0 } },
        { "+A +B dieB +C dieA dieC", new[] { 1, 2, 1, 2, 1, 0 } },
        { "+A offA onA killA", new[] { 1, 0, 1, 0 } },
        { "+A +B killB nowA", new[] { 1, 2, 1, 0 } },
        { "+A offA killA", new[] { 1, 0, 0 } },
        { "+A pageA offA onA dieA", new[] { 1, 1, 0, 1, 0 } },
        { "+A removeA removeA offA", new[] { 1, 0, 0, 0 } },
        { "+A +B unload", new[] { 1, 2, 0 } },
    };

    [Theory]
    [MemberData(nameof(CounterScripts))]
    public void Each_window_holds_one_count_from_enabling_until_it_is_switched_off_or_destroyed(string script, int[] counts)
    {
        // The engine must exist before the first window opens, as its counter is read after every
        // script step.
        var engine = NewEngine();
        // Keeps the engine through the "unload" step, after which its counter is still read.
        SceneObject.SurviveSceneLoads(engine.sceneObject);
        host.Step();
        var template = Template();
        var windows = new Dictionary<char, TestDialog>();
        var seen = new List<int>();
        foreach (var step in script.Split(' '))
        {
            // The last character names the window and the rest is the operation: "dieA" is "die"
            // on window A.
            char id = step[^1];
            var op = step[..^1];
            switch (op)
            {
                case "+": windows[id] = Open(template); break;
                case "die":
                    windows[id].die();
                    // Four steps of exit plus the destruction fit well within the limit of ten.
                    Assert.True(host.StepUntil(() => windows[id] == null, 10));
                    break;
                case "page":
                    windows[id].secondPage = true;
                    windows[id].die();
                    // The second "appear" marks the end of the new entrance, about eight steps
                    // after die(). The count stays at 1, so turning a page does not release it.
                    Assert.True(host.StepUntil(() => windows[id].calls.Count(c => c == "appear") == 2, 20));
                    break;
                case "off": windows[id].sceneObject.SetActive(false); break;
                case "on": windows[id].sceneObject.SetActive(true); break;
                // Destroy takes effect later in the frame, so a step is needed before the count is
                // read; "now" destroys on the spot and needs none.
                case "kill": RuntimeObject.Destroy(windows[id].sceneObject); host.Step(); break;
                case "now": RuntimeObject.DestroyImmediate(windows[id].sceneObject); break;
                // The script removes the same window twice and then switches it off, and expects 0
                // each time: a window gives back its count only once.
                case "remove": windows[id].removeDialog(); break;
                // "unload" has no window name, so splitting off its last letter leaves "unloa".
                case "unloa": host.Runtime.UnloadAllScenesButSurvivors(); host.Step(); break;
                default: throw new ArgumentException(step);
            }
            seen.Add(engine.active_dialog_count);
        }
        Assert.Equal(counts, seen);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("remove_dialog"));
    }

    [Fact]
    public void Without_an_engine_a_window_opens_and_closes_and_leaves_the_counter_alone()
    {
        // No engine is created here, so there is no counter to join and added stays false.
        var d = Open(Template());
        host.Step(5);
        d.die();
        host.Step(6);
        Assert.Equal(new[] { "appear", "disappear" }, d.calls);
        Assert.False(d.added);
        // The C# reference still works for reading calls and added; comparing it with null is what
        // reports the object as destroyed.
        Assert.True(d == null);
    }

    // ---- entrance and exit ------------------------------------------------------------------

    // Frame by frame at 0.125 s over 0.5 s: t = 0, 0.25, 0.5, 0.75, 1 (ease-out-cubic for the
    // window, ease-in-out-sine for the background's alpha).
    static readonly float[] CubicOut = { 0f, 0.578125f, 0.875f, 0.984375f, 1f };
    /// <summary>
    /// Each entry is (1 - cos(πt)) / 2, so t = 0.25 gives (1 - 0.7071) / 2 = 0.1464. The cubic
    /// entries are 1 - (1 - t)³, so t = 0.25 gives 1 - 0.421875 = 0.578125.
    /// </summary>
    static readonly float[] SineInOut = { 0f, 0.1464466f, 0.5f, 0.8535534f, 1f };

    [Fact]
    public void The_entrance_grows_and_slides_the_window_in_and_fades_the_background_in_over_half_a_second()
    {
        var d = Open(Template());
        var w = d.m_Window!;
        var bg = d.m_BackgroundToFade!;
        for (int frame = 0; frame <= 4; frame++)
        {
            // Frame 0 is checked without a step: the start pose is applied on opening, so the
            // window is never seen at full size first.
            if (frame > 0) host.Step();
            Near(WindowScale * CubicOut[frame], w.localScale);
            // The slide starts 1000 units to the right and closes with the same curve as the
            // scale: on frame 1, x is 100 + 1000 × 0.421875 = 521.875.
            Near(WindowPos + new Vec3(1000f * (1f - CubicOut[frame]), 0f, 0f), w.position);
            Near(SineInOut[frame], bg.color.a);
            Assert.Equal(frame == 4 ? new[] { "appear" } : Array.Empty<string>(), d.calls);
        }
        // The fade ends at full alpha, not at the template's 0.5, and leaves the colour alone.
        Assert.Equal(new ColorF(0.2f, 0.3f, 0.4f, 1f), bg.color);
        Assert.True(bg.raycastTarget);
    }

    [Fact]
    public void The_exit_shrinks_the_window_in_place_and_fades_the_background_out_letting_touches_through()
    {
        var d = Open(Template());
        host.Step(4);
        var w = d.m_Window!;
        var bg = d.m_BackgroundToFade!;
        d.die();
        // Touches pass through from the moment of die(), before any exit frame has run.
        Assert.False(bg.raycastTarget);
        for (int frame = 0; frame <= 4; frame++)
        {
            if (frame > 0) host.Step();
            // The exit runs the entrance curve towards zero: on frame 1 the scale is 2 × (1 -
            // 0.578125) = 0.84375.
            Near(WindowScale * (1f - CubicOut[frame]), w.localScale);
            Near(WindowPos, w.position);
            Near(1f - SineInOut[frame], bg.color.a);
        }
        Assert.Equal(new[] { "appear", "disappear" }, d.calls);
        host.Step();
        Assert.True(d == null);
    }

    [Fact]
    public void A_window_opened_while_paused_waits_off_screen_until_the_game_runs_again()
    {
        NewEngine();
        host.Step();
        GameEngine.SetPaused(true);
        host.Step();
        var d = Open(Template());
        // Twenty frames are 2.5 s, five times the entrance, so any progress made while paused
        // would show.
        host.Step(20);
        Near(Vec3.zero, d.m_Window!.localScale);
        Near(WindowPos + new Vec3(1000f, 0f, 0f), d.m_Window.position);
        Assert.Empty(d.calls);

        GameEngine.SetPaused(false);
        host.Step(6);
        Assert.Equal(new[] { "appear" }, d.calls);
        Near(WindowPos, d.m_Window.position);
    }

    [Fact]
    public void A_template_without_a_window_part_is_reported_and_still_counts_and_closes()
    {
        var engine = NewEngine();
        host.Step();
        var d = Open(Template(window: false));
        // The missing part is reported on opening, before a step; the checks below show that the
        // timing and both slots work without it.
        Assert.Contains(log.Errors, e => e.Contains("no descendant named \"Window\""));
        Assert.Equal(1, engine.active_dialog_count);
        host.Step(4);
        d.die();
        host.Step(5);
        Assert.Equal(new[] { "appear", "disappear" }, d.calls);
        Assert.Equal(0, engine.active_dialog_count);
    }

    // ---- buttons, callbacks and the close guard ---------------------------------------------

    [Fact]
    public void Die_locks_only_the_enabled_buttons_of_active_objects_and_the_next_entrance_frees_them()
    {
        var d = Open(Template());
        // Keeps the window alive past its exit, so that the unlocking by the second entrance can
        // be seen.
        d.secondPage = true;
        var ok = Button(d, "Ok");
        var cancel = Button(d, "Cancel");
        var hidden = Button(d, "Hidden");
        host.Step(4);
        d.die();
        Assert.False(ok.enabled);
        Assert.False(cancel.enabled);
        Assert.True(hidden.enabled);
        // The list holds only what die() itself switched off. Cancel was off already and is left
        // out, so the next entrance does not turn it on.
        Assert.Equal(new[] { ok }, d.m_Buttons);

        host.Step(4);
        Assert.True(ok.enabled);
        Assert.False(cancel.enabled);
        Assert.Empty(d.m_Buttons);
    }

    [Fact]
    public void Die_with_a_callback_leaves_the_buttons_on_and_calls_back_before_the_exit_slot()
    {
        var d = Open(Template());
        host.Step(4);
        d.die(() => d.calls.Add("cb"));
        Assert.True(Button(d, "Ok").enabled);
        // Stops one frame short of the end of the exit; the fourth step then runs the callback and
        // the slot together, callback first.
        host.Step(3);
        Assert.Equal(new[] { "appear" }, d.calls);
        host.Step();
        Assert.Equal(new[] { "appear", "cb", "disappear" }, d.calls);
    }

    [Theory]
    [InlineData("die", "die")]
    [InlineData("die", "cb")]
    [InlineData("cb", "die")]
    [InlineData("cb", "cb")]
    public void A_second_close_request_while_closing_is_ignored(string first, string second)
    {
        var d = Open(Template());
        host.Step(4);
        int actions = 0;
        void Close(string how)
        {
            if (how == "die") d.die();
            else d.die(() => actions++);
        }
        Close(first);
        // Two steps put the second request in the middle of the exit.
        host.Step(2);
        Close(second);
        Assert.True(log.Contains("already closing"));
        host.Step(5);
        // Only the first request's callback may run: "die" then "cb" gives 0, and "cb" then "cb"
        // gives 1.
        Assert.Equal(first == "cb" ? 1 : 0, actions);
        Assert.Equal(new[] { "appear", "disappear" }, d.calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_page_blocks_touches_again_as_the_first_did_and_can_close_again(bool backgroundHits)
    {
        var d = Open(Template(backgroundHits: backgroundHits));
        d.secondPage = true;
        host.Step(4);
        d.die();
        Assert.False(d.m_BackgroundToFade!.raycastTarget);
        host.Step(4);
        Assert.False(d.isClosing);
        // The flag goes back to what the template had, so a background that let touches through at
        // first does so on the second page too.
        Assert.Equal(backgroundHits, d.m_BackgroundToFade.raycastTarget);

        host.Step(4);
        d.die();
        host.Step(5);
        Assert.Equal(new[] { "appear", "disappear", "appear", "disappear" }, d.calls);
        Assert.True(d == null);
    }

    /// <summary>
    /// The tolerance covers the rounded curve tables and the float steps of the animation.
    /// </summary>
    static void Near(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"expected {expected}, got {actual}");

    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");
}
