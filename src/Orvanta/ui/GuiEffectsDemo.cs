using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Controller of the GUI demo scene: opens the sample window, throws a reward to the bar icon,
/// counts, types and sets off fireworks, and counts taps on the map while no window is open.
/// </summary>
public class GuiEffectsDemo : SceneComponent
{
    public ObjectTemplate? dialogTemplate;
    public ObjectTemplate? iconTemplate;
    public ObjectTemplate? fireworkTemplate;
    public UiCanvas? hud;
    public SceneTransform? throwFrom;
    public SceneTransform? barIcon;
    public CounterText? counter;
    public SlowTyper? typer;
    public UiText? status;
    public UiText? barAmount;
    public SceneTransform? fireworkSpot;

    public string typedText = "Every <color=#e9c46a>mission</color> makes the world a little <color=#e76f51>better</color>.";

    [NonSerialized] public int mapTaps;
    [NonSerialized] public int confirmed;
    [NonSerialized] public int collected;
    [NonSerialized] public DemoDialog? openDialog;

    protected override void onStart()
    {
        Count();
        TypeText();
        Fireworks();
        Show("Tap the map, or try the buttons.");
    }

    public void OpenDialog()
    {
        if (dialogTemplate == null) { Log.Warning("GuiEffectsDemo: no window template"); return; }
        SoundService.Play("GUI/DialogButtonClicked");
        openDialog = dialogTemplate.Instantiate<DemoDialog>();
        if (openDialog != null) openDialog.onConfirmed = () => { confirmed++; Show($"Confirmed {confirmed} time(s)."); };
    }

    /// <summary>Throws a reward from the throw button to the bar icon; it counts on arrival.</summary>
    public void ThrowIcon()
    {
        if (iconTemplate == null || hud == null || throwFrom == null || barIcon == null)
        {
            Log.Warning("GuiEffectsDemo: the throw needs an icon template, a canvas, a start and a target");
            return;
        }
        var icon = iconTemplate.Instantiate<FlyingIcon>(hud.transform);
        if (icon == null) return;
        icon.onFinishDelegates += () =>
        {
            collected += 5;
            if (barAmount != null) barAmount.text = collected.ToString(System.Globalization.CultureInfo.CurrentCulture);
            SoundService.Play("GUI/ResourceIconArrived");
            // The text floats over the bar: the world point the camera sees there.
            var cam = SceneCamera.main;
            var bar = barIcon.position;
            var over = cam != null ? cam.ScreenToWorldPoint(new Vec3(bar.x, bar.y - 50f, 10f)) : Vec3.zero;
            FlyingText.start("+5", over, new ColorF(0.906f, 0.435f, 0.318f, 1f), hud.sceneObject, 1f);
        };
        icon.Fly(0.5f, 1f, throwFrom.position, barIcon.position);
    }

    public void Count()
    {
        if (counter == null) return;
        counter.setMinMaxValue(0, 100);
        counter.enableAutoAnim();
    }

    public void TypeText()
    {
        if (typer != null) typer.setText(typedText, true);
    }

    public void Fireworks()
    {
        if (fireworkTemplate == null || hud == null) return;
        var spot = fireworkSpot != null ? fireworkSpot : hud.transform;
        fireworkTemplate.Instantiate(spot, false);
        SoundService.Play("GUI/Fireworks");
    }

    /// <summary>A tap on the map behind the interface; ignored while any window is open.</summary>
    public void MapTapped()
    {
        var engine = GameEngine.instance;
        if (engine != null && engine._isDialogActive) return;
        mapTaps++;
        Show($"Map tapped {mapTaps} time(s).");
    }

    void Show(string text)
    {
        if (status != null) status.text = text;
    }
}
