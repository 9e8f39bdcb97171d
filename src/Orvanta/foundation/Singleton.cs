using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One object per name for the whole run: a second object of a registered name removes itself at
/// creation, also when a later scene brings it again. A root is kept across scene loads. A derived
/// class runs this step first and goes on only while its object still exists.
/// </summary>
public abstract class Singleton : SceneComponent
{
    static readonly HashSet<string> _singletonsByName = new();

    /// <summary>Forgets the registered names (tests, a fresh run).</summary>
    public static void ResetRegisteredNames() => _singletonsByName.Clear();

    protected override void onCreate()
    {
        string key = sceneObject.name;
        if (!_singletonsByName.Add(key))
        {
            Log.Info($"Singleton: an object named \"{key}\" already exists; the copy at {Path} is removed");
            DestroyImmediate(sceneObject);
            return;
        }
        if (transform.parent == null) SceneObject.SurviveSceneLoads(sceneObject);
    }
}
