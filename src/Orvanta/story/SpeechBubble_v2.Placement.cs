using Orvanta.Runtime;

namespace Orvanta;

// Where the bubble sits each frame: following point, direction, avoidance, canvas bounds, leg, typing, alpha.
public partial class SpeechBubble_v2
{
    public const string HighlightColour = "#008aff";

    /// <summary>Width and height of the canvas the bubble lives in (the screen without one).</summary>
    Vec2 CanvasSize
    {
        get
        {
            if (canvasRectTransform != null) return canvasRectTransform.size;
            var input = RawInput.Current;
            return new Vec2(input.screenWidth, input.screenHeight);
        }
    }

    Vec3 BodyPosition
    {
        get => BodyRect?.localPosition ?? Vec3.zero;
        set
        {
            if (BodyRect is UiRect rect) rect.localPosition = value;
        }
    }

    /// <summary>The body rectangle, inset by <paramref name="o"/> on every side, centred on the body's position.</summary>
    public RectF getBodyRect(float o)
    {
        var size = BodyRect?.size ?? Vec2.zero;
        var centre = BodyPosition;
        float w = size.x - 2f * o, h = size.y - 2f * o;
        return new RectF(centre.x - w * 0.5f, centre.y - h * 0.5f, w, h);
    }

    /// <summary>The target as a canvas point.</summary>
    public Vec3 calcFollowingPosition()
    {
        var d = descriptor;
        var world = d.followObject != null ? d.followObject.transform.position + d.followWorldSpaceOffset : d.followWorldSpaceOffset;
        var camera = SceneCamera.main;
        if (camera == null)
        {
            Log.Once(LogLevel.Warning, "speechbubble-camera", "SpeechBubble_v2: no main camera; bubbles point at the canvas centre");
            return Vec3.zero;
        }
        var v = camera.WorldToViewportPoint(world);
        var size = CanvasSize;
        return new Vec3((v.x - 0.5f) * size.x, (v.y - 0.5f) * size.y, 0f);
    }

    /// <summary>Moves the body to its place for P: at the follow distance, in the record's direction.</summary>
    public void followPosition(Vec3 P, bool instant)
    {
        var d = descriptor;
        var B = bodyClosestPointTo(P, d.legOffset, out bool isIn);
        var D = d.followDistance * (B - P).normalized;
        if (d.angleConstrait)
        {
            if (d.autoAngle)
            {
                d.angle = calcAutoAngle(P);
                d.autoAngle = false;
            }
            if ((P - B).magnitude < d.followDistance)
            {
                D = RotateZ(new Vec3(0f, d.followDistance, 0f), d.angle);
            }
            else
            {
                float g = Vec3.Angle(Vec3.up, D);
                if (Vec3.Cross(Vec3.up, D).z < 0f) g = -g;
                if (MathF.Abs(d.angle - g) > 180f)
                    while (g < 0f) g += 360f;
                D = RotateZ(D, (d.angle - g) * GameEngine.DT * 20f);
            }
        }
        var M = P + D - B;
        if (instant)
        {
            BodyPosition += M;
        }
        else
        {
            var move = M.normalized * (isIn ? -1f : 1f) * d.followSpeed * MathF.Pow(M.magnitude, d.exponent) * GameEngine.DT;
            if (!float.IsNaN(move.x) && !float.IsNaN(move.y) && !float.IsNaN(move.z)) BodyPosition += move;
        }
    }

    /// <summary>The direction for a target near the canvas edges: above when there is room, else away from the edges.</summary>
    public float calcAutoAngle(Vec3 P)
    {
        float dist = descriptor.followDistance;
        float sw = finalSize.x, sh = finalSize.y;
        var size = CanvasSize;
        float W = size.x, H = size.y;
        bool left = P.x - dist - sw >= -W / 2f;
        bool below = P.y - dist - sh >= -H / 2f;
        if (!left)
        {
            if (!below) return -45f;
            bool above = P.y + dist + sh + 80f <= H / 2f;
            return above ? -90f : -135f;
        }
        bool right = P.x + dist + sw <= W / 2f;
        if (!right)
        {
            if (!below) return 45f;
            bool above = P.y + dist + sh + 80f <= H / 2f;
            return above ? 90f : 135f;
        }
        if (!below) return 0f;
        return P.y + dist + sh + 80f <= H / 2f ? 0f : 180f;
    }

