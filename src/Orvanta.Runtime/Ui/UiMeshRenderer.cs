namespace Orvanta.Runtime;

/// <summary>
/// A mesh drawn inside the canvas in hierarchy order, in the object's local space (canvas
/// units), with one material per sub-mesh. It is not a pointer target unless asked.
/// </summary>
public sealed class UiMeshRenderer : UiGraphic
{
    [NonSerialized] MeshData? m_Mesh;
    [NonSerialized] readonly List<Material?> m_Materials = new();

    public UiMeshRenderer() => raycastTarget = false;

    public MeshData? mesh => m_Mesh;

    public IReadOnlyList<Material?> materials => m_Materials;

    public void SetMesh(MeshData? mesh) => m_Mesh = mesh;

    /// <summary>Number of material slots; growing adds empty slots, shrinking drops the last ones.</summary>
    public int materialCount
    {
        get => m_Materials.Count;
        set
        {
            int n = System.Math.Max(0, value);
            while (m_Materials.Count > n) m_Materials.RemoveAt(m_Materials.Count - 1);
            while (m_Materials.Count < n) m_Materials.Add(null);
        }
    }

    /// <summary>Sets the material of a slot, adding slots up to it when needed.</summary>
    public void SetMaterial(Material? material, int index)
    {
        if (index < 0)
        {
            Log.Warning("UiMeshRenderer.SetMaterial with a negative index on " + Path);
            return;
        }
        if (index >= m_Materials.Count) materialCount = index + 1;
        m_Materials[index] = material;
    }

    public Material? GetMaterial(int index) => index >= 0 && index < m_Materials.Count ? m_Materials[index] : null;

    /// <summary>Forgets the mesh and the materials (nothing is drawn).</summary>
    public void Clear()
    {
        m_Mesh = null;
        m_Materials.Clear();
    }
}
