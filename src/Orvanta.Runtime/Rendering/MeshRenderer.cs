namespace Orvanta.Runtime;

/// <summary>
/// Draws a mesh with one material per sub-mesh. <see cref="sharedMesh"/> may be shared with
/// other renderers; reading <see cref="mesh"/> gives this renderer its own copy first.
/// </summary>
public sealed class MeshRenderer : RenderComponent
{
    static Material? s_Default;

    [Serialized] MeshData? m_SharedMesh;
    bool m_OwnsMesh;

    protected override Material defaultMaterial => s_Default ??= new Material(Shader.Find("Lit/Diffuse"), "Default-Diffuse");

    public MeshData? sharedMesh
    {
        get => m_SharedMesh;
        set
        {
            m_SharedMesh = value;
            m_OwnsMesh = false;
        }
    }

    /// <summary>This renderer's own mesh: a copy of the shared one made on first access (an empty mesh without one).</summary>
    public MeshData mesh
    {
        get
        {
            if (!m_OwnsMesh || m_SharedMesh == null)
            {
                m_SharedMesh = m_SharedMesh != null ? m_SharedMesh.Copy(m_SharedMesh.name + " (Instance)") : new MeshData();
                m_OwnsMesh = true;
            }
            return m_SharedMesh;
        }
        set
        {
            m_SharedMesh = value;
            m_OwnsMesh = value != null;
        }
    }

    public override Box3 localBounds => m_SharedMesh != null ? m_SharedMesh.bounds : default;

    public override Box3 bounds => ToWorld(localBounds);

    public override int drawPartCount => m_SharedMesh != null && m_SharedMesh.vertexCount > 0 && m_SharedMesh.drawnTriangles != 0 ? m_SharedMesh.subMeshCount : 0;
}
