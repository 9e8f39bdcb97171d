namespace Orvanta.Runtime;

/// <summary>
/// Base of things drawn in the world. Materials are shared between renderers; reading
/// <see cref="material"/> or <see cref="materials"/> gives this renderer its own copies first,
/// so changing them changes no other renderer.
/// </summary>
public abstract class RenderComponent : SceneComponent
{
    static readonly Material?[] NoMaterials = Array.Empty<Material?>();
    static readonly List<RenderComponent> enabledRenderers = new();

    [Serialized] Material?[] m_Materials = NoMaterials;
    bool[]? m_OwnsMaterial; // per slot: the material is this renderer's own copy
    int registryIndex = -1;

    /// <summary>Whether this casts shadows and whether shadows fall on it (kept for the drawing; see docs/ARCHITECTURE.md on shadows).</summary>
    public bool castShadows = true;
    public bool receiveShadows = true;

    /// <summary>Order within a sorting layer among transparent things: higher draws on top.</summary>
    public int sortingOrder;
    public string sortingLayerName = SortingLayers.DefaultName;

    public int sortingLayerValue => SortingLayers.ValueOf(sortingLayerName);

    // Registry of live renderers for the draw pass

    protected internal override void onEnable()
    {
        if (registryIndex >= 0) return;
        registryIndex = enabledRenderers.Count;
        enabledRenderers.Add(this);
    }

    protected internal override void onDisable()
    {
        if (registryIndex < 0) return;
        int last = enabledRenderers.Count - 1;
        var moved = enabledRenderers[last];
        enabledRenderers[registryIndex] = moved;
        moved.registryIndex = registryIndex;
        enabledRenderers.RemoveAt(last);
        registryIndex = -1;
    }

    /// <summary>Enabled renderers on active objects, in no particular order (the draw pass sorts them).</summary>
    internal static List<RenderComponent> EnabledRenderers => enabledRenderers;

    // Materials

    public int materialCount => m_Materials.Length;

    /// <summary>The material in a slot without copying it; null for an empty or missing slot.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)m_Materials.Length ? m_Materials[index] : null;

    /// <summary>What the backend draws a slot with: its material, else the renderer kind's default.</summary>
    public Material GetDrawMaterial(int index) => GetSharedMaterial(index) ?? defaultMaterial;

    /// <summary>The material used when a slot has none.</summary>
    protected abstract Material defaultMaterial { get; }

    public Material? sharedMaterial
    {
        get => GetSharedMaterial(0);
        set
        {
            if (m_Materials.Length == 0) m_Materials = new Material?[1];
            m_Materials[0] = value;
            SetOwned(0, false);
        }
    }

    /// <summary>A copy of the slots; assigning replaces them all (shared, not copied).</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set
        {
            m_Materials = value == null ? NoMaterials : (Material?[])value.Clone();
            m_OwnsMaterial = null;
        }
    }

    /// <summary>This renderer's own first material, copied from the shared one on first access.</summary>
    public Material material
    {
        get
        {
            if (m_Materials.Length == 0) m_Materials = new Material?[1];
            return Own(0);
        }
        set
        {
            if (m_Materials.Length == 0) m_Materials = new Material?[1];
            m_Materials[0] = value;
            SetOwned(0, value != null);
        }
    }

    /// <summary>This renderer's own materials (copies made on first access); assigning makes them its own.</summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[m_Materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Own(i);
            return result;
        }
        set
        {
            m_Materials = value == null ? NoMaterials : (Material?[])value.Clone();
            m_OwnsMaterial = new bool[m_Materials.Length];
            for (int i = 0; i < m_Materials.Length; i++) m_OwnsMaterial[i] = m_Materials[i] != null;
        }
    }

    Material Own(int slot)
    {
        if (m_OwnsMaterial != null && slot < m_OwnsMaterial.Length && m_OwnsMaterial[slot] && m_Materials[slot] != null)
            return m_Materials[slot]!;
        var source = m_Materials[slot] ?? defaultMaterial;
        var copy = new Material(source) { name = source.name + " (Instance)" };
        m_Materials[slot] = copy;
        SetOwned(slot, true);
        return copy;
    }

    void SetOwned(int slot, bool owned)
    {
        if (m_OwnsMaterial == null || m_OwnsMaterial.Length < m_Materials.Length)
        {
            var grown = new bool[m_Materials.Length];
            m_OwnsMaterial?.CopyTo(grown, 0);
            m_OwnsMaterial = grown;
        }
        m_OwnsMaterial[slot] = owned;
    }

    // Drawing

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Box3 bounds { get; }

    /// <summary>Bounds in the object's own space.</summary>
    public abstract Box3 localBounds { get; }

    /// <summary>How many parts the backend draws (sub-meshes); 0 when there is nothing to draw.</summary>
    public abstract int drawPartCount { get; }

    /// <summary>World bounds of a local box under the transform: the box round its eight moved corners.</summary>
    protected Box3 ToWorld(Box3 local)
    {
        var m = transform.localToWorldMatrix;
        Vec3 c = m.MultiplyPoint3x4(local.center);
        Vec3 e = local.extents;
        // each world extent is the sum of the absolute matrix row times the local extents
        var we = new Vec3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Box3 { center = c, extents = we };
    }
}
