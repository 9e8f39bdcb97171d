using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A square floor slot of the rescue course: a waiting slot holds one person, an exit slot saves
/// any number. An occupied waiting slot switches its collider on, so carried people are kept off it.
/// </summary>
public class RescueSlot : SceneComponent
{
    const string TextureFolder = "Minigames/Aidgame/Slots/";

    [NonSerialized] RescueHero? occupier;
    public float slotSize = 3f;
    public bool exitslot;
    public RectCollider? _collider;
    [NonSerialized] RenderComponent? _renderer;

    public RenderComponent? quad => _renderer != null ? _renderer : null;

    public RescueHero? Occupier
    {
        get => occupier != null ? occupier : null;
        set
        {
            if (value == null)
            {
                onOccupationExit();
                occupier = null;
            }
            else
            {
                occupier = value;
                onOccupationEnter();
            }
        }
    }

    protected override void onEnable()
    {
        var game = RescueGame.instance;
        if (game != null) game.AddSlot(this);
        else Log.Error($"RescueSlot: {Path} woke without a running rescue game");
        occupier = null;
        // Content keys starting with "_" are notes, so a slot's collider is the one on its own object.
        if (_collider == null) _collider = GetComponent<RectCollider>();
        _renderer = GetComponentUnder<RenderComponent>();
        if (_renderer != null)
        {
            var texture = AssetLibrary.Load<TextureAsset>(TextureFolder + (exitslot ? "Slot_exit" : "Slot_waiting"));
            var material = _renderer.material;   // its own copy, tinted every frame
            if (texture != null) material.mainTexture = texture;
        }
    }

    protected override void onDisable()
    {
        var game = RescueGame.instance;
        if (game != null) game.RemoveSlot(this);
    }

    protected override void onFrame()
    {
        if (Occupier != null) OccupationUpdate();
    }

    public virtual void onOccupationEnter()
    {
        if (!exitslot && _collider != null) _collider.enabled = true;
    }

    public virtual void OccupationUpdate() { }

    public virtual void onOccupationExit()
    {
        if (_collider != null) _collider.enabled = false;
    }

    /// <summary>Whether the person may be dropped here: inside the catch square, and a waiting slot only when free or its own.</summary>
    public virtual bool accept(RescueHero h)
    {
        if (!exitslot && Occupier != null && Occupier != h) return false;
        return isInside(h.transform.position);
    }

    /// <summary>Inside the catch square around the slot, along the world axes.</summary>
    public bool isInside(Vec3 pos)
    {
        var p = transform.position;
        return MathF.Abs(pos.x - p.x) <= slotSize * 0.5f && MathF.Abs(pos.z - p.z) <= slotSize * 0.5f;
    }

    public virtual bool occupied_by_ghero()
    {
        var game = RescueGame.instance;
        return game != null && game.GrabbedHero != null && game.GrabbedHero == Occupier;
    }

    protected override void onDebugDraw(IDebugDraw draw) => GizmosExtra.drawRect(draw, transform.position, slotSize, slotSize);
}

/// <summary>A slot where a person waits to be carried.</summary>
public class RescueWaitingSlot : RescueSlot { }

/// <summary>A slot where a person is saved.</summary>
public class RescueExitSlot : RescueSlot
{
    public RescueExitSlot() => exitslot = true;
}

/// <summary>Brings in the next person of the queue whenever its start slot is free.</summary>
public class RescueHeroSpawner : SceneComponent
{
    public RescueSlot? start_slot;

    protected override void onEnable()
    {
        var game = RescueGame.instance;
        if (game != null && !game.spawnerList.Contains(this)) game.spawnerList.Add(this);
    }

    protected override void onDisable()
    {
        var game = RescueGame.instance;
        if (game != null) game.spawnerList.Remove(this);
    }

    protected override void onFrame()
    {
        var game = RescueGame.instance;
        if (game == null || game.gameTimer < 0f || !game.is_character_left()) return;
        if (start_slot == null || start_slot.Occupier != null) return;
        var carried = game.GrabbedHero;
        var c = start_slot._collider;
        // Nobody appears under the person being carried.
        if (carried != null && c != null && c.isInside(carried.transform.position, game.characterRadius, true)) return;
        createNewHero();
    }

    public RescueHero? createNewHero()
    {
        var game = RescueGame.instance;
        if (game == null || game.heroPrefab == null) return null;
        var obj = game.heroPrefab.Instantiate(transform, true);
        obj.transform.localPosition = Vec3.zero;
        var hero = obj.GetComponent<RescueHero>();
        if (hero == null)
        {
            Log.Error("RescueHeroSpawner: the person template has no RescueHero");
            Destroy(obj);
            return null;
        }
        obj.SetActive(true);
        if (hero.CD == null)
        {
            // The queue ran out between the test and the wake.
            Destroy(obj);
            return null;
        }
        game.AddHero(hero);
        if (start_slot != null) hero.occupyslot(start_slot);
        return hero;
    }
}
