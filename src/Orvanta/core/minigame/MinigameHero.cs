using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Base of a movable person of the drag minigames: holds its 3D character under its first child,
/// sways the character's hip while it is dragged and turns towards a heading at a fixed speed.
/// </summary>
public class MinigameHero : SceneComponent
{
    public MinigameCharacter? mc;
    public SceneObject? model;
    public float hipXAdd;
    public float hipZAdd;
    public float hipAddMul = 1f;
    /// <summary>Damping of the sway; used as hipAddDamp / 60 per frame.</summary>
    public float hipAddDamp = 0.99f;
    public float angleMax = 50f;
    public SceneObject? shadow;
    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 360f;

    /// <summary>Whether the person has reached the slot it was sent to; the queue games' people say so.</summary>
    public virtual bool Arrived => false;

    /// <summary>Raised by a slot the first frame its new occupier reports <see cref="Arrived"/>.</summary>
    public virtual void on_arrive(MinigameSlot s) { }

    /// <summary>Hip sway from one frame's drag movement, on top of this frame's animated pose.</summary>
    public virtual void moveHip(Vec3 diff) => SwayHip(mc, ref hipXAdd, ref hipZAdd, diff, hipAddMul, hipAddDamp, angleMax);

    /// <summary>
    /// One frame of hip sway, for every dragged person: the pull pushes the sway by <paramref name="mul"/>,
    /// it is damped by <paramref name="damp"/> / 60, held within <paramref name="maxAngle"/> degrees and
    /// laid on the hip's animated pose. Nothing without a hip.
    /// </summary>
    public static void SwayHip(MinigameCharacter? mc, ref float swayX, ref float swayZ, Vec3 pull, float mul, float damp, float maxAngle)
    {
        if (mc == null || mc.hip == null) return;
        float f = MathF.Min(damp * (1f / 60f), 1f);
        swayX = FMath.Clamp((swayX - pull.x * mul) * f, -maxAngle, maxAngle);
        swayZ = FMath.Clamp((swayZ + pull.z * mul) * f, -maxAngle, maxAngle);
        var hip = mc.hip.transform;
        hip.rotation = Quat.Euler(swayZ, 0f, swayX) * hip.rotation;
    }

    /// <summary>Turns the person's own yaw one step towards <paramref name="target"/> degrees; pitch and roll become 0.</summary>
    public void turnto(float target)
    {
        float yaw = turnto(transform.eulerAngles.y, target);
        transform.rotation = Quat.Euler(0f, yaw, 0f);
    }

    /// <summary>The yaw one turning step from <paramref name="act"/> towards <paramref name="target"/>, the short way round.</summary>
    public float turnto(float act, float target) => MinigameWalk.TurnStep(act, target, turnSpeed * GameEngine.DT);

    /// <summary>Replaces the character by a new one built from the template of that name; none when there is no such template.</summary>
    public SceneObject? init_character(string actor_name)
    {
        if (model != null) Destroy(model);
        var generator = CharacterGenerator.instance;
        model = generator != null ? generator.generate_character(actor_name) : null;
        if (model == null)
        {
            model = null;
            Log.Error(actor_name + " NEM VAN!!!!!!!!!!!!!!!!!!!!!!!");
            return null;
        }
        Attach(model);
        return model;
    }

    /// <summary>Replaces the character by a given object.</summary>
    public void init_character(SceneObject? newmodel)
    {
        if (model != null && model != newmodel) Destroy(model);
        model = newmodel;
        if (model == null)
        {
            model = null;
            Log.Error("MinigameHero: no character given to " + Path);
            return;
        }
        Attach(model);
    }

    void Attach(SceneObject m)
    {
        m.SetActive(true);
        var holder = transform.childCount > 0 ? transform.GetChild(0) : transform;
        m.transform.SetParent(holder, false);
        var c = m.GetComponent<MinigameCharacter>();
        if (c != null) mc = c;
    }
}

/// <summary>The picking steps the drag minigames share: the finger's ray on a horizontal plane, a head's circle on screen.</summary>
public static class MinigameDrag
{
    /// <summary>The height a person is held at, <paramref name="height"/> for an adult: a child's smaller body hangs lower.</summary>
    public static float GrabHeight(float height, MinigameCharacter? mc)
    {
        if (mc != null && mc.age == character_age.child)
            height *= CharacterGenerator.instance != null ? CharacterGenerator.instance.child_body_scale : CharacterGenerator.DefaultChildBodyScale;
        return height;
    }

    /// <summary>
    /// Where the finger's ray meets the plane the held person hangs from (at <paramref name="height"/>)
    /// and the ground; each is left as it was where the ray misses its plane.
    /// </summary>
    public static void FingerAndGround(SceneCamera cam, Vec2 screen, float height, ref Vec3 finger, ref Vec3 ground)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (HitHorizontal(ray, height, out var p)) finger = p;
        if (HitHorizontal(ray, 0f, out var g))
        {
            g.y = 0f;
            ground = g;
        }
    }

    /// <summary>Where the ray meets the horizontal plane at <paramref name="height"/>; false when it runs parallel or away.</summary>
    public static bool HitHorizontal(Ray3 ray, float height, out Vec3 point)
    {
        point = default;
        float dy = ray.direction.y;
        if (MathF.Abs(dy) < 1e-6f) return false;
        float t = (height - ray.origin.y) / dy;
        if (t < 0f) return false;
        point = ray.origin + ray.direction * t;
        return true;
    }

    /// <summary>The squared on-screen radius of a character's head and the squared distance of <paramref name="screen"/> from its centre; false without a head.</summary>
    public static bool HeadOnScreen(SceneCamera cam, MinigameCharacter? mc, Vec2 screen, out float r2, out float d2)
    {
        r2 = d2 = 0f;
        if (mc == null || mc.head_collider == null) return false;
        var head = mc.head_collider;
        var centre = head.transform.TransformPoint(head.center);
        var hs = cam.WorldToScreenPoint(centre);
        var es = cam.WorldToScreenPoint(centre + cam.transform.right * (head.radius * head.transform.lossyScale.x));
        r2 = new Vec2(hs.x - es.x, hs.y - es.y).sqrMagnitude;
        d2 = new Vec2(hs.x - screen.x, hs.y - screen.y).sqrMagnitude;
        return true;
    }
}
