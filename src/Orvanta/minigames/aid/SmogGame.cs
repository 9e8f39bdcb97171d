/*
 * Covers the canvas with randomly placed puffs and tracks the unwiped ones in _elements until that
 * set is empty. SetUp fills the set and turns on _playing; from then on onFrame advances timer,
 * which the background and the puffs both read for their fade-in. A touched puff calls
 * onElementCleaned, which removes it and wipes the other puffs under the same pointer. When the
 * set is empty, End reuses timer as a countdown and destroys the scene object. The add_dialog made
 * after the fade-in is paired with remove_dialog in onDisable through smog_started.
 */
using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A screen full of smog puffs that the player wipes away with a finger. While it can be wiped
/// it counts as an open dialog (so the game below takes no grabs); once every puff is gone it
/// fades out and destroys itself, which is how whoever opened it learns that it is over.
/// </summary>
public class SmogGame : SceneComponent
{
    public static SmogGame? instance;

    public ObjectTemplate? _elementPrefab;
    public int _numInitialElements = 100;
    public SceneTransform? _elementHolder;
    public float fade_in_time = 1f;
    public SceneObject? title_text;
    public UiRawImage? background;

    [NonSerialized] public readonly HashSet<SmogElement> _elements = new();
    [NonSerialized] public bool _playing;
    [NonSerialized] public float timer;
    [NonSerialized] public bool smog_started;
    [NonSerialized] bool titleFading, ending;

    public float t => timer;
    public int remaining => _elements.Count;

    protected override void onCreate() => instance = this;

    protected override void onEnable() => SoundService.Play("GUI/Smog");

    protected override void onStart()
    {
        if (title_text != null) title_text.SetActive(true);
        StartRoutine(SetUp());
    }

    IEnumerator SetUp()
    {
        yield return Routine.EndOfFrame;
        var canvas = GetComponent<UiCanvas>() ?? GetComponentInChildren<UiCanvas>(true);
        var canvasRect = canvas != null ? canvas.GetComponent<UiRect>() : null;
        if (_elementPrefab == null || canvas == null || canvasRect == null)
        {
            Log.Error($"SmogGame {Path}: no puff template or canvas; the smog cannot be wiped and stays");
            yield break;
        }
        var holder = _elementHolder ?? canvasRect;
        Vec2 size = canvasRect.size;
        for (int n = 0; n < _numInitialElements; n++)
        {
            var puff = _elementPrefab.Instantiate(holder, false);
            // Index 1 leaves the holder's first child in place and pushes earlier puffs up, so
            // each new puff lands just after that child.
            puff.transform.SetSiblingIndex(1);
            if (puff.transform is UiRect r)
            {
                r.anchoredPosition = new Vec2(RandomSource.Shared.Range(-size.x / 2f, size.x / 2f),
                                              RandomSource.Shared.Range(-size.y / 2f, size.y / 2f));
                r.localRotation = Quat.Euler(0f, 0f, RandomSource.Shared.Range(0f, 360f));
            }
            var e = puff.GetComponent<SmogElement>();
            if (e != null)
            {
                // The back reference gives the puff the shared timer; being in the set is what
                // makes it count towards the end.
                e._smogGame = this;
                _elements.Add(e);
            }
        }
        timer = 0f;
        _playing = true;
        SoundService.Play("Smog/Started");
        Log.Info($"SmogGame: the smog is up, {_elements.Count} puffs to wipe");
    }

    protected override void onFrame()
    {
        if (ending) return;
        // While timer is still 0 this keeps the background fully transparent, so nothing flashes
        // up before SetUp has run.
        SetBackgroundAlpha(FMath.Clamp(timer / fade_in_time, 0f, 1f));
        if (!_playing) return;
        float dt = GameEngine.DT;
        timer += dt;
        var text = title_text != null ? title_text.GetComponent<UiText>() : null;
        // The sine is moved from -1..1 to 0..1, so the title pulses about every 0.63 seconds (2π /
        // 10).
        if (text != null) text.color = text.color.WithAlpha((MathF.Sin(timer * 10f) + 1f) * 0.5f);
        if (timer > fade_in_time)
        {
            // With 100 puffs the fade starts at 89 left, since 90 / 100 is not below 0.9;
            // titleFading keeps it to one start. The test for a positive count avoids a division
            // by zero.
            if (!titleFading && _numInitialElements > 0 && (float)_elements.Count / _numInitialElements < 0.9f)
            {
                titleFading = true;
                StartRoutine(FadeTitle());
            }
            if (!smog_started)
            {
                smog_started = true;
                GameEngine.instance?.add_dialog();
            }
        }
        if (_elements.Count == 0) StartRoutine(End());
    }

    IEnumerator FadeTitle()
    {
        var group = title_text != null ? title_text.GetComponent<UiGroup>() : null;
        if (group == null) yield break;
        while (true)
        {
            group.alpha -= 0.15f * GameEngine.DT;
            if (group.alpha < 0f)
            {
                group.alpha = 0f;
                title_text!.SetActive(false);
                yield break;
            }
            yield return null;
        }
    }

