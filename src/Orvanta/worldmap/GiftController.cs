using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One gift of the globe scene: launched off the globe under physics when it starts, collected
/// by a tap on one of its children's tap recognisers.
/// </summary>
public class GiftController : SceneComponent
{
    public Vec2 minMaxPower = new(10f, 20f);
    public Vec2 minMaxXAngle = new(45f, 100f);
    public bool canMirrorX = true;
    /// <summary>Launch velocity, drawn at creation; the spinner places the gift along it.</summary>
    public Vec3 startDirection;
    /// <summary>Effect shown where the gift is collected (optional).</summary>
    public ObjectTemplate? collectObject;
    /// <summary>What collecting this gift pays; set by the spinner from its gift kind.</summary>
    public OVResource.Type reward = OVResource.Type.INVALID;
    public int amount;

    [NonSerialized] readonly List<TapRecognizer> taps = new();
    [NonSerialized] bool collectedOnce;

    protected override void onCreate()
    {
        var random = GlobeSpinner.Random;
        float power = random.Range(minMaxPower.x, minMaxPower.y);
        float a = random.Range(minMaxXAngle.x, minMaxXAngle.y) * FMath.Deg2Rad;
        var direction = new Vec3(-MathF.Sin(a), MathF.Cos(a), 0f);
        if (canMirrorX && random.Range(0, 2) == 1) direction.x = -direction.x;
        startDirection = direction * power;
    }

    protected override void onStart()
    {
        var body = GetComponent<PhysicsBody>();
        if (body != null) body.AddForce(startDirection, ForceMode.VelocityChange);
    }

    protected override void onEnable()
    {
        taps.Clear();
        taps.AddRange(sceneObject.GetComponentsInChildren<TapRecognizer>(true));
        foreach (var t in taps) t.Tapped += OnTapped;
    }

    protected override void onDisable()
    {
        foreach (var t in taps) t.Tapped -= OnTapped;
        taps.Clear();
    }

    // Where the gift is flying, for development views.
    protected override void onDebugDraw(IDebugDraw draw)
    {
        var body = GetComponent<PhysicsBody>();
        if (body != null) draw.Line(transform.position, transform.position + body.velocity, ColorF.red);
    }

    void OnTapped(object? sender, TapEventArgs e)
    {
        if (collectedOnce || InputHelper.isOverGui(true)) return;
        collectedOnce = true;
        SoundService.Play("Ruzez Ureru/Gift collect");
        if (collectObject != null)
        {
            // Beside the holder, not in it: the holder's children are the gifts still to collect.
            var holder = transform.parent;
            var effect = collectObject.Instantiate(holder != null ? holder.parent : null, false);
            effect.transform.position = transform.position;
            Destroy(effect, 1f);
        }
        var spinner = GlobeSpinner.instance;
        if (spinner != null) spinner.giftCollected(this);
        // At once, so the spinner counts the gifts left in this same frame.
        DestroyImmediate(sceneObject);
    }
}

/// <summary>Marks the coin pieces of a gift's model; it has no behaviour of its own.</summary>
public class Coin : SceneComponent
{
}

/// <summary>The base of the globe scene's coin makers; no behaviour of its own.</summary>
public abstract class CoinGenerator : SceneComponent
{
}

/// <summary>The globe scene's coin maker; no behaviour of its own.</summary>
public class CoinFactory : CoinGenerator
{
}

/// <summary>Forwards the end of the globe camera's zoom animation to the spinner.</summary>
public class CameraAnimProxy : SceneComponent
{
    public void cameraAnimCallback()
    {
        var spinner = GlobeSpinner.instance;
        if (spinner != null) spinner.cameraAnimCallback();
    }
}

/// <summary>The test launcher's buttons: the globe scene and the world map.</summary>
public class LauncherGuiProxy : SceneComponent
{
    public void loadGlobe() => Switcher()?.loadGlobe();

    public void loadMap() => Switcher()?.loadMap();

    static TargetFpsAndQuit? Switcher()
    {
        var s = TargetFpsAndQuit.instance;
        if (s == null) Log.Error("LauncherGuiProxy: no TargetFpsAndQuit in this scene; the button does nothing");
        return s;
    }
}
