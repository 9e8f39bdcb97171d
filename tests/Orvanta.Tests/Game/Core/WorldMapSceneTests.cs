using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Core;

/// <summary>The world-map scene from content, run headless.</summary>
public class WorldMapSceneTests : GameTestBase
{
    public class Spinner : SceneComponent
    {
        public float t;
        protected internal override void onStart() => this.animateTLoop(1f, v => t = v);
    }

    void Click(Vec2 at)
    {
        host.MouseDown(0, at);
        host.Step();
        host.MouseUp(0);
        host.Step();
    }

    [Fact]
    public void The_world_map_wakes_its_core_and_services_and_the_keys_and_pause_work()
    {
        // The opening has been seen: its faded HUD would take no taps.
        store.SetInt("CutsceneAlredyPlayed", 1);
        store.SetInt("Chapter 1/cutsceneplayed", 1);
        UseRealSoundContent();
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        ServiceClients.UpdateAll(0);

        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("Content:"));
        var engine = GameEngine.instance!;
        Assert.NotNull(engine);
        Assert.NotNull(TrackingController.instance);
        Assert.NotNull(FacebookManager.instance);
        Assert.NotNull(ResourceManager.instance);
        Assert.Equal("Play Orvanta with me", engine.inviteData!.title);
        Assert.Equal("Pause screen", engine.pauseScreen!.name);
        Assert.Single(Events("Orvanta Started"));
        Assert.True(SocialClient.Current.IsInitialized);
        Assert.Equal("Map playlist", SoundService.CurrentPlaylist);

        // O steps down the speed list, P back up.
        host.TapKey(KeyCode.O);
        Assert.Equal(0.5f, GameEngine.game_speed);
        host.TapKey(KeyCode.P);
        Assert.Equal(1f, GameEngine.game_speed);

        // A tween on the map stands still while the game is paused, with all sound.
        var spinner = new SceneObject("Spinner").AddComponent<Spinner>();
        // The hearts fill in, each with a sound, before the pause: sounds started while paused still play.
        host.StepSeconds(1f);
        GameEngine.SetPaused(true);
        host.Step();
        float frozen = spinner.t;
        host.Step(30);
        Assert.Equal(frozen, spinner.t);
        Assert.True(SoundService.IsPaused);
        Assert.All(sound.Voices, v => Assert.True(v.Paused));
        Assert.Equal(0f, GameEngine.DT);

        GameEngine.SetPaused(false);
        host.Step(2);
        Assert.NotEqual(frozen, spinner.t);

        // Suspending shows the scene's pause screen and pauses; a tap on it resumes.
        host.Runtime.SendAppPause(true);
        Assert.True(engine.pauseScreen.activeSelf);
        Assert.Equal("Paused. Tap to continue.", engine.pauseScreen.transform.Find("Text")!.sceneObject.GetComponent<UiText>()!.text);
        Assert.True(GameEngine.paused);
        Assert.Single(Events("Session Suspended"));
        Click(new Vec2(640, 360));
        Assert.False(engine.pauseScreen.activeSelf);
        Assert.False(GameEngine.paused);
        Assert.False(SoundService.IsPaused);

        // The fast-forward control runs the game at 4 while it is held.
        engine.FastForwardCheat!.SetActive(true);
        host.MouseDown(0, new Vec2(1212, 52));
        host.Step();
        Assert.Equal(4f, GameEngine.game_speed);
        host.MouseUp(0);
        host.Step();
        Assert.Equal(1f, GameEngine.game_speed);

        // A minute of play is saved.
        host.StepSeconds(61f);
        Assert.True(store.GetFloat("PlayTime") >= 60f);
    }
}
