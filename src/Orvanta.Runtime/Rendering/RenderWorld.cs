namespace Orvanta.Runtime;

/// <summary>One part of a renderer to draw: a sub-mesh (or the sprite) with its material.</summary>
public struct RenderItem
{
    public RenderComponent renderer;
    public int subMesh;
    public Material material;
    public int renderQueue;
    /// <summary>Squared distance from a perspective camera, or depth along an orthographic camera's forward.</summary>
    public float distance;
    internal int sortingLayer;
    internal long order;

    public readonly bool isTransparent => renderQueue >= Shader.TransparentQueueStart;
}

/// <summary>
/// What the backend asks each frame: the cameras in depth order and, per camera, the renderers
/// it sees in draw order. Opaque parts come first (by queue, then near to far); transparent
/// parts follow by queue, sorting layer, sorting order, then far to near. The lists are reused
/// from call to call: read them before the next call, and do not keep them.
/// </summary>
public sealed class RenderWorld
{
    readonly List<SceneCamera> cameras = new();
    readonly List<RenderItem> items = new();
    readonly List<LightComponent> lights = new();
    // a cached delegate: List.Sort with an IComparer would wrap it in a new one every call
    static readonly Comparison<RenderItem> Order = CompareItems;

    /// <summary>Enabled cameras by ascending depth.</summary>
    public List<SceneCamera> GetCameras()
    {
        SceneCamera.GetAllCameras(cameras);
        return cameras;
    }

    public List<LightComponent> GetLights()
    {
        LightComponent.GetLights(lights);
        return lights;
    }

    /// <summary>Parts skipped by the last <see cref="GetVisible"/> because they lay outside the camera's view.</summary>
    public int LastCulledCount { get; private set; }

    /// <summary>
    /// The parts a camera draws: enabled renderers on active objects of loaded scenes whose layer it
    /// sees and whose bounds reach into its view volume (off-screen parts cost no draw).
    /// </summary>
    public List<RenderItem> GetVisible(SceneCamera camera)
    {
        items.Clear();
        LastCulledCount = 0;
        if (camera == null) return items;
        Vec3 eye = camera.transform.position;
        Vec3 forward = camera.transform.forward;
        bool ortho = camera.orthographic;
        var frustum = Frustum.Of(camera);
        var renderers = RenderComponent.EnabledRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isActiveAndEnabled) continue;
            var obj = r.sceneObject;
            if (!camera.SeesLayer(obj.layer)) continue;
            var scene = obj.scene;
            if (scene == null || !scene.isLoaded) continue;
            int parts = r.drawPartCount;
            if (parts == 0) continue;
            var bounds = r.bounds;
            if (!frustum.MayContain(bounds))
            {
                LastCulledCount += parts;
                continue;
            }
            Vec3 centre = bounds.center;
            float distance = ortho ? Vec3.Dot(centre - eye, forward) : (centre - eye).sqrMagnitude;
            int layer = r.sortingLayerValue;
            for (int part = 0; part < parts; part++)
            {
                var material = r.GetDrawMaterial(part);
                items.Add(new RenderItem
                {
                    renderer = r,
                    subMesh = part,
                    material = material,
                    renderQueue = material.renderQueue,
                    distance = distance,
                    sortingLayer = layer,
                    order = r.order,
                });
            }
        }
        items.Sort(Order);
        return items;
    }

    /// <summary>Runs the <c>onDebugDraw</c> pass into <see cref="DebugLines"/> (the backend draws, then clears them).</summary>
    public static void CollectDebugLines(GameRuntime runtime) => runtime.RunDebugDraw(DebugLines.Recorder);

    static int CompareItems(RenderItem a, RenderItem b)
    {
        bool at = a.isTransparent, bt = b.isTransparent;
        if (at != bt) return at ? 1 : -1;
        int c = a.renderQueue.CompareTo(b.renderQueue);
        if (c != 0) return c;
        if (at)
        {
            c = a.sortingLayer.CompareTo(b.sortingLayer);
            if (c != 0) return c;
            c = a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
            if (c != 0) return c;
            c = b.distance.CompareTo(a.distance); // far first
        }
        else
        {
            c = a.distance.CompareTo(b.distance); // near first
        }
        if (c != 0) return c;
        c = a.order.CompareTo(b.order);
        return c != 0 ? c : a.subMesh.CompareTo(b.subMesh);
    }
}