    /// <summary>The point of the inset body rectangle nearest to P, and whether P lies inside it.</summary>
    public Vec3 bodyClosestPointTo(Vec3 P, float offset, out bool isIn)
    {
        var R = getBodyRect(offset);
        // Asked every frame: the list is kept.
        var points = bodyEdgePoints;
        points.Clear();
        points.Add(closestPointOnSegment(new Vec3(R.xMin, R.yMin, 0f), new Vec3(R.xMax, R.yMin, 0f), P));
        points.Add(closestPointOnSegment(new Vec3(R.xMax, R.yMin, 0f), new Vec3(R.xMax, R.yMax, 0f), P));
        points.Add(closestPointOnSegment(new Vec3(R.xMax, R.yMax, 0f), new Vec3(R.xMin, R.yMax, 0f), P));
        points.Add(closestPointOnSegment(new Vec3(R.xMin, R.yMax, 0f), new Vec3(R.xMin, R.yMin, 0f), P));
        isIn = P.x >= R.xMin && P.x < R.xMax && P.y >= R.yMin && P.y < R.yMax;
        var B = closestPointTo(P, points);
        if (float.IsNaN(B.x)) B = Vec3.zero;
        return B;
    }

    /// <summary>The point of segment a-b nearest to p (not a number for a segment without length).</summary>
    public static Vec3 closestPointOnSegment(Vec3 a, Vec3 b, Vec3 p)
    {
        var ab = b - a;
        float along = Vec3.Dot(p - a, ab);
        if (along < 0f) return a;
        if (Vec3.Dot(p - b, a - b) < 0f) return b;
        return a + ab * (along / ab.sqrMagnitude);
    }

    /// <summary>The point nearest to <paramref name="to"/>; among near ties (0.001) the later one wins.</summary>
    public static Vec3 closestPointTo(Vec3 to, List<Vec3> points)
    {
        if (points == null || points.Count == 0) return to;
        var best = points[0];
        for (int i = 1; i < points.Count; i++)
            if (Vec3.Distance(points[i], to) < Vec3.Distance(best, to) + 0.001f) best = points[i];
        return best;
    }

    /// <summary>Steps the body aside from each listed mesh that is on screen.</summary>
    public void avoidExcludingAreas()
    {
        var camera = SceneCamera.main;
        if (camera == null) return;
        foreach (var mesh in meshesToAvoid)
        {
            if (mesh == null) continue;
            var c = camera.WorldToViewportPoint(mesh.bounds.center);
            if (c.x < 0f || c.x > 1f || c.y < 0f || c.y > 1f || c.z < camera.nearClipPlane) continue;
            avoidRect(GUIRectWithObject(mesh));
        }
    }

    /// <summary>Moves the body on each axis on which its range overlaps the rectangle's.</summary>
    public void avoidRect(RectF rect)
    {
        var Bd = getBodyRect(0f);
        var p = BodyPosition;
        if (MathF.Abs(rect.center.y - Bd.center.y) < (rect.height + Bd.height) * 0.5f)
            p.y += (rect.height - Bd.height) * 0.5f * (rect.center.y < Bd.center.y ? 1f : -1f);
        if (MathF.Abs(rect.center.x - Bd.center.x) < (rect.width + Bd.width) * 0.5f)
            p.x += (rect.width - Bd.width) * 0.5f * (rect.center.x < Bd.center.x ? 1f : -1f);
        BodyPosition = p;
    }

