/*
 * Steps the start-up scenes frame by frame, from the splash through the "menu" scene, where
 * permissions and consent come before the loading screen, to the map. Loader opens that scene
 * without stepping a frame, so a test can still change settings before its components run. The
 * stored GDPR_Agreed flag and the current permission requester decide which windows appear, and a
 * test that wants a certain path sets them before it calls Loader. Window and SceneLoaded then
 * tell how far the start has come.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Startup;

/// <summary>The splash, the loader with its permission and consent steps, the curtain and the back-key switcher.</summary>
public class StartupSceneTests : GameTestBase
{
    /// <summary>
    /// Draws nothing; it only lets the overlay pass run without a screen.
    /// </summary>
    sealed class NoGui : IOverlayGui
    {
        public void Label(RectF rect, string text, float fontSize, ColorF color) { }
        public void DrawTexture(RectF rect, object texture) { }
    }

    public StartupSceneTests() => Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);

    // Escape down in one frame, with the overlay pass run twice as an immediate-mode GUI may.
    void PressBack()
    {
        // The key is released only after both overlay passes, so both see the same press. The two
        // frames at the end give a scene load time to finish.
        host.KeyDown(KeyCode.Escape);
        host.Step();
        host.Runtime.RunOverlayGui(new NoGui());
        host.Runtime.RunOverlayGui(new NoGui());
        host.KeyUp(KeyCode.Escape);
        host.Step(2);
    }

    static bool SceneLoaded(string name) => SceneLoader.GetSceneByName(name) != null;

    /// <summary>
    /// The fields are set before any frame is stepped. The logo starts with alpha 0 and three
    /// different colour parts, so a fade that touched more than the alpha would show.
    /// </summary>
    SplashScreen Splash(bool async, float loading, float changing)
    {
        var splash = new SceneObject("Logo").AddComponent<SplashScreen>();
        splash.sr = splash.sceneObject.AddComponent<SpriteRenderer>();
        splash.sr.color = new ColorF(0.2f, 0.4f, 0.6f, 0f);
        splash.loadAsync = async;
        splash.splashTimeBeforeLoading = loading;
        splash.splashTimeBeforeChanging = changing;
        splash.sceneNameToLoad = "menu";
        return splash;
    }

    /// <summary>
    /// Smoothstep gives 0.5 just at the middle, 3 * 0.25 - 2 * 0.125, so the reading after 1 second
    /// means a fade of 2 seconds; after 2.2 seconds it must be complete.
    /// </summary>
    [Fact]
    public void The_splash_logo_fades_in_by_smoothstep_and_keeps_its_colour()
    {
        var splash = Splash(false, 3f, 3f);
        host.StepSeconds(1f);
        Assert.Equal(0.5f, splash.sr!.color.a, 2);
        Assert.Equal(0.4f, splash.sr.color.g, 3);
        host.StepSeconds(1.2f);
        Assert.Equal(1f, splash.sr.color.a, 3);
        Assert.Equal(60, AppServices.TargetFrameRate);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Started at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks the moment from both sides: not loaded 0.1 seconds before the change time, loaded
    /// within 60 frames after it. Only an asynchronous load set to begin after the change time, as
    /// with 4 and 3, logs the warning.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, 3f)]
    [InlineData(true, 2f, 3f)]
    [InlineData(true, 3f, 3f)]
    [InlineData(true, 4f, 3f)] // the change comes before the loading: the splash must not hang
    public void The_splash_switches_to_the_loader_at_the_change_time(bool async, float loading, float changing)
    {
        var splash = Splash(async, loading, changing);
        host.StepSeconds(changing - 0.1f);
        Assert.False(SceneLoaded("menu"));
        Assert.True(host.StepUntil(() => SceneLoaded("menu"), 60));
        Assert.Equal(async && loading > changing, log.Warnings.Any(w => w.Contains("change time")));
        Assert.Empty(log.Errors);
    }

    TEMPbuttonloader Loader()
    {
        SceneLoader.LoadSceneNow("menu");
        var loader = SceneObject.FindObjectOfType<TEMPbuttonloader>()!;
        Assert.NotNull(loader);
        return loader;
    }

    static T? Window<T>() where T : class => SceneObject.FindObjectOfType<T>();

    /// <summary>
    /// Follows the full path of a new player: consent window, stored flag, loading screen, map. The
    /// desktop grants permissions, so no explanation comes first.
    /// </summary>
    [Fact]
    public void A_first_start_asks_for_consent_and_agreeing_loads_the_map_behind_a_bar_that_never_goes_back()
    {
        var loader = Loader();
        host.Step();
        var gdpr = Window<GDPRDialog>();
        Assert.NotNull(gdpr);
        Assert.Null(Window<PermissionsDialog>());
        Assert.False(loader.loadingScreen!.activeSelf);
        // After 0.6 seconds the window has had time to open, so the button is disabled because the
        // toggle is off and not because of the opening.
        host.StepSeconds(0.6f);
        Assert.False(gdpr!.continueButton!.interactable);

        gdpr.agreeToggle!.isOn = true; // bound to ToggleAgree in the template
        Assert.True(gdpr.continueButton.interactable);
        gdpr.continueButton.onClick.Invoke();
        Assert.Equal(1, store.GetInt("GDPR_Agreed"));
        host.StepSeconds(0.3f);
        Assert.False(loader.loadingScreen.activeSelf); // the callback waits for the window to go
        Assert.True(host.StepUntil(() => loader.loadingScreen.activeSelf, 30));
        Assert.Null(Window<GDPRDialog>());

        var bar = new List<float>();
        loader.slider!.onValueChanged.AddListener(bar.Add);
        var labels = new List<string>();
        Assert.True(host.StepUntil(() =>
        {
            // The map check comes first because the menu scene goes away with the switch, so the
            // label is read only while the loader is still there.
            if (SceneLoaded("world_map_test")) return true;
            labels.Add(loader.loadingtext!.text);
            return false;
        }, 600));
        // Sorting leaves the list as it is only if no value is smaller than the one before it.
        Assert.Equal(bar.OrderBy(v => v), bar);
        Assert.Equal(1f, bar.Max(), 3);
        Assert.StartsWith("Loading", labels[0]);
        Assert.False(SceneLoaded("menu"));
    }

    [Fact]
    public void A_second_start_skips_the_consent()
    {
        store.SetInt("GDPR_Agreed", 1);
        var loader = Loader();
        host.Step();
        Assert.Null(Window<GDPRDialog>());
        Assert.True(loader.loadingScreen!.activeSelf);
        var hint = SceneObject.Find("Loader/Loading Screen/Hint")!.GetComponent<UiText>()!;
        Assert.True(Localizer.Current.TermsWithPrefix("Did you know/").Select(t => Localizer.Current.Translate(t)).Contains(hint.text), hint.text);
        Assert.True(host.StepUntil(() => SceneLoaded("world_map_test"), 600));
    }

    /// <summary>
    /// At 0.05 seconds a frame, a label with a wait of 0.1 stays for about two frames, so ten
    /// frames show several labels. The loop ends early if the map arrives.
    /// </summary>
    [Fact]
    public void The_loading_label_cycles_its_dots_every_tenth_of_a_second()
    {
        store.SetInt("GDPR_Agreed", 1);
        var loader = Loader();
        loader.loadingtextanimwaittime = 0.1f;
        host.FrameTime = 0.05f;
        var seen = new List<string>();
        for (int i = 0; i < 10 && !SceneLoaded("world_map_test"); i++)
        {
            host.Step();
            seen.Add(loader.loadingtext!.text);
        }
        Assert.Contains("Loading", seen);
        Assert.Contains("Loading.", seen);
    }

    /// <summary>
    /// One window appears at the start and one after each refusal. Five refusals give six windows:
    /// the first text at the start and after refusals one and two, the second text after refusals
    /// three to five.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 2, 0)]
    [InlineData(3, 3, 1)]
    [InlineData(5, 3, 3)]
    public void Refused_permissions_are_explained_again_with_the_second_text_from_the_third_refusal(int refusals, int firstTexts, int secondTexts)
    {
        store.SetInt("GDPR_Agreed", 1);
        PermissionRequester.Current = new RefusingPermissionRequester(refusals);
        var loader = Loader();
        var shown = new List<string>();
        host.Step();
        // The guard ends the loop if the windows never stop coming. The pauses let a window open
        // before its button is pressed, then close before the next is looked for.
        for (int guard = 0; guard < 20; guard++)
        {
            var dialog = Window<PermissionsDialog>();
            if (dialog == null) break;
            shown.Add(dialog.m_Text!.text);
            host.StepSeconds(0.6f);
            dialog.m_OkButton!.onClick.Invoke();
            host.StepSeconds(0.7f);
        }
        // Every refusal brings the window back; the last explanation is followed by the grant.
        Assert.Equal(refusals + 1, shown.Count);
        Assert.Equal(firstTexts, shown.Count(t => t == TEMPbuttonloader.FirstPermissionText));
        Assert.Equal(secondTexts, shown.Count(t => t == TEMPbuttonloader.RefusedPermissionText));
        Assert.Equal(TEMPbuttonloader.FirstPermissionText, shown[0]);
        Assert.Equal(refusals, loader.triing);
        Assert.True(loader.loadingScreen!.activeSelf);
    }

    [Fact]
    public void A_granted_permission_shows_no_window()
    {
        // The desktop holds every permission: no explanation, the consent follows at once.
        var loader = Loader();
        host.Step();
        Assert.Null(Window<PermissionsDialog>());
        Assert.NotNull(Window<GDPRDialog>());
        Assert.Equal(0, loader.triing);
    }

    /// <summary>
    /// With frames of 0.05 seconds the curtain is half faded after about 0.4 seconds and removed by
    /// 0.8.
    /// </summary>
    [Fact]
    public void The_curtain_stays_black_then_fades_out_and_goes()
    {
        var image = new SceneObject("Curtain").AddComponent<UiImage>();
        var fade = image.sceneObject.AddComponent<FirstFadeIn>();
        host.FrameTime = 0.05f;
        host.Step();
        Assert.Equal(1f, image.color.a);
        Assert.Equal(0f, image.color.r);
        host.StepSeconds(0.1f);
        host.StepSeconds(0.25f);
        Assert.InRange(image.color.a, 0.3f, 0.7f);
        host.StepSeconds(0.4f);
        // The variable still holds the component, so this comparison is true because the component
        // has been destroyed.
        Assert.True(fade == null);
    }

    /// <summary>
    /// Loading a scene also changes what the next press does: after the map nothing, after the
    /// globe or the launcher a quit.
    /// </summary>
    [Theory]
    [InlineData(TargetFpsAndQuit.BackButtonBehavior.Map, "world_map_test", TargetFpsAndQuit.BackButtonBehavior.DoNothing)]
    [InlineData(TargetFpsAndQuit.BackButtonBehavior.LuckyGlobe, "lucky_globe", TargetFpsAndQuit.BackButtonBehavior.Quit)]
    [InlineData(TargetFpsAndQuit.BackButtonBehavior.Launcher, "launchertest", TargetFpsAndQuit.BackButtonBehavior.Quit)]
    [InlineData(TargetFpsAndQuit.BackButtonBehavior.DoNothing, null, TargetFpsAndQuit.BackButtonBehavior.DoNothing)]
    public void The_back_key_does_what_the_scene_says_once_per_press(TargetFpsAndQuit.BackButtonBehavior behaviour, string? scene, TargetFpsAndQuit.BackButtonBehavior after)
    {
        var holder = new SceneObject("Fps");
        // The object is inactive while the fields are set, so the component wakes up with the
        // frame rate and behaviour already in place.
        holder.SetActive(false);
        var first = holder.AddComponent<TargetFpsAndQuit>();
        first.targetFps = 30;
        first.backButtonBehavior = behaviour;
        holder.SetActive(true);
        // A second switcher must not take over from the first. It is set to do nothing so that it
        // cannot answer the key press as well.
        var second = new SceneObject("Fps 2").AddComponent<TargetFpsAndQuit>();
        Assert.Same(first, TargetFpsAndQuit.instance);
        Assert.Equal(30, AppServices.TargetFrameRate);
        second.backButtonBehavior = TargetFpsAndQuit.BackButtonBehavior.DoNothing;
        host.Step();
        log.Clear();
        PressBack();
        Assert.Equal(after, first.backButtonBehavior);
        if (scene != null) Assert.True(SceneLoaded(scene));
        else Assert.Empty(log.Errors);
    }

    [Fact]
    public void Quit_behaviour_quits_the_application()
    {
        var fps = new SceneObject("Fps").AddComponent<TargetFpsAndQuit>();
        fps.backButtonBehavior = TargetFpsAndQuit.BackButtonBehavior.Quit;
        host.Step();
        PressBack();
        Assert.True(AppServices.QuitRequested);
    }

    /// <summary>
    /// The switcher is optional: without it an error is logged, but the map and its playlist still
    /// come up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_globe_curtain_loads_the_map_behind_it_and_hands_over_to_the_map_playlist(bool switcherInScene)
    {
        if (switcherInScene)
        {
            var fps = new SceneObject("Fps").AddComponent<TargetFpsAndQuit>();
            SceneObject.SurviveSceneLoads(fps.sceneObject);
        }
        var curtain = new SceneObject("Loading Screen").AddComponent<LoadingScreen>();
        // The curtain has to outlive the load it starts, as its own routine carries on after the
        // map has arrived.
        SceneObject.SurviveSceneLoads(curtain.sceneObject);
        host.Step();
        curtain.StartRoutine(curtain.fadeinFinished());
        Assert.True(host.StepUntil(() => SceneLoaded("world_map_test"), 30));
        host.Step(2);
        Assert.Equal("Map playlist", SoundService.CurrentPlaylist);
        Assert.Equal(!switcherInScene, log.Errors.Any(e => e.Contains("no TargetFpsAndQuit")));
        Assert.Contains(log.Lines, l => l.Message.EndsWith(" Loading finished", StringComparison.Ordinal));
        // The curtain stays until this call; one frame later it is gone.
        curtain.fadeoutFinished();
        host.Step();
        Assert.True(curtain == null);
    }
}
