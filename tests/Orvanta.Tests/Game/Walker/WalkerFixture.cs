using Orvanta.Runtime;

namespace Orvanta.Tests.Game.Walker;

/// <summary>
/// A small map for the chapter walker: the core, a camera south of the nodes looking north, the
/// story director's canvas, the content's character generator, and "Chapter 1" with nodes A, B, C
/// chained A -> B -> C. A walks to B along a straight path of length 5; its drawn path is twice as
/// long (0..10 on x), so the ribbon grows twice as fast as the walker goes. B has a walk path to C
/// but no drawn path; C has neither. A's leave cutscene is one walk step.
/// </summary>
public abstract class WalkerFixture : GameTestBase
{
    protected GameEngine engine = null!;
    protected SceneCamera camera = null!;
    protected Chapter chapter = null!;
    protected ChapterWalker walker = null!;
    protected MinigameTest A = null!, B = null!, C = null!;
    protected Spline walkA = null!, drawnA = null!;
    protected TrackRenderer ribbonA = null!;
    protected SceneObject leaveA = null!;

    protected void BuildMap(bool withGenerator = true, bool withStory = true)
    {
        UseSoundGroups(SpeechBubble_v2.AppearSound);
        engine = NewEngine();
        camera = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        camera.transform.position = new Vec3(2.5f, 6f, -8f);
        camera.transform.LookAt(new Vec3(2.5f, 0f, 0f));
        if (withStory)
        {
            var story = new SceneObject("Story");
            story.AddComponent<UiCanvas>();
            story.AddComponent<Orvanta.Story>();
        }
        if (withGenerator) Characters.CharacterGeneratorTests.ContentGenerator();

        var chapterObj = new SceneObject("Chapter 1");
        chapterObj.SetActive(false);
        chapter = chapterObj.AddComponent<Chapter>();
        chapter.unlock_cutscene_played = true;
        A = Node(chapterObj, "A", new Vec3(0, 0, 0), locked: false);
        B = Node(chapterObj, "B", new Vec3(5, 0, 0), locked: true);
        C = Node(chapterObj, "C", new Vec3(5, 0, 4), locked: true);
        A.next_minigames.Add(B);
        B.next_minigames.Add(C);
        A.idle_text = "Walker test/Idle A";
        B.idle_text = "Walker test/Idle B";

        walkA = Path(A, "Walk", new Vec3(0, 0, 0), new Vec3(2.5f, 0, 0), new Vec3(5, 0, 0));
        A.spline_to_next.Add(walkA);
        drawnA = Path(A, "Path", new Vec3(0, 0, 0), new Vec3(5, 0, 0), new Vec3(10, 0, 0));
        drawnA.AddComponent<MeshRenderer>();
        ribbonA = drawnA.AddComponent<TrackRenderer>();
        A.visual_path_to_next.Add(drawnA.sceneObject);
        B.spline_to_next.Add(Path(B, "Walk", new Vec3(0, 0, 0), new Vec3(0, 0, 2), new Vec3(0, 0, 4)));

        leaveA = new SceneObject("Leave", A.transform);
        leaveA.AddComponent<Cutscene>();
        new SceneObject("Walk", leaveA.transform).AddComponent<SplineWalkerCutsceneComponent>().sceneObject.SetActive(false);
        leaveA.SetActive(false);
        A.CutsceneOnLeave = leaveA;

        walker = new SceneObject("Walker", chapterObj.transform).AddComponent<ChapterWalker>();
        chapter.walker = walker;
        chapterObj.SetActive(true);
        host.Step();
    }

    static MinigameTest Node(SceneObject chapterObj, string name, Vec3 at, bool locked)
    {
        var o = new SceneObject(name, chapterObj.transform);
        o.transform.position = at;
        var m = o.AddComponent<MinigameTest>();
        m.type = MinigameTest.Type.Aid;
        m.locked = locked;
        return m;
    }

    static Spline Path(MinigameTest node, string name, params Vec3[] points)
    {
        var o = new SceneObject(name, node.transform);
        o.SetActive(false);
        var s = o.AddComponent<Spline>();
        s.m_Points = points.ToList();
        o.SetActive(true);
        return s;
    }

    /// <summary>Ranks A as the evaluation's finish does, which starts its leave cutscene.</summary>
    protected void CompleteA()
    {
        var b = new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base Score", 300) }) { maxScore = 300, ranks = new[] { 100, 200, 300 } };
        A.SetRank(3, b);
    }

    protected void Pause(bool on)
    {
        GameEngine.game_speed = on ? 0f : 1f;
        host.Clock.timeScale = on ? 0f : 1f;
    }

    /// <summary>The clip the character shows most.</summary>
    protected string ShownClip() =>
        walker.mc!.anim!.States.Where(s => s.enabled).OrderByDescending(s => s.weight).First().clip.name;

    protected List<SpeechBubble_v2> LiveBubbles() => SpeechBubble_v2.speechbubbles.Where(b => !b.Killed).ToList();

    protected static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Xunit.Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F4}, got {actual:F4}");
}
