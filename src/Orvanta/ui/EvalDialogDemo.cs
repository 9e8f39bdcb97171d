using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Controller of the evaluation demo scene: opens the engine's evaluation window with a sample
/// result, as the world map does after a mission, and pays the claimed rewards into the resource
/// bars when the window has finished.
/// </summary>
public class EvalDialogDemo : SceneComponent
{
    [Serializable]
    public class ScoreLine
    {
        public string label = "";
        public int value;
    }

    public List<ScoreLine> scoreLines = new();
    public int maxScore = 600;
    public int[] ranks = { 200, 350, 450 };
    /// <summary>Planet, Manpower, Assets, SuperPower.</summary>
    public int[] rewards = { 20, 15, 10, 0 };
    /// <summary>Tip pack or tip id for the ribbon; none shows no ribbon.</summary>
    public string? didYouKnowTerm;
    public UiText? status;

    [NonSerialized] public EvalDialog? openWindow;
    [NonSerialized] public ResourceBundle? lastBundle;
    [NonSerialized] public int finishedCount;
    [NonSerialized] public int lastStars = -1;

    protected override void onStart() => Show("Press Evaluate to see a mission result.");

    /// <summary>Opens the window in the opener's order: clone, tip, finish subscriber, then the result.</summary>
    public void OpenEvaluation()
    {
        if (openWindow != null) return;
        var engine = GameEngine.instance;
        var template = engine != null ? engine.evalDialogPrefab : null;
        if (template == null)
        {
            Log.Warning("EvalDialogDemo: the engine has no evaluation window template");
            return;
        }
        SoundService.Play("GUI/DialogButtonClicked");

        var bundle = SampleBundle();
        var window = template.Instantiate<EvalDialog>();
        if (window == null)
        {
            Log.Warning("EvalDialogDemo: the evaluation window template has no EvalDialog");
            return;
        }
        openWindow = window;
        lastBundle = bundle;
        window.setDidYouKnowTerm(didYouKnowTerm);
        window.onFinishDelegates += stars => Finished(bundle, stars);
        window.Init(new EvalDialog.EvalDialogDescriptor(bundle) { pillarViewportFlyDestinations = BarDestinations() });
        Show("Tap anywhere to skip the count.");
    }

    /// <summary>Logs the local player in, so a three-star result offers to share.</summary>
    public void LogIn()
    {
        var social = FacebookManager.instance;
        if (social == null) return;
        SoundService.Play("GUI/DialogButtonClicked");
        social.logIn(ok => Show(ok ? "Logged in: three stars can be shared." : "Not logged in."));
    }

    public ResourceBundle SampleBundle()
    {
        var lines = scoreLines.Select(l => new KeyValuePair<string, int>(l.label, l.value)).ToList();
        var bundle = new ResourceBundle(lines) { maxScore = maxScore, ranks = (int[])ranks.Clone() };
        for (int k = 0; k < EvalDialog.Kinds.Length; k++)
            bundle.pillarScores[EvalDialog.Kinds[k]] = k < rewards.Length ? rewards[k] : 0;
        return bundle;
    }

    /// <summary>Where the four resource bars show, as the window wants them: viewport points.</summary>
    static Vec3[] BarDestinations()
    {
        var resources = ResourceManager.instance;
        var bars = resources != null
            ? new[] { resources.PlanetBar, resources.ManpowerBar, resources.AssetsBar, resources.SuperPowerBar }
            : new SceneObject?[4];
        return bars.Select(bar =>
        {
            // The icon is where the bar flashes, so the reward lands on it.
            var icon = bar != null ? bar.transform.Find("Icon") : null;
            return EvalDialog.viewportPointOf(icon != null ? icon.sceneObject : bar);
        }).ToArray();
    }

    void Finished(ResourceBundle bundle, int stars)
    {
        bundle.appendToResourceManager();
        finishedCount++;
        lastStars = stars;
        openWindow = null;
        var paid = string.Join(", ", EvalDialog.Kinds.Where(k => bundle.pillarScores[k] != 0)
            .Select(k => $"{k} +{bundle.pillarScores[k].ToString(CultureInfo.CurrentCulture)}"));
        Show($"{stars} star(s). {(paid.Length > 0 ? paid : "Nothing paid")}.");
    }

    void Show(string text)
    {
        if (status != null) status.text = text;
    }
}
