using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Shows the mesh of its object's mesh renderer inside the interface: each late frame it hands
/// the mesh and the materials to the object's <see cref="UiMeshRenderer"/> and switches the
/// world renderer off, so the canvas draws the mesh in its own order.
/// </summary>
public class GuiMesh : SceneComponent
{
    protected override void onLateFrame()
    {
        var renderer = GetComponent<MeshRenderer>();
        var ui = GetComponent<UiMeshRenderer>();
        if (renderer == null || ui == null)
        {
            Log.Once(LogLevel.Warning, "guimesh:" + Path, $"GuiMesh {Path}: needs a MeshRenderer and a UiMeshRenderer on the object");
            return;
        }
        ui.SetMesh(renderer.sharedMesh);
        if (ui.materialCount != renderer.materialCount) ui.materialCount = renderer.materialCount;
        for (int i = 0; i < renderer.materialCount; i++) ui.SetMaterial(renderer.GetSharedMaterial(i), i);
        renderer.enabled = false;
    }

    protected override void onDisable()
    {
        var ui = GetComponent<UiMeshRenderer>();
        if (ui != null) ui.SetMesh(null);
    }
}
