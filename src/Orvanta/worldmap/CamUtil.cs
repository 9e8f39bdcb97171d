using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Camera aspect helpers of the map and the minigame scenes.</summary>
public static class CamUtil
{
    const float DesignAspect = 1.7777778f;

    /// <summary>
    /// Letterboxes (bars above and below) or pillarboxes (bars left and right) the main camera to
    /// 16:9. A main camera on an object named "Main Camera" keeps its viewport.
    /// </summary>
    public static void SetAspect()
    {
        var cam = SceneCamera.main;
        if (cam == null || cam.sceneObject.name == "Main Camera") return;
        var input = RawInput.Current;
        // A minimised window may report no size; there is nothing to fit then.
        if (input.screenWidth <= 0 || input.screenHeight <= 0) return;
        float a = (input.screenWidth / (float)input.screenHeight) / DesignAspect;
        cam.rect = a < 1f
            ? new RectF(0f, (1f - a) / 2f, 1f, a)
            : new RectF((1f - 1f / a) / 2f, 0f, 1f / a, 1f);
    }

    /// <summary>Gives a perspective camera the vertical field of view that keeps the horizontal view orig_fov had at orig_aspect.</summary>
    public static void SetAspect2(SceneCamera camera, float orig_aspect, float orig_fov)
    {
        if (camera == null) return;
        float half = MathF.Tan(orig_fov * 0.5f * FMath.Deg2Rad) * orig_aspect / camera.aspect;
        camera.fieldOfView = 2f * MathF.Atan(half) * FMath.Rad2Deg;
    }
}

/// <summary>Keeps its camera's horizontal view (perspective) or width (orthographic) of the design aspect on any screen.</summary>
public class CameraAspectLocker : SceneComponent
{
    public float m_originalAspect = 1.7777777f;
    public float m_fov = 60f;
    public float m_originalOrthographicSize = 300f;
    public SceneCamera? m_camera;
    public bool orthographic;

    protected override void onCreate()
    {
        m_camera = GetComponent<SceneCamera>();
        orthographic = m_camera != null && m_camera.orthographic;
    }

    protected override void onFrame()
    {
        if (m_camera == null) return;
        if (!orthographic) CamUtil.SetAspect2(m_camera, m_originalAspect, m_fov);
        else m_camera.orthographicSize = m_originalAspect / m_camera.aspect * m_originalOrthographicSize;
    }
}

/// <summary>An interface panel showing what a second camera sees, through a texture four times the panel's size.</summary>
public class CameraViewPanel : SceneComponent
{
    public SceneCamera? renderCamera;
    public Material? imageMaterial;
    [NonSerialized] public RenderTexture? renderTexture;

    public SceneCamera? RenderCamera
    {
        get => renderCamera;
        set
        {
            renderCamera = value;
            Build();
        }
    }

    protected override void onCreate() => Build();

    void Build()
    {
        if (renderCamera == null) return;
        var rect = transform as UiRect;
        var size = rect != null ? rect.rect.size : Vec2.zero;
        int w = (int)size.x, h = (int)size.y;
        renderTexture = new RenderTexture(4 * w, 4 * h, sceneObject.name);

        var image = GetComponent<UiImage>();
        if (image != null) DestroyImmediate(image);
        var raw = GetComponent<UiRawImage>() ?? sceneObject.AddComponent<UiRawImage>();
        raw.texture = renderTexture;
        if (imageMaterial != null) raw.material = imageMaterial;
    }

    // After the frame is drawn the camera films once into the panel's texture and lets it go
    // again, so it never draws to the screen and may stay switched off.
    protected override void onFrame()
    {
        if (renderCamera == null) return;
        StartRoutine(RenderOnce());
    }

    System.Collections.IEnumerator RenderOnce()
    {
        yield return Routine.EndOfFrame;
        var cam = renderCamera;
        if (cam == null || renderTexture == null) yield break;
        cam.targetTexture = renderTexture;
        cam.Render();
        cam.targetTexture = null;
    }
}

/// <summary>A two-finger pinch that scales its object between two limits.</summary>
public class Zoom : SceneComponent
{
    public float oldDelta;
    public float scaleSpeed = 0.01f;
    public float lerpSpeed = 0.01f;
    public float minScale = 1f;
    public float maxScale = 4f;

    readonly List<GestureFinger> fingers = new();

    // Follow the fingers from the first frame on.
    protected override void onEnable()
    {
        if (GameRuntime.Current is { } rt) GestureSystem.For(rt);
    }

    protected override void onFrame()
    {
        // The gesture layer's fingers: touches, or the mouse with its Left Control twin on the desktop.
        fingers.Clear();
        var rt = GameRuntime.Current;
        if (rt != null)
            foreach (var f in GestureSystem.For(rt).Fingers)
                if (!f.ended) fingers.Add(f);
        if (fingers.Count == 2)
        {
            float before = (fingers[0].previousPosition - fingers[1].previousPosition).magnitude;
            float now = (fingers[0].position - fingers[1].position).magnitude;
            oldDelta = before - now;
        }

        var t = transform;
        float sx = t.localScale.x;
        if (sx > minScale && sx < maxScale)
        {
            t.localScale -= new Vec3(oldDelta, oldDelta, oldDelta) * scaleSpeed;
        }
        else
        {
            if (sx > maxScale)
            {
                t.localScale = Vec3.one * (maxScale - 0.01f);
                oldDelta = -0.1f;
            }
            if (t.localScale.x < minScale)
            {
                t.localScale = Vec3.one * (minScale + 0.01f);
                oldDelta = 0.1f;
            }
        }
        oldDelta = FMath.Lerp(oldDelta, 0f, FrameClock.Current.time * lerpSpeed);
    }
}

/// <summary>Carried by some scenes; does nothing.</summary>
public class EdgeArrow : SceneComponent
{
}
