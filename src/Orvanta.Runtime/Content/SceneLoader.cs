namespace Orvanta.Runtime;

/// <summary>
/// An asynchronous scene load. It reads the file in one frame and parses it in the next (progress
/// up to 0.9); the scene is built and woken at the end of the first frame after that in which
/// <see cref="allowSceneActivation"/> is true. A routine can yield it.
/// </summary>
public sealed class SceneLoadOperation : IRoutineWait
{
    internal enum Stage { Queued, Read, Ready, Done }

    internal Stage stage;
    internal string? text;
    internal ParsedJson? document;

    internal SceneLoadOperation(string sceneName, bool additive)
    {
        this.sceneName = sceneName;
        this.additive = additive;
    }

    public string sceneName { get; }
    public bool additive { get; }

    /// <summary>0 to 0.9 while loading (0.9 means ready and waiting for activation), 1 when done.</summary>
    public float progress { get; internal set; }

    /// <summary>While false the loaded scene waits at 0.9 and nothing is built or woken.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public bool isDone { get; private set; }

    public bool IsDone => isDone;

    /// <summary>The new scene once done; null when the file was missing or unreadable.</summary>
    public Scene? scene { get; private set; }

    /// <summary>Raised once when the operation is done (also when it failed).</summary>
    public event Action<SceneLoadOperation>? completed;

    internal void Finish(Scene? result)
    {
        scene = result;
        progress = 1f;
        isDone = true;
        stage = Stage.Done;
        text = null;
        document = null;
        var handlers = completed;
        completed = null;
        if (handlers != null) GameRuntime.Guard("SceneLoadOperation.completed of " + sceneName, () => handlers(this));
    }
}

/// <summary>
/// Scenes by name ("Scenes/NAME.scene.json"): full loads that replace every scene but the
/// surviving roots, additive loads, asynchronous loads with held activation, and unloads.
/// Requests made during a frame take effect at its end, after deferred destruction.
/// </summary>
public static class SceneLoader
{
    public const string Folder = "Scenes/";
    public const string Extension = ".scene.json";

    /// <summary>Raised after a scene was built and woken; the flag tells whether it was additive.</summary>
    public static event Action<Scene, bool>? sceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;

    public static Scene? ActiveScene => GameRuntime.Current?.ActiveScene;

