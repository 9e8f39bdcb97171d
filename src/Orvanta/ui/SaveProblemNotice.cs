using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Tells the player, once per run, that stored progress could not be read (and where the old file
/// was kept) or could not be saved. A band along the bottom of the window; a tap or click anywhere,
/// or a while, sends it away.
/// </summary>
public class SaveProblemNotice : SceneComponent
{
    public const string MovedAsideTerm = "Saves/MovedAside";
    public const string NotSavedTerm = "Saves/NotSaved";
    const float ShowSeconds = 12f;

    static StoredSettings? watched;
    static bool toldMovedAside, toldNotSaved;

    /// <summary>What the notice says.</summary>
    [NonSerialized] public string message = "";

    float shown;
    Texture? band;

    /// <summary>The notice on screen now, if any.</summary>
    public static SaveProblemNotice? Showing { get; private set; }

    /// <summary>Called each frame by the map: opens a notice for a problem not told yet.</summary>
    public static void Watch()
    {
        var store = StoredSettings.Current;
        if (!ReferenceEquals(store, watched))
        {
            watched = store;
            toldMovedAside = toldNotSaved = false;
        }
        if (Showing != null) return;
        if (!toldMovedAside && store.MovedAsideTo != null)
        {
            toldMovedAside = true;
            Show(Localizer.Current.Translate(MovedAsideTerm).Replace("{file}", System.IO.Path.GetFileName(store.MovedAsideTo), StringComparison.Ordinal));
        }
        else if (!toldNotSaved && (store.HasUnsaved || store.MemoryOnly))
        {
            toldNotSaved = true;
            Show(Localizer.Current.Translate(NotSavedTerm));
        }
    }

    static void Show(string text)
    {
        Log.Info("SaveProblemNotice: " + text);
        var notice = new SceneObject("Save Notice").AddComponent<SaveProblemNotice>();
        notice.message = text;
        Showing = notice;
    }

    protected override void onFrame()
    {
        shown += GameEngine.RealDT;
        var input = RawInput.Current;
        // The frame it opened in may hold the very tap that led here; count from the next one.
        if (shown > ShowSeconds || (shown > 0.25f && (input.GetMouseButtonDown(0) || input.touchCount > 0))) Destroy(sceneObject);
    }

    protected override void onOverlayGui(IOverlayGui gui)
    {
        band ??= Texture.Solid(1, 1, new Color8(20, 40, 52, 230), "Save notice band");
        // Along the bottom, right of the settings button: the HUD at the top stays readable.
        float w = RawInput.Current.screenWidth, h = RawInput.Current.screenHeight;
        var box = new RectF(190f, h - 100f, MathF.Max(200f, w - 210f), 84f);
        gui.DrawTexture(box, band);
        gui.Label(new RectF(box.x + 20f, box.y + 14f, box.width - 40f, box.height - 20f), message, 22f, ColorF.white);
    }

    protected override void onDestroy()
    {
        if (Showing == this) Showing = null;
    }

    /// <summary>A new game (tests): nothing has been told.</summary>
    internal static void ResetStatics()
    {
        watched = null;
        toldMovedAside = toldNotSaved = false;
        Showing = null;
    }
}
