using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.FollowUps;

/// <summary>The social offer's log-in on the shipped map once the first cutscene has played: the game suspends behind its pause screen.</summary>
public class SuspendedLoginTests : GameTestBase
{
    [Fact]
    public void The_pause_screen_comes_over_the_loading_window_and_one_tap_lets_the_login_finish()
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        RoadPlayer.LoadMap(host);
        host.StepSeconds(1f);
        var engine = GameEngine.instance!;
        var offer = Assert.IsType<FacebookOfferingDialog>(engine.offerFacebook());
        host.StepSeconds(0.6f);
        var player = new RoadPlayer(host);
        player.Tap(offer.m_ActionButton!.sceneObject);
        Assert.True(host.StepUntil(() => GameEngine.paused, 300));
        Assert.True(engine.pauseScreen!.activeInHierarchy);
        Assert.NotNull(SceneObject.FindObjectOfType<LoadingWindow>());

        // The player taps anywhere: the pause screen lies over every window.
        player.Tap(new Vec2(640, 360));
        Assert.False(GameEngine.paused);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<LoadingWindow>() == null, 300));
        Assert.True(SocialClient.Current.IsLoggedIn);
        Assert.Equal(0, engine.active_dialog_count);
    }
}
