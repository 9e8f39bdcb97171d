/*
 * Checks that a quiz whose content is damaged is refused in its briefing without costing a life,
 * and that intact content lets the map's nodes start. The theory copies the default content to a
 * temporary folder, damages one file there, points the asset library at the copy, and then opens
 * the map and taps the quiz node. The asset root is static state shared with other tests, so
 * Dispose puts it back after each case.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Data;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Briefing;

/// <summary>
/// Quiz content broken the ways a bad download breaks it: the briefing says the mission cannot
/// start, Start does nothing, and the life stays.
/// </summary>
public class BrokenContentTests : GameTestBase, IDisposable
{
    readonly TempFolder content = new();

    /// <summary>
    /// Each row runs as its own case. An empty middle value deletes the file; other text replaces
    /// its whole content. The last value is a fragment expected in a logged warning.
    /// </summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        // file under the content folder, what it becomes (null text: removed), what the log names
        { "Scenes/triviagame.scene.json", "", "no scene \"triviagame\"" },
        { "Scenes/triviagame.scene.json", "{ \"objects\": [ { \"name\": ", "not valid JSON" },
        { "Scenes/triviagame.scene.json", "[1, 2]", "no list of objects" },
        { "Prefabs/Trivia/Trivia Dialog.template.json", "{ \"name\": \"Trivia Dialog\", ", "is broken" },
        { "Config/Trivia.json", "[]", "has no questions" },
        { "Config/PuzzlePacks.json", "[]", "no quiz pack \"Sdg01\"" },
    };

    /// <summary>
    /// Copies a folder tree by calling itself for each subfolder. File.Copy is used without
    /// overwriting, so it throws if the target already holds a file of the same name.
    /// </summary>
    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_quiz_that_cannot_start_says_so_in_its_briefing_and_keeps_the_life(string file, string text, string logged)
    {
        Copy(AssetLibrary.DefaultRoot, content.Path);
        string path = Path.Combine(content.Path, file);
        if (text.Length == 0) File.Delete(path);
        else File.WriteAllText(path, text);
        // The file is damaged before the root is switched and the map loaded, so the first read
        // through the new root already meets the broken version.
        AssetLibrary.SetRoot(content.Path);
        Localizer.Current = Localizer.LoadFromContent(content.Path);

        var player = new RoadPlayer(host);
        LoadMap(host);
        var lives = LifeSystem.instance!;
        Assert.Equal(5, lives.Life);
        player.TapWorld(Node("Mission 1").transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(0.6f);
        Assert.Equal(Localizer.Current.Translate(MinigameStartDialog.CannotStartTerm), briefing.description!.text);
        // Checks the English words too, because the comparison above would pass if both sides were
        // an untranslated key.
        Assert.Contains("Your life was not used", briefing.description.text);
        Assert.False(briefing.start_button!.interactable);
        Assert.Contains(log.Warnings, w => w.Contains(logged));

        // Tapped anyway, and started by other means: nothing starts, nothing is paid.
        player.Tap(briefing.start_button.sceneObject);
        briefing.on_start_button_clicked();
        Node("Mission 1").start_minigame();
        host.Step(10);
        Assert.Null(Minigame.instance);
        Assert.Equal(5, lives.Life);
        // The fallback of 5 lets this pass when no count was ever stored, while a stored 4 would
        // still fail.
        Assert.Equal(5, store.GetInt(LifeSystem.LifeCountKey, 5));
        Assert.NotNull(SceneObject.FindObjectOfType<MinigameStartDialog>());
    }

    [Fact]
    public void Shipped_content_starts_every_map_node()
    {
        LoadMap(host);
        var nodes = SceneObject.FindObjectsOfType<MinigameTest>();
        // Assert.All passes on an empty list, so without this a map with no nodes would count as
        // success.
        Assert.NotEmpty(nodes);
        Assert.All(nodes, n => Assert.True(n.StartProblem() == null, $"{n.Path}: {n.StartProblem()}"));
    }

    /// <summary>
    /// Hides the base method; because the class lists IDisposable again, a call through the
    /// interface arrives here. The root goes back first, so nothing points at the temporary folder
    /// when it is removed last.
    /// </summary>
    public new void Dispose()
    {
        AssetLibrary.SetRoot(AssetLibrary.DefaultRoot);
        base.Dispose();
        content.Dispose();
    }
}
