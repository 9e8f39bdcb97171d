namespace Orvanta.Runtime;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth: the camera paints its whole viewport with its background colour.</summary>
    Color = 0,
    /// <summary>Depth only: what earlier cameras drew stays visible underneath.</summary>
    DepthOnly = 1,
    /// <summary>Nothing is cleared.</summary>
    Nothing = 2,
}

/// <summary>
/// A view into the world. Camera space is left-handed like the world: x right, y up, z forward,
/// so a point's camera-space z is its distance along the camera's forward. Transform scale is
/// ignored. Screen coordinates are pixels with the origin at the bottom left; viewport
/// coordinates run 0..1 over the camera's own <see cref="rect"/>, which every conversion honours.
/// </summary>
public sealed class SceneCamera : SceneComponent
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public bool orthographic;
    /// <summary>Half the vertical extent of the view in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw in ascending depth; a higher depth draws on top.</summary>
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Color;
    public ColorF backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Bit mask over <see cref="SceneObject.layer"/>: bit n set draws objects of layer n.</summary>
    public int cullingMask = -1;
    /// <summary>Normalised viewport (0..1, bottom-left origin) within the screen or target texture.</summary>
    public RectF rect = new(0f, 0f, 1f, 1f);
    /// <summary>Marks the main camera for objects not named "Main Camera".</summary>
    public bool isMain;
    /// <summary>When set, the camera draws into this texture and its size replaces the screen's.</summary>
    public RenderTexture? targetTexture;

    [Serialized] float m_Aspect; // 0 or less: follow the pixel rect

    static readonly List<SceneCamera> enabledCameras = new();
    static readonly List<(SceneCamera camera, RenderTexture target)> pendingRenders = new();
    static bool warnedRenderWithoutTarget;

    /// <summary>
    /// Draws this camera once into its current target texture at the next draw step, also when
    /// the camera or its object is switched off. Without a target texture nothing is drawn.
    /// </summary>
    public void Render()
    {
        if (targetTexture == null)
        {
            if (!warnedRenderWithoutTarget) Log.Warning($"SceneCamera {Path}: Render without a target texture draws nothing");
            warnedRenderWithoutTarget = true;
            return;
        }
        pendingRenders.Add((this, targetTexture));
    }

    /// <summary>The one-off renders asked for since the last draw step, each with the texture it was asked for.</summary>
    public static void TakePendingRenders(List<(SceneCamera camera, RenderTexture target)> into)
    {
        into.Clear();
        foreach (var r in pendingRenders) if (r.camera != null) into.Add(r);
        pendingRenders.Clear();
    }

    /// <summary>Forgets the renders no backend drew (the headless host has none).</summary>
    public static void DropPendingRenders() => pendingRenders.Clear();

    protected internal override void onEnable()
    {
        if (!enabledCameras.Contains(this)) enabledCameras.Add(this);
    }

    protected internal override void onDisable() => enabledCameras.Remove(this);

    // The main camera and the camera list

    /// <summary>
    /// The enabled, active camera on an object named "Main Camera" or marked <see cref="isMain"/>;
    /// among several, the one in the earliest loaded scene, then the lowest depth, then the oldest.
    /// </summary>
    public static SceneCamera? main
    {
        get
        {
            var rt = GameRuntime.Current;
            if (rt == null) return null;
            SceneCamera? best = null;
            int bestScene = int.MaxValue;
            for (int i = 0; i < enabledCameras.Count; i++)
            {
                var cam = enabledCameras[i];
                if (!cam.isActiveAndEnabled) continue;
                if (!cam.isMain && cam.sceneObject.name != "Main Camera") continue;
                int sceneIndex = SceneIndex(rt, cam.sceneObject.scene);
                if (sceneIndex < 0) continue;
                if (best == null || sceneIndex < bestScene
                    || (sceneIndex == bestScene && (cam.depth < best.depth || (cam.depth == best.depth && cam.order < best.order))))
                {
                    best = cam;
                    bestScene = sceneIndex;
                }
            }
            return best;
        }
    }

    // Load order of a scene; the scene of surviving roots counts after the others; -1 when not loaded here.
    static int SceneIndex(GameRuntime rt, Scene? scene)
    {
        if (scene == null || !scene.isLoaded) return -1;
        if (scene.isSurvivorScene) return int.MaxValue - 1;
        var scenes = rt.Scenes;
        for (int i = 0; i < scenes.Count; i++) if (scenes[i] == scene) return i;
        return -1;
    }

    /// <summary>Enabled cameras on active objects of loaded scenes, by ascending depth (ties: oldest first).</summary>
    public static SceneCamera[] allCameras
    {
        get
        {
            var list = new List<SceneCamera>(enabledCameras.Count);
            GetAllCameras(list);
            return list.ToArray();
        }
    }

    public static int allCamerasCount
    {
        get
        {
            int n = 0;
            foreach (var cam in enabledCameras) if (IsLive(cam)) n++;
            return n;
        }
    }

    /// <summary>Fills a caller's list with <see cref="allCameras"/>, without allocating.</summary>
    public static void GetAllCameras(List<SceneCamera> into)
    {
        into.Clear();
        foreach (var cam in enabledCameras) if (IsLive(cam)) into.Add(cam);
        // insertion sort: stable and allocation-free for a handful of cameras
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && Later(into[j], c)) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    static bool Later(SceneCamera a, SceneCamera b) => a.depth > b.depth || (a.depth == b.depth && a.order > b.order);

    static bool IsLive(SceneCamera cam)
    {
        if (!cam.isActiveAndEnabled) return false;
        var scene = cam.sceneObject.scene;
        return scene != null && scene.isLoaded;
    }

    // Sizes

    /// <summary>Pixel size of what the camera draws into: its target texture, else the screen.</summary>
    public (int width, int height) targetSize
    {
        get
        {
            if (targetTexture != null) return (System.Math.Max(1, targetTexture.width), System.Math.Max(1, targetTexture.height));
            var input = RawInput.Current;
            return (System.Math.Max(1, input.screenWidth), System.Math.Max(1, input.screenHeight));
        }
    }

    /// <summary>The viewport in pixels (bottom-left origin); <see cref="rect"/> clamped to the target.</summary>
    public RectF pixelRect
    {
        get
        {
            var (w, h) = targetSize;
            float x0 = FMath.Clamp01(rect.x), y0 = FMath.Clamp01(rect.y);
            float x1 = FMath.Clamp01(rect.x + rect.width), y1 = FMath.Clamp01(rect.y + rect.height);
            if (x1 < x0) x1 = x0;
            if (y1 < y0) y1 = y0;
            return new RectF(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
        set
        {
            var (w, h) = targetSize;
            rect = new RectF(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height: a value set here, else the pixel rect's.</summary>
    public float aspect
    {
        get
        {
            if (m_Aspect > 0f) return m_Aspect;
            var r = pixelRect;
            return r.height > 0f && r.width > 0f ? r.width / r.height : 1f;
        }
        set => m_Aspect = value;
    }

    /// <summary>Goes back to the aspect of the pixel rect.</summary>
    public void ResetAspect() => m_Aspect = 0f;

    // Matrices

    /// <summary>Camera to clip space (OpenGL depth range -1..1, clip w = view depth for perspective).</summary>
    public Matrix4 projectionMatrix
    {
        get
        {
            float near = nearClipPlane, far = FarPlane();
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return Matrix4.Ortho(-w, w, -h, h, near, far);
            }
            return Matrix4.Perspective(fieldOfView, aspect, near, far);
        }
    }

    public Matrix4 cameraToWorldMatrix => Matrix4.TRS(transform.position, transform.rotation, Vec3.one);

    public Matrix4 worldToCameraMatrix
    {
        get
        {
            // inverse of a rigid motion: transpose the rotation, rotate the negated position
            var inv = Quat.Inverse(transform.rotation);
            var m = Matrix4.TRS(Vec3.zero, inv, Vec3.one);
            var t = inv * -transform.position;
            m.m03 = t.x; m.m13 = t.y; m.m23 = t.z;
            return m;
        }
    }

    float FarPlane() => farClipPlane > nearClipPlane ? farClipPlane : nearClipPlane + 0.01f;

    // Half width and height of the view at camera depth 1 (perspective) or in world units (orthographic).
    Vec2 HalfExtents()
    {
        float h = orthographic ? orthographicSize : MathF.Tan(fieldOfView * FMath.Deg2Rad * 0.5f);
        return new Vec2(h * aspect, h);
    }

    // Conversions

    /// <summary>Viewport position (0..1 over the rect) of a world point; z is its distance along the forward.</summary>
    public Vec3 WorldToViewportPoint(Vec3 worldPoint)
    {
        Vec3 c = Quat.Inverse(transform.rotation) * (worldPoint - transform.position);
        Vec2 half = HalfExtents();
        float sx = half.x, sy = half.y;
        if (!orthographic)
        {
            // points on the camera plane project to infinity; keep them finite
            float z = MathF.Abs(c.z) > 1e-7f ? c.z : 1e-7f;
            sx *= z;
            sy *= z;
        }
        float nx = sx != 0f ? c.x / sx : 0f, ny = sy != 0f ? c.y / sy : 0f;
        return new Vec3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, c.z);
    }

    /// <summary>Screen pixel position (bottom-left origin) of a world point; z is its distance along the forward.</summary>
    public Vec3 WorldToScreenPoint(Vec3 worldPoint) => ViewportToScreenPoint(WorldToViewportPoint(worldPoint));

    /// <summary>The world point at a viewport position, z world units in front of the camera.</summary>
    public Vec3 ViewportToWorldPoint(Vec3 viewportPoint)
    {
        Vec2 half = HalfExtents();
        float depthScale = orthographic ? 1f : viewportPoint.z;
        var c = new Vec3((viewportPoint.x * 2f - 1f) * half.x * depthScale, (viewportPoint.y * 2f - 1f) * half.y * depthScale, viewportPoint.z);
        return transform.position + transform.rotation * c;
    }

    /// <summary>The world point under a screen pixel, screenPoint.z world units in front of the camera.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screenPoint) => ViewportToWorldPoint(ScreenToViewportPoint(screenPoint));

    public Vec3 ScreenToViewportPoint(Vec3 screenPoint)
    {
        var r = pixelRect;
        return new Vec3(r.width > 0f ? (screenPoint.x - r.x) / r.width : 0f, r.height > 0f ? (screenPoint.y - r.y) / r.height : 0f, screenPoint.z);
    }

    public Vec3 ViewportToScreenPoint(Vec3 viewportPoint)
    {
        var r = pixelRect;
        return new Vec3(r.x + viewportPoint.x * r.width, r.y + viewportPoint.y * r.height, viewportPoint.z);
    }

    /// <summary>
    /// The ray from the near plane through a viewport position: from the eye outwards for
    /// perspective, along the forward for orthographic. z of the argument is ignored.
    /// </summary>
    public Ray3 ViewportPointToRay(Vec3 viewportPoint)
    {
        var origin = ViewportToWorldPoint(new Vec3(viewportPoint.x, viewportPoint.y, nearClipPlane));
        if (orthographic) return new Ray3(origin, transform.forward);
        var dir = origin - transform.position;
        return new Ray3(origin, dir.sqrMagnitude > 0f ? dir : transform.forward);
    }

    public Ray3 ViewportPointToRay(Vec2 viewportPoint) => ViewportPointToRay(new Vec3(viewportPoint.x, viewportPoint.y, 0f));

    /// <summary>The ray through a screen pixel (bottom-left origin), as <see cref="ViewportPointToRay(Vec3)"/>.</summary>
    public Ray3 ScreenPointToRay(Vec3 screenPoint) => ViewportPointToRay(ScreenToViewportPoint(screenPoint));

    public Ray3 ScreenPointToRay(Vec2 screenPoint) => ScreenPointToRay(new Vec3(screenPoint.x, screenPoint.y, 0f));

    /// <summary>True when the layer's bit is set in <see cref="cullingMask"/>.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (cullingMask & (1 << layer)) != 0;
}
