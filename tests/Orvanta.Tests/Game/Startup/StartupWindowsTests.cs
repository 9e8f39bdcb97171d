/*
 * Opens the start-up windows from their templates, presses their buttons and checks what is
 * stored, logged and sent to the browser. The constructor puts a recording backend in place of the
 * real browser, so Opened lists the addresses asked for and no page is shown. Open covers a window
 * that needs no preparation; a test that must set something before the first frame creates the
 * window itself, as MoreGames does. Windows close over several frames, so the tests step the host
 * before they look for callbacks or the end of a window.
 */
using System.Text;
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Services;
using Xunit;

namespace Orvanta.Tests.Game.Startup;

/// <summary>The consent, permission, rate-us, more-games and loading windows from their shipped templates.</summary>
public class StartupWindowsTests : GameTestBase
{
    readonly RecordingAppServicesBackend browser = new();
    GameEngine engine = null!;

    /// <summary>
    /// The backend and the addresses have to be set before a window uses them. The engine also
    /// counts the open dialogs, which several tests expect to be back at 0 after closing.
    /// </summary>
    public StartupWindowsTests()
    {
        AppServices.Backend = browser;
        AppSettings.LoadText("""
            { "privacy_url": "https://example.org/privacy", "terms_url": "https://example.org/terms",
              "store_page_url": "https://example.org/store", "feedback_url": "https://example.org/survey",
              "contact_url": "https://example.org/contact" }
            """);
        engine = NewEngine();
        new SceneObject("TrackingController").AddComponent<TrackingController>();
        host.Step();
    }

    /// <summary>
    /// The address is the last argument of the start request, or the file name itself when the
    /// request has no arguments.
    /// </summary>
    List<string> Opened => browser.Started.Select(s => s.ArgumentList.LastOrDefault() ?? s.FileName).ToList();

    /// <summary>
    /// Returns after 0.6 seconds, when the opening is over and the buttons can be pressed. A
    /// template without the component fails here, not later in the test.
    /// </summary>
    T Open<T>(string template) where T : SceneComponent
    {
        var w = AssetLibrary.LoadTemplate(template)!.Instantiate().GetComponent<T>()!;
        Assert.NotNull(w);
        host.StepSeconds(0.6f);
        return w;
    }

    static string Caption(UiButton b) => b.sceneObject.GetComponentUnder<UiText>()!.text;

    /// <summary>
    /// The callback notes whether the flag exists at the moment it runs, so the single true proves
    /// both the order and that two presses count once. It is called only when the window has gone.
    /// </summary>
    [Fact]
    public void Consent_continue_follows_the_toggle_and_stores_the_flag_before_the_callback_runs_once()
    {
        var calls = new List<bool>();
        var d = Open<GDPRDialog>("Prefabs/GUI/GDPR Dialog");
        d.Init(() => calls.Add(store.HasKey("GDPR_Agreed")));
        Assert.False(d.continueButton!.interactable);
        d.OnContinueButtonPressed(); // not agreed: nothing happens
        Assert.False(store.HasKey("GDPR_Agreed"));
        d.agreeToggle!.isOn = true;
        Assert.True(d.continueButton.interactable);
        d.agreeToggle.isOn = false;
        Assert.False(d.continueButton.interactable);
        d.agreeToggle.isOn = true;

        d.continueButton.onClick.Invoke();
        d.continueButton.onClick.Invoke();
        Assert.Equal(1, store.GetInt("GDPR_Agreed"));
        Assert.Empty(calls);
        host.StepSeconds(0.7f);
        Assert.Equal(new[] { true }, calls);
        Assert.True(d == null);
        Assert.Equal(0, engine.active_dialog_count);
    }

    /// <summary>
    /// The request is recorded even when the browser fails, so the address is checked in all three
    /// cases. A failure puts that address in the status line and leaves the window open.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Consent_pages_open_in_the_browser_and_the_window_says_when_they_cannot(bool policy, bool browserWorks)
    {
        browser.Succeeds = browserWorks;
        var d = Open<GDPRDialog>("Prefabs/GUI/GDPR Dialog");
        (policy ? d.transform.FindDescendant("Policy") : d.transform.FindDescendant("Terms"))!.sceneObject.GetComponent<UiButton>()!.onClick.Invoke();
        string url = policy ? "https://example.org/privacy" : "https://example.org/terms";
        Assert.Equal(new[] { url }, Opened);
        Assert.Equal(browserWorks ? "" : string.Format(GDPRDialog.CouldNotOpenText, url), d.m_Status!.text);
        Assert.False(d.isClosing);
    }

