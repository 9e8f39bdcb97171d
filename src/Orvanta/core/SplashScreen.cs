using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The first scene: fades the logo in, then switches to the loader scene. With
/// <see cref="loadAsync"/> the next scene is read ahead with its activation held and switched
/// to at the change time.
/// </summary>
public class SplashScreen : SceneComponent
{
    public SpriteRenderer? sr;
    public float initialAlpha;
    public float fadeInSpeed = 2f;
    public int loaded;
    public string sceneNameToLoad = "menu";
    public float splashTimeBeforeLoading = 3f;
    public float splashTimeBeforeChanging = 3f;
    public bool loadAsync;
    [NonSerialized] public SceneLoadOperation? asyncOperation;

    // Scaled time at which this scene was built; "time since the scene was loaded" counts from it.
    [NonSerialized] double sceneStart;

    double SinceSceneLoad => FrameClock.Current.timeAsDouble - sceneStart;
    static string RealTime => FrameClock.Current.realtimeSinceStartup.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);

    protected override void onCreate() => sceneStart = FrameClock.Current.timeAsDouble;

    protected override void onStart()
    {
        if (sr == null) sr = GetComponent<SpriteRenderer>();
        AppServices.TargetFrameRate = 60;
        Log.Info("Started at " + RealTime);
    }

    protected override void onFrame()
    {
        float speed = fadeInSpeed > 0f ? fadeInSpeed : 1e-6f;
        initialAlpha = MathF.Min(initialAlpha + FrameClock.Current.deltaTime / speed, 1f);
        if (sr != null)
        {
            float a = initialAlpha;
            sr.color = sr.color.WithAlpha(a * a * (3f - 2f * a));
        }

        if (loadAsync && loaded == 0 && SinceSceneLoad >= splashTimeBeforeLoading)
        {
            loaded = 1;
            StartRoutine(loadAsyncNow());
        }

        if (loaded > 2 || SinceSceneLoad < splashTimeBeforeChanging) return;
        Log.Info("Should change " + RealTime);
        if (loadAsync)
        {
            if (loaded == 1) return;
            if (loaded == 2)
            {
                if (asyncOperation != null) asyncOperation.allowSceneActivation = true;
                Log.Info("After sceneActivation " + RealTime);
                loaded = 3;
            }
            else
            {
                // A change time before the loading time would leave the splash on screen for good.
                Log.Warning($"SplashScreen: the change time ({splashTimeBeforeChanging} s) comes before the loading time ({splashTimeBeforeLoading} s); loading {sceneNameToLoad} now");
                loaded = 3;
                SceneLoader.LoadScene(sceneNameToLoad);
            }
        }
        else
        {
            loaded = 3;
            SceneLoader.LoadScene(sceneNameToLoad);
        }
        Log.Info("After change " + RealTime);
    }

    public IEnumerator loadAsyncNow()
    {
        asyncOperation = SceneLoader.LoadSceneAsync(sceneNameToLoad);
        asyncOperation.allowSceneActivation = false;
        Log.Info("After loadasync " + RealTime);
        yield return Routine.NextFrame;
        Log.Info("After loadasync is done " + RealTime);
        loaded = 2;
    }
}
