using System.Collections;
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The curtain of the globe scene: fades in, loads the world map behind it, fades out over the
/// map and hands the music over to the map playlist. Its object must survive the scene change;
/// the ends of its two animations call <see cref="fadeinFinished"/> and <see cref="fadeoutFinished"/>.
/// </summary>
public class LoadingScreen : SceneComponent
{
    [NonSerialized] public StateAnimator? animator;

    protected override void onCreate() => animator = GetComponent<StateAnimator>();

    protected override void onStart() => SoundService.Current.PlayPlaylist("Ruzez Ureru playlist");

    public void startFadeIn()
    {
        if (animator != null) animator.SetTrigger("Fade In");
    }

    static string Times()
    {
        var clock = FrameClock.Current;
        return string.Format(CultureInfo.InvariantCulture, "{0:0.000} {1:0.000}", clock.timeAsDouble, clock.realtimeSinceStartup);
    }

    public IEnumerator fadeinFinished()
    {
        Log.Info(Times() + " Fade in finished");
        var switcher = TargetFpsAndQuit.instance;
        if (switcher != null) switcher.loadMap();
        else
        {
            // Without the switcher the curtain would stay up over the globe for good.
            Log.Error("LoadingScreen: no TargetFpsAndQuit in this scene; loading the map directly");
            SceneLoader.LoadScene(TargetFpsAndQuit.MapScene);
        }
        Log.Info(Times() + " Load level called");
        yield return Routine.NextFrame;
        Log.Info(Times() + " Loading finished");
        startFadeOut();
    }

    public void startFadeOut()
    {
        if (animator != null) animator.SetTrigger("Fade Out");
        SoundService.Current.PlayPlaylist("Map playlist");
    }

    public void fadeoutFinished() => Destroy(sceneObject);
}