    /// <summary>Makes a loaded scene the one new objects go to; false for a scene that is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        var rt = GameRuntime.Current;
        if (rt == null || scene == null || !scene.isLoaded || scene.isSurvivorScene) return false;
        rt.ActiveScene = scene;
        return rt.ActiveScene == scene;
    }

    public static Scene? GetSceneByName(string name) => GameRuntime.Current?.GetScene(name);

    /// <summary>The scene an object belongs to (its root's), or null for templates.</summary>
    public static Scene? SceneOf(SceneObject obj) => obj == null ? null : obj.scene;

    public static int sceneCount => GameRuntime.Current?.Scenes.Count ?? 0;

    /// <summary>At the end of this frame: unloads every scene but the surviving roots, then loads this one as the active scene.</summary>
    public static void LoadScene(string name) => Request(name, additive: false);

    /// <summary>At the end of this frame: loads the scene beside the loaded ones.</summary>
    public static void LoadSceneAdditive(string name) => Request(name, additive: true);

    static void Request(string name, bool additive)
    {
        var rt = Require(additive ? "LoadSceneAdditive" : "LoadScene", name);
        if (rt == null) return;
        rt.RequestAtEndOfFrame(() => Load(rt, name, additive));
    }

    /// <summary>Loads at once, outside the frame (hosts at start-up). Null when the file is missing or bad.</summary>
    public static Scene? LoadSceneNow(string name, bool additive = false)
    {
        var rt = Require("LoadSceneNow", name);
        return rt == null ? null : Load(rt, name, additive);
    }

    public static SceneLoadOperation LoadSceneAsync(string name, bool additive = false)
    {
        var op = new SceneLoadOperation(name, additive);
        var rt = Require("LoadSceneAsync", name);
        if (rt == null) op.Finish(null);
        else rt.RequestAtEndOfFrame(() => Step(rt, op));
        return op;
    }

    /// <summary>At the end of this frame: destroys the scene's objects. A name that is not loaded is no error.</summary>
    public static void UnloadScene(string name)
    {
        var rt = GameRuntime.Current;
        if (rt == null) return;
        rt.RequestAtEndOfFrame(() =>
        {
            var scene = rt.GetScene(name);
            if (scene != null) Unload(rt, scene);
        });
    }

    public static void UnloadScene(Scene scene)
    {
        var rt = GameRuntime.Current;
        if (rt == null || scene == null) return;
        rt.RequestAtEndOfFrame(() =>
        {
            if (scene.isLoaded && rt.Scenes.Contains(scene)) Unload(rt, scene);
        });
    }

    /// <summary>
    /// Why the scene could not be played now: no such file, not JSON, not a scene, or a template it
    /// names that is missing or broken. Null when it can. Logs nothing; callers say what they skip.
    /// </summary>
    public static string? Problem(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "no scene is named";
        string asset = Folder + name;
        var refused = AssetPaths.Problem(name) ?? AssetPaths.Problem(asset);
        if (refused != null) return $"the scene name \"{name}\" is refused: {refused}";
        var file = AssetLibrary.Current.FindFile(asset, new[] { Extension }, quiet: true);
        if (file == null) return $"there is no scene \"{name}\"";
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the scene \"{name}\" cannot be read: {e.Message}";
        }
        if (!JsonParser.TryParse(text, out var doc, out var error)) return $"the scene \"{name}\" is not valid JSON: {error}";
        if (!doc.IsObject || doc.Get("objects") is not { IsArray: true }) return $"the scene \"{name}\" has no list of objects";
        return TemplateProblem(doc, name);
    }

    // Templates the scene names must load: a missing or broken one leaves the scene without its windows.
    static string? TemplateProblem(ParsedJson node, string scene)
    {
        if (node.IsObject)
        {
            foreach (var (key, value) in node.Members)
            {
                if (value.IsText && (key == "template" || AssetLibrary.Exists(value.AsString(), AssetLibrary.TemplateExtensions)))
                {
                    string path = value.AsString();
                    if (!AssetLibrary.Exists(path, AssetLibrary.TemplateExtensions)) return $"the scene \"{scene}\" names a template \"{path}\" that does not exist";
                    if (!JsonParser.TryParse(AssetLibrary.LoadText(path, AssetLibrary.TemplateExtensions) ?? "", out var t, out var error) || !t.IsObject)
                        return $"the template \"{path}\" of the scene \"{scene}\" is broken: {error ?? "not an object"}";
                    continue;
                }
                if (TemplateProblem(value, scene) is { } p) return p;
            }
        }
        else if (node.IsArray)
        {
            foreach (var item in node.Items)
                if (TemplateProblem(item, scene) is { } p) return p;
        }
        return null;
    }

    static GameRuntime? Require(string what, string name)
    {
        var rt = GameRuntime.Current;
        if (rt == null) Log.Error($"SceneLoader: {what}(\"{name}\") without a running game");
        return rt;
    }

    // Steps

    static void Step(GameRuntime rt, SceneLoadOperation op)
    {
        switch (op.stage)
        {
            case SceneLoadOperation.Stage.Queued:
                op.text = ReadText(op.sceneName);
                if (op.text == null) { op.Finish(null); return; }
                op.progress = 0.3f;
                op.stage = SceneLoadOperation.Stage.Read;
                break;
            case SceneLoadOperation.Stage.Read:
                op.document = Parse(op.sceneName, op.text!);
                op.text = null;
                if (op.document == null) { op.Finish(null); return; }
                op.progress = 0.9f;
                op.stage = SceneLoadOperation.Stage.Ready;
                break;
            case SceneLoadOperation.Stage.Ready:
                if (op.allowSceneActivation)
                {
                    op.Finish(Activate(rt, op.sceneName, op.additive, op.document!));
                    return;
                }
                break;
            default:
                return;
        }
        rt.RequestAtEndOfFrame(() => Step(rt, op));
    }

    static Scene? Load(GameRuntime rt, string name, bool additive)
    {
        var text = ReadText(name);
        if (text == null) return null;
        var doc = Parse(name, text);
        return doc == null ? null : Activate(rt, name, additive, doc);
    }

    static string? ReadText(string name)
    {
        string asset = Folder + name;
        var problem = AssetPaths.Problem(name) ?? AssetPaths.Problem(asset);
        if (problem != null)
        {
            Log.Error($"SceneLoader: refused scene name \"{name}\": {problem}");
            return null;
        }
        var store = AssetLibrary.Current;
        var file = store.FindFile(asset, new[] { Extension }, quiet: true);
        if (file == null)
        {
            Log.Error($"SceneLoader: no scene \"{name}\" ({asset}{Extension} under {store.Root})");
            return null;
        }
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SceneLoader: cannot read scene \"{name}\": {e.Message}");
            return null;
        }
    }

    static ParsedJson? Parse(string name, string text)
    {
        if (JsonParser.TryParse(text, out var doc, out var error)) return doc;
        Log.Error($"SceneLoader: {Folder}{name}{Extension} is not valid JSON: {error}");
        return null;
    }

    static Scene Activate(GameRuntime rt, string name, bool additive, ParsedJson doc)
    {
        if (!additive)
        {
            var old = rt.Scenes.ToArray();
            rt.UnloadAllScenesButSurvivors();
            foreach (var s in old) Raise(s);
        }
        var scene = rt.CreateScene(name);
        scene.path = Folder + name + Extension;
        if (!additive) rt.ActiveScene = scene;
        try
        {
            ObjectFileBuilder.BuildScene(AssetLibrary.Current, doc, scene, scene.path);
        }
        catch (Exception e)
        {
            Log.Error($"SceneLoader: building scene \"{name}\" failed: {e}");
        }
        var handlers = sceneLoaded;
        if (handlers != null)
            foreach (Action<Scene, bool> h in handlers.GetInvocationList())
                GameRuntime.Guard("sceneLoaded handler", () => h(scene, additive));
        return scene;
    }

    static void Unload(GameRuntime rt, Scene scene)
    {
        rt.UnloadSceneNow(scene);
        Raise(scene);
    }

    static void Raise(Scene scene)
    {
        var handlers = sceneUnloaded;
        if (handlers == null) return;
        foreach (Action<Scene> h in handlers.GetInvocationList())
            GameRuntime.Guard("sceneUnloaded handler", () => h(scene));
    }
}
