using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Trivia;

/// <summary>
/// A quiz run on its own: the game's question store with a made-up pack "T", the real dialog
/// templates, and optionally a core and a launching node.
/// </summary>
public abstract class TriviaFixture : GameTestBase
{
    protected TriviaDataHolder holder = null!;

    protected TriviaFixture()
    {
        holder = new SceneObject("TriviaDataHolder").AddComponent<TriviaDataHolder>();
    }

    protected static TriviaData Question(int i, bool ordering = false) => new()
    {
        id = $"T_{i}",
        title = "Quiz",
        description = $"Question {i}?",
        selection = ordering
            ? new[] { $"first {i}", $"second {i}", $"third {i}", $"fourth {i}" }
            : new[] { $"right {i}", $"wrong {i}a", $"wrong {i}b", "" },
    };

    /// <summary>Pack "T" of three-answer questions (the last <paramref name="ordering"/> of them ordering puzzles).</summary>
    protected TriviaPackData Pack(int questions, int tolerance = 2, float time = 60f, int puzzleMax = -1, int ordering = 0, string id = "T")
    {
        var pack = new TriviaPackData
        {
            id = id, tolerance = tolerance, time_limit = time, puzzle_max = puzzleMax,
            reward_env = 4, reward_soc = 5, reward_eco = 6, reward_spw = 1,
        };
        for (int i = 0; i < questions; i++) pack.trivialist.Add(Question(i, i >= questions - ordering));
        holder.triviapack[id] = pack;
        return pack;
    }

    /// <summary>A trivia node of the map, made the launching one.</summary>
    protected MinigameTest Node(int rank = 0)
    {
        var node = new SceneObject("Trivia Node").AddComponent<MinigameTest>();
        node.type = MinigameTest.Type.Trivia;
        node.rank = rank;
        GameEngine.minigame_generator = node;
        return node;
    }

    /// <summary>Wakes the quiz for the situation and steps to its first question.</summary>
    protected TriviaMinigame StartGame(string situation = "T")
    {
        GameEngine.minigame_situation_id = situation;
        var game = new SceneObject("MINIGAME").AddComponent<TriviaMinigame>();
        game.triviaDialogPrefab = AssetLibrary.LoadTemplate("Prefabs/Trivia/Trivia Dialog");
        game.orderDialogPrefab = AssetLibrary.LoadTemplate("Prefabs/Trivia/Order Dialog");
        host.Step();
        return game;
    }

    protected static string LabelText(UiButton? b) => TriviaDialog.LabelOf(b)!.text;

    /// <summary>Answers the open three-answer question and waits for the dialog to close.</summary>
    protected void Answer(TriviaMinigame game, bool right)
    {
        var td = game.td;
        Assert.NotNull(td);
        var row = td!.rows.First(r => (LabelText(r) == td.rowTexts![0]) == right);
        td.buttonPressed(row);
        host.StepSeconds(1.05f);
    }

    /// <summary>Answers the first questions: wrong ones first, then right ones.</summary>
    protected void AnswerMany(TriviaMinigame game, int answers, int wrong)
    {
        for (int i = 0; i < answers; i++) Answer(game, right: i >= wrong);
    }

    protected static int[] Rewards(ResourceBundle b) => new[]
    {
        b.pillarScores[OVResource.Type.Planet], b.pillarScores[OVResource.Type.Manpower],
        b.pillarScores[OVResource.Type.Assets], b.pillarScores[OVResource.Type.SuperPower],
    };

    protected static readonly int[] PackRewards = { 4, 5, 6, 1 };
    protected static readonly int[] NoRewards = { 0, 0, 0, 0 };
}
