/*
 * Plays comic pages built in code against a data table filled by hand, so a test picks the times
 * it checks. The constructor sets up the story screen, input and table holder. A test then stores
 * records with Table, builds panels with Page, and begins with Start under the same id. After that
 * At moves the engine along the page's timeline and collects the sounds that begin, while the
 * assertions read the live scene objects. Checks sit close around an expected change, such as 0.95
 * and 1.05 for second 1.
 */
using Orvanta.Runtime;
using Xunit;
using Kind = Orvanta.ComicCutsceneData.Type;
using Channel = Orvanta.ComicCutsceneImage.Transition;

namespace Orvanta.Tests.Game.Story;

/// <summary>
/// The comic page on its own: panels and their items on their timelines (all from the start of the
/// page), the text boxes' look, the tap-to-skip wait, a lift finishing the page, broken pages.
/// </summary>
public class ComicPlayerTests : GameTestBase
{
    /// <summary>
    /// Pages are created under this story's transform, and the skip hint is looked up in its wide
    /// screen.
    /// </summary>
    readonly global::Orvanta.Story story;
    readonly ComicCutsceneHolder holder;
    readonly List<string> sounds = new();
    /// <summary>
    /// A playing voice is listed again on later frames, so voices are remembered by identity: one
    /// voice counts once, while two voices of the same clip count as two.
    /// </summary>
    readonly HashSet<object> heard = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Seconds of page time since Start. Only At advances it, so a direct host.Step in a test
    /// leaves it behind the engine by one frame.
    /// </summary>
    float clock;

    public ComicPlayerTests()
    {
        // The object stays inactive while its components are added and the story's fields are
        // filled, so the story has its wide screen and interface group when it is switched on.
        var so = new SceneObject("Story");
        so.SetActive(false);
        so.AddComponent<UiCanvas>();
        story = so.AddComponent<global::Orvanta.Story>();
        story.wide_screen = AssetLibrary.LoadTemplate("Prefabs/GUI/Wide Screen")!.Instantiate();
        story.interface_group = UiRect.Create("HUD", null).sceneObject.AddComponent<UiGroup>();
        so.SetActive(true);
        new SceneObject("Input").AddComponent<InputManager>();
        holder = new SceneObject("Comics").AddComponent<ComicCutsceneHolder>();
        // One frame passes here, before any test body builds a page on these objects.
        host.Step();
    }

    /// <summary>
    /// With the defaults a panel comes in at second 0 over one second and does not go out. Null
    /// channels mean nothing is animated, so the panel stands there fully visible from the start.
    /// </summary>
    sealed record Panel(float inTime = 0f, float appearTime = 1f, bool goOut = false, float outTime = 0f, float disappearTime = 1f,
        Channel[]? channels = null, bool component = true, bool active = true);

    /// <summary>
    /// An out time of 0 means the item stays until the page ends, and a null leg gives a plain box
    /// instead of a speech bubble. For a Prefab item the name picks the template.
    /// </summary>
    sealed record Item(Kind kind, string name, float inTime, float outTime, string text = "Hi", Vec2? leg = null);

    ComicCutscene Page(string id, params Panel[] panels)
    {
        var root = UiRect.Create(id, story.transform);
        // The root is switched on again only after the list of images is complete, so the comic
        // component does not come alive on a half-built page.
        root.sceneObject.SetActive(false);
        root.Stretch();
        var comic = root.sceneObject.AddComponent<ComicCutscene>();
        comic.CutsceneTextBoxPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Comic Text Box");
        var background = UiRect.Create("Background", root);
        background.Stretch();
        background.sceneObject.AddComponent<UiGroup>();
        background.sceneObject.AddComponent<UiImage>();
        for (int i = 0; i < panels.Length; i++)
        {
            var p = panels[i];
            var rect = UiRect.Create($"Panel {i + 1}", background);
            rect.sizeDelta = new Vec2(300f, 300f);
            // Panels sit side by side: the first three are centred at -320, 0 and 320, and a width
            // of 300 leaves gaps of 20.
            rect.anchoredPosition = new Vec2(-320f + 320f * i, 0f);
            rect.sceneObject.AddComponent<UiGroup>();
            rect.sceneObject.AddComponent<UiImage>();
            // Without the component the panel's timing arguments go unused, but its object still
            // exists and still joins the page's list.
            if (p.component)
            {
                var image = rect.sceneObject.AddComponent<ComicCutsceneImage>();
                image.inTime = p.inTime;
                image.appearTime = p.appearTime;
                image.shouldGoOut = p.goOut;
                image.outTime = p.outTime;
                image.disappearTime = p.disappearTime;
                image.appearMoveDirection = new Vec3(0f, -50f, 0f);
                image.disappearMoveDirection = new Vec3(0f, 50f, 0f);
                // The numeric value of a channel is its index in both arrays, so a panel leaves by
                // the same channels it came in by.
                foreach (var c in p.channels ?? Array.Empty<Channel>())
                {
                    image.appearAnims[(int)c] = true;
                    image.disappearAnims[(int)c] = true;
                }
            }
            if (!p.active) rect.sceneObject.SetActive(false);
            // Each panel is listed, even an inactive one or one lacking its component, because the
            // position in this list must match the position of its record in the table.
            comic.images.Add(rect.sceneObject);
        }
        root.sceneObject.SetActive(true);
        return comic;
    }

