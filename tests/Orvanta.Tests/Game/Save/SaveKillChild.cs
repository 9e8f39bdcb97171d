using System.Diagnostics;
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Save;

/// <summary>
/// The child of the save kill test: a new game on a real settings file that plays one mission
/// (a life spent at its start) whose reward brings a level-up, and kills itself with SIGKILL right
/// after the Nth write reaches the store (0: never). Prints "setup N" once the map is ready and the
/// pillars are set, and "done N" at the end, N being the writes so far.
/// </summary>
public sealed class SaveKillChild : GameTestBase
{
    public const string Verb = "save-kill-child";

    /// <summary>Counts whole writes and ends the process after the chosen one.</summary>
    sealed class KillingStore(IStoredSettingsStore inner, int killAfter) : IStoredSettingsStore
    {
        public int Writes;
        public IEnumerable<KeyValuePair<string, StoredValue>> LoadAll() => inner.LoadAll();

        public bool Write(IReadOnlyList<StoredChange> changes)
        {
            bool ok = inner.Write(changes);
            if (++Writes == killAfter)
            {
                Console.Out.Flush();
                Process.GetCurrentProcess().Kill(); // SIGKILL: no finaliser, no dispose, no flush
            }
            return ok;
        }

        public void Dispose() => inner.Dispose();
    }

    public static int Run(string dataDir, int killAfter)
    {
        using var child = new SaveKillChild();
        return child.Play(dataDir, killAfter);
    }

    int Play(string dataDir, int killAfter)
    {
        Log.RemoveConsole();
        AppServices.Clock = new ManualAppClock(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc));
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        var killing = new KillingStore(SqliteStoredSettings.Open(Path.Combine(dataDir, SqliteStoredSettings.FileName)), killAfter);
        using var settings = new StoredSettings(killing);
        StoredSettings.Current = settings;

        var player = new RoadPlayer(host);
        LoadMap(host);
        // Pillars a step short of the next level: the mission's reward brings the level-up.
        var resources = ResourceManager.instance!;
        int threshold = LevelupSystem.instance!.levelupData[LevelupSystem.instance.ActLevel].value;
        foreach (var t in new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets })
            resources.ResourceList[t].setValue(threshold - 1, true);
        LoadSave.resource_changed();
        host.Step();
        Console.WriteLine($"setup {killing.Writes}");

        var quiz = Node("Mission 1");
        player.TapWorld(quiz.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(0.6f);
        player.Tap(briefing.start_button!.sceneObject);
        Assert.True(host.StepUntil(() => Minigame.instance != null, 180));
        var eval = player.PlayQuiz(Assert.IsType<TriviaMinigame>(Minigame.instance), oneWrong: false);
        player.Claim(eval);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<LevelupDialog>() != null, 600), "the reward brings the level-up");
        host.Step(10);
        Console.WriteLine($"done {killing.Writes}");
        return 0;
    }
}
