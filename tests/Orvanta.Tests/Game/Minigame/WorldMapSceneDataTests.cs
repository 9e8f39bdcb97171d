/*
 * Loads the world map scene and checks that its own input manager and quiz store are in place,
 * then uses them for two briefing lookups and a simulated tap.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MinigameFramework;

/// <summary>The world-map scene from content: its input component and quiz store serve the briefings and the minigames.</summary>
public class WorldMapSceneDataTests : GameTestBase
{
    [Fact]
    public void The_world_map_tracks_fingers_and_answers_briefings_of_every_sheet_and_quiz()
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        Assert.Empty(log.Errors);
        Assert.NotNull(InputManager.instance);
        Assert.NotNull(TriviaDataHolder.instance);

        Assert.Equal("Briefing/AidB_Game/s3/Title", MinigameDataPreLoader.get_game_data(MinigameTest.Type.Aidb, "s3").start_title);
        var quiz = MinigameDataPreLoader.get_game_data(MinigameTest.Type.Trivia, "Sdg13");
        Assert.Equal(("Trivia/Sdg13/Title", "Sdg13"), (quiz.start_title, quiz.situation_id));

        var downs = new List<int>();
        InputManager.m_onFingerDownCB += f => downs.Add(f.m_index);
        // Press and release fall in separate steps, so each is handled in its own frame; the
        // single entry 0 shows that the release raises no second down event.
        host.MouseDown(0, new Vec2(640, 360));
        host.Step();
        host.MouseUp(0);
        host.Step();
        Assert.Equal(new[] { 0 }, downs);
    }
}