    /// <summary>
    /// One record is made per panel, in panel order. Its lists run in parallel: entry k of each
    /// list describes item k, so a new item field needs an Add here too, or the entries no longer
    /// line up.
    /// </summary>
    void Table(string id, params Item[][] panels)
    {
        var data = new ComicCutsceneData();
        foreach (var items in panels)
        {
            var record = new ComicCutsceneData.ByImage();
            foreach (var it in items)
            {
                record.types.Add(it.kind);
                record.names.Add(it.name);
                record.texts.Add(it.text);
                record.inTimes.Add(it.inTime);
                record.outTimes.Add(it.outTime);
                record.fontSizes.Add(20);
                record.maxCharacterPerRow.Add(30);
                record.anchors.Add(new Vec2(0.5f, 0.9f));
                record.pivots.Add(new Vec2(0.5f, 1f));
                record.legAnchors.Add(it.leg);
            }
            data.byImages.Add(record);
        }
        // This replaces whatever record the id had, so a test that sets the comic's sound must do
        // it after calling Table.
        holder.comicCutsceneDataList[id] = data;
    }

    // Steps to a moment after the start, hearing every sound that starts on the way.
    void At(float seconds)
    {
        // Summing 1/60 in floats can end a hair below the target, and the small margin stops that
        // from costing an extra frame. Times are absolute since Start: after At(1f), At(1.2f) runs
        // 12 more frames, and an earlier time runs none.
        while (clock < seconds - 1e-4f)
        {
            host.Step();
            clock += 1f / 60f;
            // Looking after each frame also catches a voice that has ended by the time the target
            // moment is reached.
            foreach (var v in sound.Voices)
                if (heard.Add(v)) sounds.Add(v.ClipName);
        }
    }

    /// <summary>
    /// The clock is zeroed together with the page's start, so a number given to At reads directly
    /// as an in or out time from the table.
    /// </summary>
    ComicCutscene Start(ComicCutscene comic, string id)
    {
        comic.start(id);
        clock = 0f;
        return comic;
    }

    /// <summary>
    /// Only direct children of the panel are searched, and matching on the start of the name lets
    /// through a suffix such as "(Clone)".
    /// </summary>
    static List<SceneObject> Items(ComicCutscene comic, int panel, string name) =>
        Children(comic.images[panel]!).Where(o => o.name.StartsWith(name)).ToList();

    static IEnumerable<SceneObject> Children(SceneObject o) =>
        Enumerable.Range(0, o.transform.childCount).Select(i => o.transform.GetChild(i).sceneObject);

    /// <summary>
    /// Reads the first match only. With no match the result is null, so comparing it with 1 fails,
    /// and taking its Value throws, instead of passing on a missing box.
    /// </summary>
    static float? Alpha(List<SceneObject> items) => items.Count == 0 ? null : items[0].GetComponent<UiGroup>()!.alpha;