    /// <summary>
    /// Init is called before the first frame. The question must still be open 0.3 seconds after the
    /// press and asked once by 0.7, though the button was pressed twice.
    /// </summary>
    [Fact]
    public void The_permission_window_shows_its_text_and_asks_only_after_it_has_gone()
    {
        int asked = 0;
        var d = AssetLibrary.LoadTemplate("Prefabs/GUI/Permissions Dialog")!.Instantiate().GetComponent<PermissionsDialog>()!;
        d.init("Why we ask", () => asked++);
        host.StepSeconds(0.6f);
        Assert.Equal("Why we ask", d.m_Text!.text);
        d.m_OkButton!.onClick.Invoke();
        d.m_OkButton.onClick.Invoke();
        host.StepSeconds(0.3f);
        Assert.Equal(0, asked);
        host.StepSeconds(0.4f);
        Assert.Equal(1, asked);
        Assert.True(d == null);
    }

    public enum Second { Later, Rate, Email, Survey }

    /// <summary>
    /// One window serves both pages. Button 1 is Yes, then Rate or E-mail; button 3 is No, then
    /// Later; button 2, the survey, appears only on the second page after No. Liking or disliking
    /// is tracked at once, but GameRated is stored only when the player goes on to a page.
    /// </summary>
    [Theory]
    [InlineData(true, Second.Later, "Liked The Game", null, false)]
    [InlineData(true, Second.Rate, "Liked The Game", "https://example.org/store", true)]
    [InlineData(false, Second.Later, "Disliked The Game", null, false)]
    [InlineData(false, Second.Email, "Disliked The Game", "https://example.org/contact", true)]
    [InlineData(false, Second.Survey, "Disliked The Game", "https://example.org/survey", true)]
    public void Rate_us_turns_to_its_second_page_and_only_acting_there_stores_the_flag(bool like, Second choice, string evt, string? url, bool rated)
    {
        var w = Open<RateUsDialog>("Prefabs/GUI/Rate Us Dialog");
        var order = new List<string>();
        // Notes how many pages had been opened when the opener was told, which is how the order is
        // checked below.
        w.onFinishDelegates.Add(() => order.Add("opener saw " + Opened.Count + " pages"));
        Assert.Equal(("Yes", "No"), (Caption(w.m_Button1!), Caption(w.m_Button3!)));
        Assert.False(w.m_Button2!.sceneObject.activeSelf);

        (like ? w.m_Button1! : w.m_Button3!).onClick.Invoke();
        Assert.Single(Events(evt));
        host.StepSeconds(1.2f);
        Assert.True(w != null); // the same window, turned to its second page
        Assert.Equal(like ? "Rate us five stars!" : "Send us your comments!", w!.m_Description!.text);
        Assert.Equal("Later", Caption(w.m_Button3!));
        Assert.Equal(like ? "Rate" : "E-mail", Caption(w.m_Button1!));
        Assert.Equal(!like, w.m_Button2!.sceneObject.activeSelf);
        Assert.Empty(order);

        var button = choice switch { Second.Later => w.m_Button3!, Second.Survey => w.m_Button2!, _ => w.m_Button1! };
        button.onClick.Invoke();
        // The second press falls while the window is closing and must not open another page or
        // call the opener again.
        button.onClick.Invoke();
        host.StepSeconds(0.7f);
        Assert.True(w == null);
        Assert.Equal(new[] { "opener saw 0 pages" }, order); // the opener hears first, then the page opens
        Assert.Equal(url == null ? Array.Empty<string>() : new[] { url }, Opened);
        Assert.Equal(rated, store.GetInt("GameRated") == 1);
        Assert.Equal(0, engine.active_dialog_count);
    }

    [Fact]
    public void Rate_us_without_a_browser_stores_nothing_so_it_is_offered_again()
    {
        browser.Succeeds = false;
        var w = Open<RateUsDialog>("Prefabs/GUI/Rate Us Dialog");
        w.likeTheGame();
        host.StepSeconds(1.2f);
        w.m_Button1!.onClick.Invoke();
        host.StepSeconds(0.7f);
        Assert.False(store.HasKey("GameRated"));
        Assert.Contains(log.Warnings, l => l.Contains("could not be opened"));
    }

