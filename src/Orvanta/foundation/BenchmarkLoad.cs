using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Extra load for the frame benchmarks (`--benchmark --grow KIND N` in the window, and the headless
/// harness under benchmarks/): N more standing characters, UI graphics, particle effects or map
/// nodes on top of the loaded scene, or the quiz opened over the map, so the cost per added thing can be measured again.
/// </summary>
public static class BenchmarkLoad
{
    public static readonly string[] Kinds = { "characters", "ui", "particles", "nodes", "quiz" };

    /// <summary>Adds the load; false (logged) for an unknown kind or when the scene has nothing to copy.</summary>
    public static bool Grow(string kind, int count)
    {
        if (count <= 0) return true;
        switch (kind)
        {
            case "characters": return GrowCharacters(count);
            case "ui": GrowUi(count); return true;
            case "particles": GrowParticles(count); return true;
            case "nodes": return GrowNodes(count);
            case "quiz": return OpenQuiz();
            default:
                Log.Error($"BenchmarkLoad: no load \"{kind}\" (one of {string.Join(", ", Kinds)})");
                return false;
        }
    }

    // People standing in rows in front of the main camera, as a crowd of a minigame would.
    static bool GrowCharacters(int count)
    {
        var generator = CharacterGenerator.instance;
        if (generator == null || generator.transform.childCount == 0)
        {
            Log.Error("BenchmarkLoad: the scene has no character generator with templates");
            return false;
        }
        var cam = SceneCamera.main;
        Vec3 origin = cam != null ? cam.transform.position + cam.transform.forward * 8f : Vec3.zero;
        origin.y = 0f;
        int perRow = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        for (int i = 0; i < count; i++)
        {
            var person = generator.generate_character(i % generator.transform.childCount);
            if (person == null) return false;
            person.transform.position = origin + new Vec3((i % perRow - perRow / 2f) * 0.8f, 0f, (i / perRow) * 0.8f);
        }
        return true;
    }

    // Buttons in a grid on an overlay canvas of their own.
    static void GrowUi(int count)
    {
        var canvasObject = new SceneObject("Benchmark UI");
        UiRect.AddTo(canvasObject);
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.sortingOrder = 50;
        var sprite = AssetLibrary.Load<Sprite>("Textures/GUI/button");
        int perRow = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * 16f / 9f)));
        for (int i = 0; i < count; i++)
        {
            var rect = UiRect.Create("Graphic " + i, canvasObject.transform);
            var at = new Vec2((i % perRow + 0.5f) / perRow, 1f - (i / perRow + 0.5f) / MathF.Ceiling(count / (float)perRow));
            rect.SetPlacement(at, at, Vec2.zero, new Vec2(24f, 16f));
            var image = rect.sceneObject.AddComponent<UiImage>();
            image.sprite = sprite;
            image.raycastTarget = false;
        }
    }

    // Looping emitters spread over the view.
    static void GrowParticles(int count)
    {
        var cam = SceneCamera.main;
        Vec3 origin = cam != null ? cam.transform.position + cam.transform.forward * 8f : Vec3.zero;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Benchmark particles " + i);
            o.transform.position = origin + new Vec3((i % 8 - 4) * 0.7f, 0f, (i / 8) * 0.7f);
            var emitter = o.AddComponent<ParticleEmitter>();
            emitter.rateOverTime = 20f;
            emitter.startSize = new Vec2(0.1f, 0.2f);
            emitter.startSpeed = new Vec2(1f, 2f);
            emitter.colorOverLifetime = ColorGradient.FadeOut(new ColorF(0.96f, 0.64f, 0.38f, 1f));
        }
    }

    // The first quiz node's mission started over the map, as its briefing's start button does (any count opens one).
    static bool OpenQuiz()
    {
        foreach (var node in SceneObject.FindObjectsOfType<MinigameTest>())
        {
            if (node.type != MinigameTest.Type.Trivia) continue;
            node.start_minigame();
            return true;
        }
        Log.Error("BenchmarkLoad: the scene has no quiz node");
        return false;
    }

    // Copies of the first map node spread along the map.
    static bool GrowNodes(int count)
    {
        var node = SceneObject.FindObjectOfType<MinigameTest>();
        if (node == null)
        {
            Log.Error("BenchmarkLoad: the scene has no map node to copy");
            return false;
        }
        var holder = new SceneObject("Benchmark nodes");
        for (int i = 0; i < count; i++)
        {
            var copy = SceneObject.Clone(node.sceneObject, holder.transform, false);
            copy.transform.position = node.transform.position + new Vec3(((i + 1) % 20) * 3f - 30f, 0f, ((i + 1) / 20) * 3f - 6f);
        }
        return true;
    }
}