    /// <summary>The canvas rectangle round the eight corners of a renderer's world bounds.</summary>
    public RectF GUIRectWithObject(RenderComponent renderer)
    {
        var bounds = renderer.bounds;
        var c = bounds.center;
        var e = bounds.extents;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3(c.x + ((i & 1) == 0 ? -e.x : e.x), c.y + ((i & 2) == 0 ? -e.y : e.y), c.z + ((i & 4) == 0 ? -e.z : e.z));
            var g = WorldToGUIPoint(corner);
            minX = MathF.Min(minX, g.x); maxX = MathF.Max(maxX, g.x);
            minY = MathF.Min(minY, g.y); maxY = MathF.Max(maxY, g.y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>A world point as a canvas point, through the main camera's screen point.</summary>
    public Vec3 WorldToGUIPoint(Vec3 point)
    {
        var camera = SceneCamera.main;
        if (camera == null) return Vec3.zero;
        var s = camera.WorldToScreenPoint(point);
        var size = CanvasSize;
        return new Vec3(s.x - size.x / 2f, s.y - size.y / 2f, 0f);
    }

    /// <summary>Keeps the body inside the canvas; every test uses the body as it was before the moves.</summary>
    public void moveToCanvasArea()
    {
        var Bd = getBodyRect(0f);
        var size = CanvasSize;
        float W = size.x, H = size.y;
        var p = BodyPosition;
        if (Bd.xMin < -W / 2f) p.x += -W / 2f - Bd.xMin;
        if (Bd.yMin < -H / 2f) p.y += -H / 2f - Bd.yMin;
        if (Bd.xMax > W / 2f) p.x += W / 2f - Bd.xMax;
        if (Bd.yMax > H / 2f) p.y += H / 2f - Bd.yMax;
        BodyPosition = p;
    }

    /// <summary>A new leg object: a triangle with its tip at the origin and a base 1 wide at height 1, drawn by the interface.</summary>
    public static SceneObject createLeg(Shader? shader, SceneObject parent)
    {
        var leg = new SceneObject("Leg");
        var mesh = new MeshData("Leg")
        {
            vertices = new[] { new Vec3(0f, 0f, 0f), new Vec3(-0.5f, 1f, 0f), new Vec3(0.5f, 1f, 0f) },
            colors32 = new[] { new Color8(255, 255, 255, 255), new Color8(255, 255, 255, 255), new Color8(255, 255, 255, 255) },
        };
        mesh.triangles = new[] { 0, 1, 2 };
        var renderer = leg.AddComponent<MeshRenderer>();
        renderer.sharedMesh = mesh;
        renderer.sharedMaterial = new Material(shader ?? Shader.Find(ShaderName), "SpeechBubble leg");
        leg.transform.SetParent(parent.transform, true);
        leg.transform.SetAsFirstSibling();
        leg.layer = parent.layer;
        leg.AddComponent<UiMeshRenderer>();
        leg.AddComponent<GuiMesh>();
        leg.transform.localPosition = Vec3.zero;
        return leg;
    }

    /// <summary>Lays the leg from the target point P to the body point B: its tip halfway, its base on the body.</summary>
    public static void alignLeg(SceneObject leg, Vec3 followPos, Vec3 bodyPos, float legWidth)
    {
        var t = leg.transform;
        var delta = followPos - bodyPos;
        var dir = delta.normalized;
        float dist = delta.magnitude;
        t.localPosition = followPos - dir * dist / 2f + new Vec3(0f, 0f, 0.1f);
        float angle = followPos.x > bodyPos.x ? Vec3.Angle(Vec3.up, -dir) : Vec3.Angle(Vec3.up, dir) + 180f;
        t.localRotation = Quat.Euler(0f, 0f, angle);
        if (IsNumber(followPos) && IsNumber(bodyPos)) t.localScale = new Vec3(legWidth, dist / 2f, 1f);
    }

    static bool IsNumber(Vec3 v) => !float.IsNaN(v.x) && !float.IsNaN(v.y) && !float.IsNaN(v.z);

    /// <summary>One typing step: shows the characters typed so far, "[...]" highlighted, and types on.</summary>
    public void typeText()
    {
        int n = System.Math.Min((int)typingRunner, textStr.Length);
        // Only a newly typed letter makes a new text; a frame without one sets the same again.
        if (n != typedCount || !ReferenceEquals(textStr, typedFrom) || (text != null && !ReferenceEquals(text.text, typedText)))
        {
            typedCount = n;
            typedFrom = textStr;
            typedText = TypedPart(textStr, n);
            if (text != null)
            {
                text.text = typedText;
                if (text.text == "") text.text = " ";
                typedText = text.text;
            }
        }
        typingRunner += GameEngine.DT * descriptor.typingSpeed;
    }

    string TypedPart(string full, int n)
    {
        string s = full.Substring(0, System.Math.Max(0, n));
        if (s.Contains('['))
        {
            s = s.Replace("[", "<color=" + HighlightColour + ">");
            s = s.Contains(']') ? s.Replace("]", "</color>") : s + "</color>";
        }
        return s;
    }

    [NonSerialized] readonly List<Vec3> bodyEdgePoints = new(4);
    [NonSerialized] int typedCount = -1;
    [NonSerialized] string? typedFrom;
    [NonSerialized] string? typedText;

    /// <summary>The bubble's alpha: the group, the leg's material and the body image.</summary>
    public void setAlpha(float a)
    {
        if (cg != null) cg.alpha = a;
        if (legMaterial != null)
        {
            var c = legMaterial.color;
            legMaterial.color = new ColorF(c.r, c.g, c.b, a);
        }
        var image = body != null ? body.GetComponent<UiImage>() : null;
        if (image != null)
        {
            var c = image.color;
            image.color = new ColorF(c.r, c.g, c.b, a);
        }
    }

    /// <summary>Word wrapping as the bubble does it.</summary>
    public string wrapText(string str, int maxCharacter) => str.wrap(maxCharacter);

    // Counter-clockwise about z, in canvas units (x right, y up).
    static Vec3 RotateZ(Vec3 v, float degrees)
    {
        float r = degrees * FMath.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vec3(v.x * c - v.y * s, v.x * s + v.y * c, v.z);
    }
}