    /// <summary>
    /// Creates the window under an inactive holder, so its rows can be replaced before it wakes up
    /// and builds the list. The new rows reuse the icon of the template's first row and are
    /// numbered from 0.
    /// </summary>
    MoreGamesDialog MoreGames(int templateRows)
    {
        var template = AssetLibrary.LoadTemplate("Prefabs/GUI/More Games Dialog")!;
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var obj = template.Instantiate(holder.transform, false);
        var w = obj.GetComponent<MoreGamesDialog>()!;
        var row = w.m_RowData![0];
        w.m_RowData = Enumerable.Range(0, templateRows).Select(i => new MoreGamesDialog.desc
        {
            androidSprite = row.androidSprite, androidText = "Template " + i, androidURL = "https://example.org/t" + i,
        }).ToList();
        holder.SetActive(true);
        return w;
    }

    static List<MoreGamesRow> Rows(MoreGamesDialog w) => w.m_ContentPanel!.sceneObject.GetComponentsInChildren<MoreGamesRow>().ToList();

    /// <summary>
    /// The row count is the smaller of four and the template's rows: six give 4, three give 3, and
    /// four catalogue records cannot stretch a template of two. A usable record replaces the
    /// template row at the same index.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 4)]
    [InlineData(3, 0, 3)]
    [InlineData(2, 4, 2)]
    public void More_games_lists_at_most_four_rows_and_no_more_than_the_template_has(int templateRows, int catalogueRecords, int expected)
    {
        for (int i = 0; i < catalogueRecords; i++)
        {
            var r = MoreGamesDialog.moregamesonlinedata[i];
            r.title = "Online " + i;
            r.url = "https://example.org/o" + i;
            // With the sprite already there, the rows need no icon from a server.
            r.sprite = AssetLibrary.Load<Sprite>(MoreGamesDialog.UnknownIcon);
        }
        var w = MoreGames(templateRows);
        host.StepSeconds(0.6f);
        var rows = Rows(w);
        Assert.Equal(expected, rows.Count);
        Assert.Equal(catalogueRecords > 0 ? "Online 0" : "Template 0", rows[0].m_Text!.text);
        Assert.Single(Events("More Games Opened"));
        Assert.All(rows, r => Assert.NotNull(r.m_Image!.sprite));
    }

    /// <summary>
    /// Only record 1 is filled, and only partly, so row 1 shows whether a record needs both a real
    /// title and an address to be used.
    /// </summary>
    [Theory]
    [InlineData("", "https://example.org/o1")]        // no title: the template row
    [InlineData("Default", "https://example.org/o1")] // the placeholder title: the template row
    [InlineData("Sea", "")]                           // no address: the template row
    public void Catalogue_records_without_a_game_fall_back_to_the_template_row(string title, string url)
    {
        MoreGamesDialog.moregamesonlinedata[1].title = title;
        MoreGamesDialog.moregamesonlinedata[1].url = url;
        var w = MoreGames(3);
        host.StepSeconds(0.6f);
        Assert.Equal("Template 1", Rows(w)[1].m_Text!.text);
    }

    /// <summary>
    /// The middle row is tapped so that a handler tied to the first or last row would report the
    /// wrong index. Indexes count from 0.
    /// </summary>
    [Fact]
    public void Tapping_a_row_opens_its_page_and_reports_its_own_index_and_text()
    {
        var w = MoreGames(3);
        host.StepSeconds(0.6f);
        Rows(w)[1].m_Button!.onClick.Invoke();
        Assert.Equal(new[] { "https://example.org/t1" }, Opened);
        var e = Assert.Single(Events("More Games Item Clicked"));
        Assert.Equal("1", e.Params["Item Index"]?.ToString());
        Assert.Equal("Template 1", e.Params["Item Text"]?.ToString());
    }

