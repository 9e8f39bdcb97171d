using Orvanta.Runtime;

namespace Orvanta;

// The screen furniture of the story: the wide-screen bars around every cutscene, the polaroid
// with the title of the mission a cutscene leads to, the pulsing camera icon and tap-to-skip hint,
// the interface that fades away while a cutscene plays, and the music volume cutscenes return to.
public partial class Story
{
    public const string PolaroidSound = "Polaroid";
    const float WideScreenOutDelay = 1f;
    const float PulsePeriod = 2f;
    const float InterfaceFadeRate = 3f;
    const float DefaultMusicVolume = 0.1f;

    /// <summary>The wide-screen overlay: a canvas with the bars' animator, "Tap to skip", "Camera Image" and a "Polaroid".</summary>
    public SceneObject? wide_screen;

    /// <summary>
    /// The interface group that fades out while a cutscene or the smog overlay is on. The map's HUD
    /// is a canvas of its own that others find by path, so the scene names it here; without it the
    /// director's first child is faded.
    /// </summary>
    public UiGroup? interface_group;

    [NonSerialized] public SceneObject? tapToSkip;
    [NonSerialized] public SceneObject? cameraImage;
    [NonSerialized] public bool prevVisible;
    [NonSerialized] public RoutineHandle? cameraLFOCo0, cameraLFOCo1;
    [NonSerialized] public RoutineHandle? skipWaitCo, skipCo;

    /// <summary>The music volume cutscenes restore; set by the first director of the run.</summary>
    public static float? originalMusicVolume;

    void SetUpOverlay()
    {
        if (wide_screen != null)
        {
            var t = wide_screen.transform.Find("Tap to skip");
            tapToSkip = t != null ? t.sceneObject : null;
            if (tapToSkip == null) Log.Error("There is no TapToSkip on the widescreen!");
            t = wide_screen.transform.Find("Camera Image");
            cameraImage = t != null ? t.sceneObject : null;
            if (cameraImage == null) Log.Error("There is no cameraImage on the widescreen!");
        }
        if (originalMusicVolume == null)
            originalMusicVolume = SoundService.HasPlaylists ? SoundService.playlistVolume : DefaultMusicVolume;
    }

    /// <summary>The overlay comes in from the start (its animator restarts); a pending switch-off is cancelled.</summary>
    public void WideScreenIn()
    {
        CancelCall(nameof(wsout));
        if (wide_screen == null) return;
        wide_screen.SetActive(false);
        wide_screen.SetActive(true);
    }

    /// <summary>The overlay plays its exit and switches off a second later.</summary>
    public void WideScreenOut()
    {
        if (wide_screen == null) return;
        StopCameraPulse();
        if (cameraImage != null) cameraImage.SetActive(false);
        var animator = wide_screen.GetComponentInChildren<StateAnimator>();
        if (animator != null) animator.SetTrigger("out");
        CallLater(nameof(wsout), WideScreenOutDelay);
    }

    public void wsout()
    {
        if (wide_screen != null) wide_screen.SetActive(false);
    }

    /// <summary>Shows or hides the polaroid; showing it plays the music name (or the polaroid sound), hiding fades that sound.</summary>
    public void WideScreenPolariodSetVisible(bool visible, string? musicName)
    {
        string sound = string.IsNullOrEmpty(musicName) ? PolaroidSound : musicName;
        if (wide_screen == null) return;
        var polaroid = wide_screen.transform.FindDescendant("Polaroid");
        if (polaroid != null) polaroid.sceneObject.SetActive(visible);
        if (visible && !prevVisible)
        {
            if (polaroid != null)
            {
                var e = polaroid.localEulerAngles;
                polaroid.localEulerAngles = new Vec3(e.x, e.y, RandomSource.Shared.Range(-2, 2));
            }
            SoundService.Play(sound, 1f);
            cameraLFO(1f);
        }
        else if (!visible && prevVisible) SoundService.FadeOutGroup(sound, 1f);
        prevVisible = visible;
    }

    public void WideScreenPolariodSetText(string text)
    {
        if (wide_screen == null) return;
        var polaroid = wide_screen.transform.FindDescendant("Polaroid");
        var label = polaroid != null ? polaroid.sceneObject.GetComponentInChildren<UiText>(true) : null;
        if (label != null) label.text = text ?? "";
    }

    /// <summary>The camera icon starts breathing after <paramref name="wait"/> seconds.</summary>
    public void cameraLFO(float wait)
    {
        var group = cameraImage != null ? cameraImage.GetComponent<UiGroup>() : null;
        if (group != null) group.alpha = 0f;
        StopCameraPulse();
        cameraLFOCo0 = this.delay(wait, () =>
        {
            if (cameraImage != null) cameraImage.SetActive(true);
            cameraLFOCo1 = this.animateTLoop(PulsePeriod, t =>
            {
                if (group != null) group.alpha = this.serp(t);
            });
        });
    }

    /// <summary>The camera icon pulses; after <paramref name="wait"/> seconds the tap-to-skip hint takes its place.</summary>
    public void TapToSkipIn(float wait)
    {
        StopRoutine(skipWaitCo);
        cameraLFO(1f);
        skipWaitCo = this.delay(wait, () =>
        {
            StopRoutine(skipCo);
            StopCameraPulse();
            if (cameraImage != null) cameraImage.SetActive(false);
            if (tapToSkip == null) return;
            tapToSkip.SetActive(true);
            var group = tapToSkip.GetComponent<UiGroup>();
            skipCo = this.animateTLoop(PulsePeriod, t =>
            {
                if (group != null) group.alpha = this.serp(t);
            });
        });
    }

    public void TapToSkipOut()
    {
        StopRoutine(skipWaitCo);
        StopRoutine(skipCo);
        skipWaitCo = skipCo = null;
        if (tapToSkip != null) tapToSkip.SetActive(false);
    }

    void StopCameraPulse()
    {
        StopRoutine(cameraLFOCo0);
        StopRoutine(cameraLFOCo1);
        cameraLFOCo0 = cameraLFOCo1 = null;
    }

    // Real time, so the interface also comes back while the game is paused.
    void FadeInterface()
    {
        var group = InterfaceGroup();
        if (group == null) return;
        // The smog overlay fades the interface too.
        bool running = Cutscene.cutscene_running || SmogGame.instance != null;
        float k = running ? -InterfaceFadeRate : InterfaceFadeRate;
        group.alpha = FMath.Clamp(group.alpha + GameEngine.RealDT * k, 0f, 1f);
        // A faded interface takes no taps: they belong to the cutscene, and a window opened from
        // the HUD would stand over a story that plays on beneath it.
        if (running != interfaceLocked)
        {
            interfaceLocked = running;
            group.interactable = !running;
            group.blocksRaycasts = !running;
        }
    }

    [NonSerialized] bool interfaceLocked;

    UiGroup? InterfaceGroup()
    {
        if (interface_group != null) return interface_group;
        if (transform.childCount == 0) return null;
        var first = transform.GetChild(0);
        if (first.GetComponent<SpeechBubble_v2>() != null) return null;
        var g = first.GetComponent<UiGroup>();
        return g != null ? g : null;
    }
}
