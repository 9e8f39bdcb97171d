using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Owns the player's four resources (the pillars Planet, Manpower and Assets, and superpower),
/// binds each to its HUD bar and eases the bars every frame. Rewards, spending and queries go
/// through here; the level-up system and the save state set values and maxima on
/// <see cref="ResourceList"/> directly.
/// </summary>
public class ResourceManager : SceneComponent
{
    /// <summary>The analytics kind of a change; it has no effect on the values.</summary>
    public enum GA_itemType
    {
        INVALID = 0,
        Reward = 1,
        Ongoing = 2,
        Timeout = 3,
        LevelUp = 4,
        SuperPowerPurchase = 5,
    }

    /// <summary>The cap of every resource at creation; superpower keeps it for the whole game.</summary>
    public const int MaxResourceValue = 99000;

    public static ResourceManager? instance;

    readonly Dictionary<OVResource.Type, OVResource> _resources = new();

    // HUD elements, set in the scene. Map nodes switch the pillar bars and the superpower part on.
    public SceneObject? PlanetBar;
    public SceneObject? ManpowerBar;
    public SceneObject? AssetsBar;
    public SceneObject? SuperPowerBar;
    public SceneObject? LevelBar;
    public SceneObject? SuperPowerGUI;

    public float _textLerpFactor = 1f;
    public float _sliderLerpFactor = 1f;

    public Dictionary<OVResource.Type, OVResource> ResourceList => _resources;

    protected override void onCreate()
    {
        if (instance != null && instance != this)
        {
            // A second copy would rebind the live bars and overwrite the shared easing rates
            // before its object goes at the end of the frame; it sets nothing up.
            Destroy(sceneObject);
            return;
        }
        instance = this;

        OVResource._textLerpFactor = _textLerpFactor;
        OVResource._sliderLerpFactor = _sliderLerpFactor;

        for (int kind = (int)OVResource.Type.Planet; kind <= (int)OVResource.Type.SuperPower; kind++)
        {
            var r = new OVResource();
            _resources[(OVResource.Type)kind] = r;
            r.setMaxValue(MaxResourceValue);
        }

        var superPower = _resources[OVResource.Type.SuperPower];
        superPower.getComponentFrom(SuperPowerBar);
        superPower.slash = false;
        _resources[OVResource.Type.Planet].getComponentFrom(PlanetBar);
        _resources[OVResource.Type.Manpower].getComponentFrom(ManpowerBar);
        _resources[OVResource.Type.Assets].getComponentFrom(AssetsBar);

        clearState();
    }

    protected override void onFrame()
    {
        if (instance != this) return;
        float dt = GameEngine.DT;
        foreach (var r in _resources.Values) r.update(dt);

        if (GameEngine.developmentBuild() && RawInput.Current.GetKeyUp(KeyCode.G)) DebugGiveResources();
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- changes -------------------------------------------------------------------------

    /// <summary>
    /// Adds amount to a resource (clamped, the bar easing there). A pillar that reaches its maximum
    /// from below is reported to analytics. The source and item kind are for analytics only.
    /// Nothing is stored.
    /// </summary>
    public void setResourceDelta(OVResource.Type type, int amount, string sourceTokenId, GA_itemType itemType, bool flash)
    {
        if (type == OVResource.Type.INVALID || amount == 0) return;
        if (!_resources.TryGetValue(type, out var r)) return;

        bool wasBelow = r._targetValue < r._maxValue;
        r.setValueDelta(amount, false);
        if (IsPillar(type) && wasBelow && r._targetValue >= r._maxValue)
        {
            var tracking = TrackingController.instance;
            if (tracking != null) tracking.resource_maxed(type);
        }
        if (flash) r.flash();
    }

    public int SuperPowerAmount => getResourceValue(OVResource.Type.SuperPower);

    public bool EnoughSuperpower(int amount) => SuperPowerAmount >= amount;

    /// <summary>Spends superpower at once and stores the resources; false, changing nothing, when there is too little.</summary>
    public bool SpendSuperpower(int amount)
    {
        int value = SuperPowerAmount;
        if (value < amount) return false;
        SetSuperPower((long)value - amount);
        LoadSave.resource_changed();
        return true;
    }

    /// <summary>Adds superpower at once (up to the cap) and stores the resources.</summary>
    public void AddSuperpower(int amount)
    {
        SetSuperPower((long)SuperPowerAmount + amount);
        LoadSave.resource_changed();
    }

    // Long arithmetic: a huge amount must clamp, not wrap around to the other limit.
    void SetSuperPower(long value)
    {
        if (!_resources.TryGetValue(OVResource.Type.SuperPower, out var r)) return;
        r.setValue((int)Math.Clamp(value, int.MinValue, int.MaxValue), true);
    }

    /// <summary>Bound to a debug control of the scene.</summary>
    public void onsuperpowerbuttonclicked() => AddSuperpower(100);

    /// <summary>All four values to 0 at once.</summary>
    public void clearState()
    {
        foreach (var r in _resources.Values) r.setValue(0, true);
    }

    /// <summary>Unlocks every minigame node of the map (a debug control of the scene).</summary>
    public void setUnlimitedResources()
    {
        foreach (var node in MinigameTest.minigame_list.ToList())
        {
            if (node != null) node.unlock();
        }
    }

    /// <summary>Stores the four values under their bare kind names. Nothing reads these keys.</summary>
    public void saveState()
    {
        var store = StoredSettings.Current;
        store.SetInt("Planet", getResourceValue(OVResource.Type.Planet));
        store.SetInt("Manpower", getResourceValue(OVResource.Type.Manpower));
        store.SetInt("Assets", getResourceValue(OVResource.Type.Assets));
        store.SetInt("SuperPower", getResourceValue(OVResource.Type.SuperPower));
    }

    // ---- queries -------------------------------------------------------------------------

    public int getResourceValue(OVResource.Type type) => _resources.TryGetValue(type, out var r) ? r.getValue() : 0;

    public int getResourceMaxValue(OVResource.Type type) => _resources.TryGetValue(type, out var r) ? r.getMaxValue() : 0;

    /// <summary>How many flying icons show a reward of this kind; 0 for a kind that is not a resource.</summary>
    public int getFlyToHudAmount(OVResource.Type type, int amount)
    {
        if (_resources.TryGetValue(type, out var r)) return r.getFlyToHudAmount(amount);
        Log.Warning($"ResourceManager: no resource {type} to fly icons to");
        return 0;
    }

    public bool isStatEnough(OVResource.Type type, OVResource.Type limitType) =>
        getResourceValue(type) >= getResourceValue(limitType);

    static bool IsPillar(OVResource.Type type) =>
        type is OVResource.Type.Planet or OVResource.Type.Manpower or OVResource.Type.Assets;

    // ---- development -------------------------------------------------------------------------

    /// <summary>
    /// Development key G: a tenth of each pillar's maximum with the flash, and superpower as the
    /// debug control gives it, to try the bars.
    /// </summary>
    internal void DebugGiveResources()
    {
        foreach (var type in new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets })
        {
            int step = MathUtil.signedCeil(getResourceMaxValue(type) / 10f);
            setResourceDelta(type, step, "", GA_itemType.INVALID, true);
        }
        onsuperpowerbuttonclicked();
        if (_resources.TryGetValue(OVResource.Type.SuperPower, out var superPower)) superPower.flash();
    }
}