    IEnumerator End()
    {
        _playing = false;
        // ending stops onFrame from writing the background alpha, which this routine now drives
        // down over half a second.
        ending = true;
        timer = 0.5f;
        while (timer >= 0f)
        {
            SetBackgroundAlpha(FMath.Clamp(timer / 0.5f, 0f, 1f));
            timer -= GameEngine.DT;
            yield return null;
        }
        SoundService.Play("Smog/Finished");
        Log.Info("SmogGame: wiped clean");
        Destroy(sceneObject);
    }

    void SetBackgroundAlpha(float k)
    {
        if (background != null) background.color = background.color.WithAlpha(k * 213f / 255f);
    }

    protected override void onDisable()
    {
        SoundService.FadeOutGroup("GUI/Smog", 0.5f);
        if (smog_started)
        {
            smog_started = false;
            GameEngine.instance?.remove_dialog();
        }
    }

    protected override void onDestroy()
    {
        // Compares first, so that a newer overlay that has taken over instance is not cleared by
        // an older one going away.
        if (instance == this) instance = null;
    }

    /// <summary>A puff reports that it is being wiped: with a pointer event, every puff under that
    /// pointer goes too, with one sound for all of them.</summary>
    public void onElementCleaned(SmogElement sourceElement, PointerEventData? eventData)
    {
        _elements.Remove(sourceElement);
        var es = UiEventSystem.current;
        // The calls made below pass null, so each of them only removes its puff and stops here,
        // without another sound or raycast.
        if (eventData == null || es == null) return;
        SoundService.Play("Smog/Clean element");
        var hits = new List<UiRaycastResult>();
        es.RaycastAll(eventData.position, hits);
        foreach (var h in hits)
        {
            var e = h.sceneObject != null ? h.sceneObject.GetComponent<SmogElement>() : null;
            if (e != null) e.cleaned(null);
        }
    }
}

/// <summary>One puff of smog: fades in with the overlay, turns slowly, and fades out when wiped.</summary>
public class SmogElement : SceneComponent, IPointerDownHandler, IDragHandler, IPointerEnterHandler
{
    public const float max_alpha = 0.75f;
    public const float fade_out_time = 0.25f;

    public float _maxRotationSpeed = 15f;

    [NonSerialized] public SmogGame? _smogGame;
    [NonSerialized] public float _selectedRotationSpeed;
    [NonSerialized] public UiImage? i;
    /// <summary>
    /// -1 marks a puff not yet wiped; once wiped, this is the fade-out time left in seconds.
    /// </summary>
    [NonSerialized] public float timer = -1f;

    public bool wiped => timer != -1f;

    protected override void onStart()
    {
        _selectedRotationSpeed = RandomSource.Shared.Range(-15, 15);
        i = GetComponent<UiImage>();
    }

    protected override void onFrame()
    {
        if (timer != -1f) return;
        var g = _smogGame != null ? _smogGame : null;
        // Without a game the puff shows at full strength. Cubing makes the puffs lag behind the
        // linear background: halfway through, 0.5 gives 0.125 × 0.75, an alpha of about 0.09.
        float c = g != null ? FMath.Clamp(g.t / g.fade_in_time, 0f, 1f) : 1f;
        if (i != null) i.color = i.color.WithAlpha(c * c * c * max_alpha);
        if (_selectedRotationSpeed != 0f) transform.Rotate(0f, 0f, _selectedRotationSpeed * GameEngine.DT);
    }

    public void OnPointerDown(PointerEventData eventData) => cleaned(eventData);
    public void OnDrag(PointerEventData eventData) => cleaned(eventData);

    public void OnPointerEnter(PointerEventData eventData)
    {
        var input = RawInput.Current;
        // Hovering alone does not wipe; a finger or the left button must be down, so a stroke that
        // enters from a neighbouring puff counts.
        if (input.touchCount > 0 || input.GetMouseButton(0)) cleaned(eventData);
    }

    public void cleaned(PointerEventData? eventData)
    {
        if (timer != -1f) return;
        var g = _smogGame != null ? _smogGame : null;
        // Touches are ignored until the fade-in is over, so FadeOut can start from max_alpha
        // without a jump in brightness.
        if (g != null && g.t < g.fade_in_time) return;
        // The puff leaves the count here, before its fade-out, so the overlay may begin to end
        // while the last puffs are still fading.
        if (g != null) g.onElementCleaned(this, eventData);
        timer = fade_out_time;
        StartRoutine(FadeOut());
    }

    IEnumerator FadeOut()
    {
        while (timer > 0f)
        {
            timer -= GameEngine.DT;
            if (i != null) i.color = i.color.WithAlpha(FMath.Clamp(timer / fade_out_time, 0f, 1f) * max_alpha);
            yield return null;
        }
        Destroy(sceneObject);
    }
}