    [Fact]
    public void The_shipped_window_lists_the_packaged_games_with_their_icons()
    {
        var w = Open<MoreGamesDialog>("Prefabs/GUI/More Games Dialog");
        var rows = Rows(w);
        Assert.Equal(new[] { "Tide Keepers", "Seed Runner", "Bridge Builders" }, rows.Select(r => r.m_Text!.text));
        Assert.All(rows, r => Assert.NotNull(r.m_Image!.sprite));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Covers a good image, a reply that is no image and an address the server has no route for.
    /// Only a good icon is kept in the catalogue record; otherwise the row shows the unknown icon
    /// and the record's sprite stays null.
    /// </summary>
    [Theory]
    [InlineData("/icon.png", true)]
    [InlineData("/garbage", false)]
    [InlineData("/missing", false)]
    public void A_catalogue_icon_is_fetched_once_and_a_failed_one_shows_the_unknown_icon_without_being_kept(string path, bool good)
    {
        using var server = new LoopbackServer();
        var png = new PixelImage(8, 8, Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray()).EncodePng();
        server.Routes["/garbage"] = (200, "not an image");
        server.BinaryRoutes["/icon.png"] = png;
        var r = MoreGamesDialog.moregamesonlinedata[0];
        r.title = "Sea";
        r.url = "https://example.org/sea";
        r.urlicon = server.BaseUrl + path;
        var w = MoreGames(2);
        // The icon comes over a real local connection, so the wait is for the rows to appear and
        // not for a fixed number of frames.
        Assert.True(WebWait.StepUntil(host, () => Rows(w).Count == 2));
        var icon = Rows(w)[0].m_Image!.sprite!;
        Assert.Equal(good, r.sprite != null);
        if (good) Assert.Equal(8, (int)icon.rect.width);
        else Assert.Same(AssetLibrary.Load<Sprite>(MoreGamesDialog.UnknownIcon), icon);
    }

    /// <summary>
    /// The handlers are added before the first frame, as they are called once when the window
    /// appears and not again during the three seconds that follow.
    /// </summary>
    [Fact]
    public void Loading_window_calls_every_appear_handler_once_in_order_and_cycles_its_dots()
    {
        var w = AssetLibrary.LoadTemplate("Prefabs/GUI/Loading Window")!.Instantiate().GetComponent<LoadingWindow>()!;
        var calls = new List<int>();
        w.m_OnappearDelegates += () => calls.Add(1);
        w.m_OnappearDelegates += () => calls.Add(2);
        Assert.Equal(1, w.m_TimeGap);
        host.FrameTime = 0.05f;
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { 1, 2 }, calls);
        // The label changes once a second, so reading it at 0.5, 1.5, 2.5 and 3.5 seconds falls
        // between changes. After three dots it starts again with one.
        var seen = new List<string> { w.m_Text!.text };
        for (int i = 0; i < 3; i++)
        {
            host.StepSeconds(1f);
            seen.Add(w.m_Text.text);
        }
        Assert.Equal(new[] { "Loading...", "Loading.", "Loading..", "Loading..." }, seen);
        Assert.Equal(new[] { 1, 2 }, calls);
        w.die();
        host.StepSeconds(0.6f);
        Assert.True(w == null);
        Assert.Equal(0, engine.active_dialog_count);
    }

    /// <summary>
    /// With a single matching term the random choice has just one outcome. The holder is inactive
    /// until the label is assigned, because the hint is picked when it is switched on.
    /// </summary>
    [Fact]
    public void Loading_hints_come_from_the_did_you_know_terms_and_none_keeps_the_label()
    {
        Localizer.Current = Localizer.Load("""{ "languages": ["English"], "terms": { "Did you know/A": { "English": "Trees cool cities." } } }""");
        var label = new SceneObject("Hint").AddComponent<UiText>();
        label.text = "scene text";
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        holder.AddComponent<LoadingHintRandomizer>().loadingHintText = label;
        holder.SetActive(true);
        Assert.Equal("Trees cool cities.", label.text);

        // Now no term starts with "Did you know", so the label keeps its text and one error is
        // logged.
        Localizer.Current = Localizer.Load("""{ "languages": ["English"], "terms": { "Other/A": { "English": "x" } } }""");
        label.text = "scene text";
        var second = new SceneObject("Holder 2");
        second.SetActive(false);
        second.AddComponent<LoadingHintRandomizer>().loadingHintText = label;
        second.SetActive(true);
        Assert.Equal("scene text", label.text);
        Assert.Single(log.Errors, e => e == "Did not found any 'Did you know' localized strings for category ");
    }
}