    /// <summary>
    /// Text fades take about half a second inside the item's own times: "First" with times 2 and 5
    /// is half faded in at 2.25, full from 2.5 to 4.5, half faded out at 4.75 and gone at 5. The
    /// two panels run side by side, each working through its own items in order.
    /// </summary>
    [Fact]
    public void Items_come_and_go_on_each_panels_own_clock_a_text_box_fading_within_its_times_an_animated_item_leaving_early()
    {
        Table("T",
            new[] { new Item(Kind.Text, "text", 2f, 5f, "First"), new Item(Kind.Text, "text", 6f, 0f, "Second") },
            new[] { new Item(Kind.Prefab, "Lightning", 1f, 4f), new Item(Kind.Text, "text", 5f, 0f, "Third"), new Item(Kind.Text, "text", 3f, 0f, "Late") });
        var comic = Start(Page("T", new Panel(), new Panel()), "T");
        List<SceneObject> Box(int panel) => Items(comic, panel, "Comic Text Box");

        At(0.95f);
        Assert.Empty(Box(0));
        Assert.Empty(Items(comic, 1, "Lightning"));
        At(1.05f);
        Assert.Single(Items(comic, 1, "Lightning"));
        At(1.95f);
        Assert.Empty(Box(0));
        At(2.25f);
        Assert.InRange(Alpha(Box(0))!.Value, 0.2f, 0.8f);
        Assert.Equal("First", Box(0)[0].GetComponentInChildren<UiText>(true)!.text);
        At(2.55f);
        Assert.Equal(1f, Alpha(Box(0)));
        // The animated item goes a fade in and out before its out time, and the panel's next item comes as early.
        At(2.95f);
        // Lightning has out time 4, but two half-second fades are taken off, so it leaves at about
        // 3.
        Assert.Single(Items(comic, 1, "Lightning"));
        At(3.1f);
        Assert.Empty(Items(comic, 1, "Lightning"));
        At(3.95f);
        Assert.Empty(Box(1));
        // "Third" has in time 5 and follows the animated item, so it comes one second early, at
        // about 4. In panel 1 "Second" follows a text box and keeps its time of 6.
        At(4.05f);
        Assert.Single(Box(1));
        At(4.45f);
        Assert.Equal(1f, Alpha(Box(0)));
        At(4.75f);
        Assert.InRange(Alpha(Box(0))!.Value, 0.2f, 0.8f);
        At(5.1f);
        Assert.Empty(Box(0));
        At(5.95f);
        Assert.Empty(Box(0));
        At(6.05f);
        Assert.Equal("Second", Assert.Single(Box(0)).GetComponentInChildren<UiText>(true)!.text);
        // An item whose in time has passed comes straight after the one before it; items with out time 0 stay.
        At(6.6f);
        // "Late" has in time 3 but stands after "Third" in the list. List order wins over in time,
        // so it has to wait for its turn.
        Assert.Equal(new[] { "Third", "Late" }, Box(1).Select(b => b.GetComponentInChildren<UiText>(true)!.text));
        At(20f);
        Assert.Single(Box(0));
        Assert.Equal(2, Box(1).Count);
        // Four text boxes appeared, and Lightning made no text box sound.
        Assert.Equal(4, sounds.Count(s => s == ComicCutscene.TextBoxSound));
        Assert.Empty(log.Errors);
    }

