using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A spot of the queue games that one person occupies at a time (a queue head, a desk, a bin, an
/// exit). It tells its occupier when it has arrived and joins the running queue game's slot list
/// while it is enabled.
/// </summary>
public class MinigameSlot : SceneComponent
{
    public const string TextureFolder = "Minigames/Recyclegame/Slots/";

    /// <summary>The slot's number; the bins use it as their bin number.</summary>
    public int index = -1;
    public RectCollider? sensor;
    [NonSerialized] protected MinigameHero? occupier;
    [NonSerialized] public bool arrived;
    [NonSerialized] protected string type = "invalid";
    [NonSerialized] protected RenderComponent? _renderer;

    public string Type => type;
    public RenderComponent? quad => _renderer;

    public MinigameHero? Occupier
    {
        get => occupier != null ? occupier : null;
        set
        {
            if (value == null)
            {
                if (occupier == null)
                {
                    if (GameEngine.developmentBuild()) Log.Error("MinigameSlot Occupier Set null to null, wtf?");
                    occupier = null;
                    return;
                }
                onOccupationExit();
                occupier = null;
                return;
            }
            if (occupier != null && GameEngine.developmentBuild()) Log.Error("MinigameSlot Occupier Set sth to sth, wtf?");
            occupier = value;
            onOccupationEnter();
        }
    }

    public virtual bool accept(MinigameHero h) => true;
    public virtual void onOccupationEnter() => arrived = false;

    public virtual void OccupationUpdate()
    {
        var o = Occupier;
        if (arrived || o == null || !o.Arrived) return;
        arrived = true;
        o.on_arrive(this);
    }

    public virtual void onOccupationExit() { }

    protected override void onEnable()
    {
        var g = QueueGame.instance;
        if (g == null) Log.Error($"MinigameSlot: {Path} is enabled while no queue game runs; nobody can be dropped on it");
        else g.AddSlot(this);
        occupier = null;
    }

    protected override void onDisable()
    {
        var g = QueueGame.instance;
        if (g != null) g.RemoveSlot(this);
    }

    protected override void onFrame()
    {
        if (Occupier != null) OccupationUpdate();
    }

    /// <summary>Shows the slot picture of that name on the slot's own material copy.</summary>
    public void SetSlotTexture(string t)
    {
        var r = GetComponentInChildren<RenderComponent>(true);
        if (r == null) return;
        var tex = AssetLibrary.Load<Texture>(TextureFolder + t);
        if (tex == null) Log.Warning($"MinigameSlot: no slot picture \"{TextureFolder + t}\" for {Path}");
        var m = r.material;
        if (tex != null) m.mainTexture = tex;
        _renderer = r;
    }

    /// <summary>Whether <paramref name="pos"/> lies in the slot's sensor, else in a 3-unit square around it.</summary>
    public bool isInside(Vec3 pos)
    {
        if (sensor != null) return sensor.isInside(pos);
        float half = 1.5f;
        var p = transform.position;
        return MathF.Abs(pos.x - p.x) <= half && MathF.Abs(pos.z - p.z) <= half;
    }

    protected override void onDebugDraw(IDebugDraw draw) => GizmosExtra.drawRect(draw, transform.position, 3f, 3f);
}
