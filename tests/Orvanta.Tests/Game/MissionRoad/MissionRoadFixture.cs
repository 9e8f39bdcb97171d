using Orvanta.Runtime;

namespace Orvanta.Tests.Game.MissionRoad;

/// <summary>
/// A map as the mission road needs it: the core with a briefing and an evaluation template, the
/// resource manager, lives, and a chapter "Chapter 1" of nodes "A", "B", "C" chained A -> B -> C,
/// each with a stone that has a material. Only A is open.
/// </summary>
public abstract class MissionRoadFixture : GameTestBase
{
    protected GameEngine engine = null!;
    protected ResourceManager resources = null!;
    protected Chapter chapter = null!;
    protected ChapterWalker walker = null!;
    protected MinigameTest A = null!, B = null!, C = null!;
    protected readonly List<int> briefings = new();

    /// <summary>Builds the map and steps once so every hook before the first frame has run.</summary>
    protected void BuildMap(MinigameTest.Type kindA = MinigameTest.Type.Aid, bool withEval = true)
    {
        engine = NewEngine();
        engine.startDialogPrefab = new ObjectTemplate("Briefing");
        new SceneObject("Window", engine.startDialogPrefab.Root.transform);
        engine.startDialogPrefab.Root.AddComponent<MinigameStartDialog>();
        if (withEval)
        {
            engine.evalDialogPrefab = new ObjectTemplate("Evaluation");
            new SceneObject("Window", engine.evalDialogPrefab.Root.transform);
            engine.evalDialogPrefab.Root.AddComponent<EvalDialog>();
        }
        resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        new SceneObject("TrackingController").AddComponent<TrackingController>();

        var chapterObj = new SceneObject("Chapter 1");
        chapterObj.SetActive(false);
        chapter = chapterObj.AddComponent<Chapter>();
        chapter.unlock_cutscene_played = true;
        A = Node(chapterObj, "A", kindA, locked: false);
        if (kindA == MinigameTest.Type.Trivia)
        {
            // A quiz starts only with questions to ask: the shipped ones.
            if (TriviaDataHolder.instance == null) new SceneObject("Trivia Data").AddComponent<TriviaDataHolder>();
            A.situationID = "Sdg01";
        }
        new SceneObject("Decoration", chapterObj.transform);
        B = Node(chapterObj, "B", MinigameTest.Type.Recycle, locked: true);
        C = Node(chapterObj, "C", MinigameTest.Type.Rescue, locked: true);
        A.next_minigames.Add(B);
        B.next_minigames.Add(C);
        walker = new SceneObject("Walker", chapterObj.transform).AddComponent<ChapterWalker>();
        chapter.walker = walker;
        chapterObj.SetActive(true);
        LoadSave.chapterlist.Add(chapter);
        host.Step();
    }

    protected static MinigameTest Node(SceneObject chapterObj, string name, MinigameTest.Type kind, bool locked)
    {
        var o = new SceneObject(name, chapterObj.transform);
        var stone = new SceneObject("Stone", o.transform).AddComponent<MeshRenderer>();
        stone.sharedMaterial = new Material("Lit/Diffuse");
        var m = o.AddComponent<MinigameTest>();
        m.type = kind;
        m.locked = locked;
        m.tokenStone = stone.sceneObject;
        return m;
    }

    protected static string? StoneTexture(MinigameTest m) =>
        m.tokenStone!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture?.name;

    protected static List<MinigameStartDialog> OpenBriefings() => SceneObject.FindObjectsOfType<MinigameStartDialog>();

    protected static ResourceBundle Bundle(int score, int reward)
    {
        var b = new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base Score", score) })
        {
            maxScore = 300,
            ranks = new[] { 100, 200, 300 },
        };
        b.pillarScores[OVResource.Type.Planet] = reward;
        b.pillarScores[OVResource.Type.Manpower] = reward;
        b.pillarScores[OVResource.Type.Assets] = reward;
        return b;
    }

    protected int Resource(OVResource.Type t) => resources.getResourceValue(t);
}