    // channels → where the panel is while it comes in, and how often the move sound plays.
    [Theory]
    [InlineData(new[] { Channel.Alpha, Channel.Move }, 1)]
    [InlineData(new[] { Channel.Alpha }, 0)]
    [InlineData(new[] { Channel.Scale, Channel.Rotate }, 0)]
    [InlineData(new Channel[0], 0)]
    public void A_panel_comes_in_after_its_in_time_goes_out_at_its_out_time_and_only_moving_in_sounds(Channel[] channels, int moveSounds)
    {
        // No table is stored for "P", so the page only warns about the missing data and still
        // plays its panels. This one comes in from second 1 to 2 and goes out from 4 to 5.
        var comic = Start(Page("P", new Panel(inTime: 1f, appearTime: 1f, goOut: true, outTime: 4f, disappearTime: 1f, channels: channels)), "P");
        var panel = comic.images[0]!;
        var image = panel.GetComponent<ComicCutsceneImage>()!;
        var group = panel.GetComponent<UiGroup>()!;
        var rest = image.basePosition;
        bool alpha = channels.Contains(Channel.Alpha), move = channels.Contains(Channel.Move), scale = channels.Contains(Channel.Scale);

        // Before its in time an animated panel already holds its starting pose: transparent, 50
        // units lower, scaled to zero or turned. A channel that is not used keeps its resting
        // value.
        At(0.95f);
        Assert.Equal(alpha ? 0f : 1f, group.alpha);
        Assert.Equal(move ? rest + image.appearMoveDirection : rest, panel.transform.localPosition);
        Assert.Equal(scale ? Vec3.zero : Vec3.one, panel.transform.localScale);
        if (channels.Contains(Channel.Rotate)) Assert.Equal(image.appearRotationAngle, panel.transform.localEulerAngles.z, 2);
        At(1.5f);
        if (alpha) Assert.InRange(group.alpha, 0.2f, 0.8f);
        At(2.05f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(rest, panel.transform.localPosition);
        Assert.Equal(Vec3.one, panel.transform.localScale);
        At(3.95f);
        Assert.Equal(1f, group.alpha);
        At(4.5f);
        if (alpha) Assert.InRange(group.alpha, 0.2f, 0.8f);
        At(4.95f);
        // The object lives through the whole disappear time, even when no channel is animated, and
        // is destroyed only at its end.
        Assert.True(panel != null);
        At(5.05f);
        Assert.True(panel == null, "destroyed once gone out");
        // The moving panel also moves while going out, yet the count stays at one, so leaving is
        // silent.
        Assert.Equal(moveSounds, sounds.Count(s => s == ComicCutsceneImage.MoveSound));
        Assert.Contains("Comic Cutscene data not found: P", log.Warnings);
    }

    /// <summary>
    /// The text without brackets has 27 characters and fits the row limit of 30. The colour tags
    /// add 23 more, so if they went in before wrapping, the line would count 50 and be broken.
    /// </summary>
    [Fact]
    public void Brackets_highlight_a_word_after_wrapping_and_a_text_with_a_leg_becomes_a_bubble_pointing_there()
    {
        Table("B", new[] { new Item(Kind.Text, "text", 0f, 0f, "We rebuild [Orvanta] together", new Vec2(0.2f, 0.1f)) });
        var comic = Start(Page("B", new Panel()), "B");
        At(0.6f);
        var box = Assert.Single(Items(comic, 0, "Comic Text Box"));
        Assert.Equal("We rebuild <color=#008aff>Orvanta</color> together", box.GetComponentInChildren<UiText>(true)!.text);
        Assert.Equal(20, box.GetComponentInChildren<UiText>(true)!.fontSize);
        // The box sorts through a canvas of its own, with a fixed order of 2000, and not by its
        // place in the panel.
        var canvas = box.GetComponent<UiCanvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(2000, canvas.sortingOrder);

        // The leg's tip sits on the leg point of the panel (its leg anchor), its base reaches the body.
        var panel = comic.images[0]!.GetComponent<ComicCutsceneImage>()!;
        var leg = box.transform.Find("Leg")!;
        var corners = ((UiRect)comic.images[0]!.transform).WorldCorners();
        // The leg anchor is a fraction of the panel's size: (0.2, 0.1) of a 300 by 300 panel is 60
        // to the right and 30 up from its bottom left corner, before any canvas scaling.
        var expected = corners.bottomLeft + Vec3.Scale(corners.topRight - corners.bottomLeft, new Vec3(0.2f, 0.1f, 0f));
        Assert.True((panel.LegAnchor!.position - expected).magnitude < 0.5f, $"{panel.LegAnchor.position} vs {expected}");
        Assert.True((leg.position - expected).magnitude < 0.5f, $"leg {leg.position} vs {expected}, {leg.GetType().Name}");
        Assert.True(leg.localScale.y > 10f, "the leg reaches back to the body");
        Assert.Same(box.GetComponent<ComicCutsceneTextBox>()!.m_BubbleSprite, box.GetComponent<UiImage>()!.sprite);
    }

    /// <summary>
    /// The hint takes the largest single value, not a sum: out time 3.5 against disappear times 2
    /// and 1 gives 3.5, so it is hidden at 3.4 and shown at 3.6. The disappear times count although
    /// neither panel goes out.
    /// </summary>
    [Fact]
    public void The_hint_waits_for_the_last_out_time_or_disappear_time_and_the_scale_setting_sizes_the_page()
    {
        // The scale is set before the page starts, and the test expects it on all three axes
        // straight after the start.
        NewEngine().comicCutsceneScale = 1.5f;
        Table("H", new[] { new Item(Kind.Text, "text", 0f, 3.5f) }, new[] { new Item(Kind.Text, "text", 1f, 0f) });
        var comic = Start(Page("H", new Panel(disappearTime: 2f), new Panel(disappearTime: 1f)), "H");
        Assert.Equal(new Vec3(1.5f, 1.5f, 1.5f), comic.transform.localScale);
        var hint = story.wide_screen!.transform.Find("Tap to skip")!.sceneObject;
        At(3.4f);
        Assert.False(hint.activeSelf);
        At(3.6f);
        Assert.True(hint.activeSelf);
    }

    /// <summary>
    /// Counted from the lift at second 1, the panels are gone by 0.4 s and the background by 0.6 s,
    /// each seen partly faded 0.2 s earlier. The empty page then stays a while and is destroyed by
    /// 2.7 s.
    /// </summary>
    [Fact]
    public void A_lift_fades_everything_the_background_last_then_the_page_goes_and_the_hint_with_it()
    {
        UseSoundGroups("Story/Page", ComicCutscene.TextBoxSound);
        Table("L", new[] { new Item(Kind.Text, "text", 0f, 0f) });
        holder.comicCutsceneDataList["L"].sound = "Story/Page";
        var comic = Start(Page("L", new Panel(), new Panel()), "L");
        At(1f);
        Assert.Contains("Story/Page", sounds);
        var taps = 0;
        comic.onTapDelegates += () => taps++;
        // Background is the parent of the panels, so this search meets its group before theirs.
        var background = comic.GetComponentInChildren<UiGroup>()!;
        var panelGroup = comic.images[0]!.GetComponent<UiGroup>()!;

        host.TouchDown(0, new Vec2(400f, 300f));
        host.Step();
        // Pressing alone must do nothing; the delegate fires on the lift. The two direct steps
        // here do not move the clock, so the page's fade starts at clock time 1.
        Assert.Equal(0, taps);
        host.TouchUp(0);
        host.Step();
        Assert.Equal(1, taps);
        At(1.2f);
        Assert.InRange(panelGroup.alpha, 0.01f, 0.9f);
        Assert.Equal(1f, background.alpha);
        At(1.4f);
        Assert.Equal(0f, panelGroup.alpha);
        Assert.InRange(background.alpha, 0.01f, 0.9f);
        Assert.False(story.wide_screen!.transform.Find("Tap to skip")!.sceneObject.activeSelf);
        At(1.6f);
        Assert.Equal(0f, background.alpha);
        Assert.True(comic != null, "the page waits before it goes");
        At(3.7f);
        Assert.True(comic == null);
    }

    /// <summary>
    /// Three faults on one page must not stop one another: each panel is handled on its own, and a
    /// failed item only gives up its own place.
    /// </summary>
    [Fact]
    public void A_panel_without_its_component_is_reported_and_skipped_an_inactive_one_waits_and_a_missing_item_is_left_out()
    {
        // Record 0 belongs to the panel without a component, record 1 has a missing template ahead
        // of a text, and record 2 belongs to the inactive panel.
        Table("M", new[] { new Item(Kind.Text, "text", 0f, 0f) }, new[] { new Item(Kind.Prefab, "NoSuchThing", 0.5f, 0f), new Item(Kind.Text, "text", 1f, 0f) },
            new[] { new Item(Kind.Text, "text", 0f, 0f) });
        var comic = Start(Page("M", new Panel(component: false), new Panel(), new Panel(active: false)), "M");
        Assert.Contains("There is no ComicCutsceneImage component on the image!", log.Errors);
        At(2f);
        Assert.Empty(Items(comic, 0, "Comic Text Box"));
        // The text after the missing template still arrives, so the error does not end the panel's
        // list.
        Assert.Single(Items(comic, 1, "Comic Text Box"));
        Assert.Contains(log.Errors, e => e.Contains("MAP/Story_animation/NoSuchThing"));
        Assert.Empty(Items(comic, 2, "Comic Text Box"));
    }
}
