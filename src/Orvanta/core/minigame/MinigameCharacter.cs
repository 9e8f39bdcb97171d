using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Index into the shared animation set of every 3D person; num means "no animation" where one is optional.</summary>
public enum character_anim
{
    idle1 = 0,
    idle2 = 1,
    idle3 = 2,
    idle4 = 3,
    idle5 = 4,
    beckon = 5,
    angry = 6,
    walk = 7,
    walkmixed = 8,
    walkhappy = 9,
    walksad = 10,
    hang = 11,
    put = 12,
    lookup = 13,
    fall = 14,
    story_idle = 15,
    num = 16,
}

// The enumerator names also form the face texture paths.
public enum character_gender
{
    female = 0,
    male = 1,
}

public enum character_race
{
    white = 0,
    black = 1,
    brown = 2,
    yellow1 = 3,
    yellow2 = 4,
    num = 5,
}

public enum character_age
{
    child = 0,
    adult = 1,
    num = 2,
}

/// <summary>
/// The 3D person of the map and the minigames: plays the shared animation set by index with
/// cross-fades and queued clips, varies its idle pose, swaps the props in its hands with each
/// animation, draws children with a smaller body and a larger head, and steers its head towards
/// pitch and yaw targets or along a look direction. Built by the <see cref="CharacterGenerator"/>.
/// </summary>
public class MinigameCharacter : SceneComponent
{
    public SceneObject? model;
    public SceneObject? hair_bone;
    public SceneObject? body_material_node;
    public SphereCollider? head_collider;
    public SceneObject? batyu_node;
    public SceneObject? grab_node;
    public SceneObject? left_hand_node;
    public SceneObject? right_hand_node;
    public SceneObject? hip;
    public SceneObject? wrist_left;
    public SceneObject? wrist_right;
    public SceneObject? head;
    public ClipAnimator? anim;
    public Texture? head_texture;
    public character_age age = character_age.adult;
    public character_gender gender;
    public character_race race;
    public float height;
    public float head_pitch;
    public float head_yaw;
    public Vec3 lookDirection;
    public bool enableLookDirection;
    // All zero until first used: the first smoothing step snaps to the head as it is.
    public Quat headSmoothQuaternion = new(0f, 0f, 0f, 0f);
    public float headSmoothFollowSpeed = 0.1f;
    public float prev_target_pitch;
    public float target_pitch;
    public float prev_target_yaw;
    public float target_yaw;
    public float head_yaw_speed;
    public float head_pitch_speed;
    public float head_yaw_time = 1f;
    public float head_pitch_time = 1f;
    public SceneObject? left_hand;
    public SceneObject? right_hand;
    public bool idle;
    public float idletimer;
    public float idle_min = 2f;
    public float idle_max = 4f;
    public float scale_modifier = 1f;
    public List<string> anim_names = new();
    public float orig_collider_size = 1f;

    public Texture? HeadTexture
    {
        set => head_texture = value;
    }

    public float ScaleModifier
    {
        get => scale_modifier;
        set
        {
            scale_modifier = value;
            // the touch target keeps its size when the model is scaled
            if (head_collider != null) head_collider.radius = orig_collider_size / value;
        }
    }

    public bool EnableLookDirection
    {
        set
        {
            enableLookDirection = value;
            if (head != null) headSmoothQuaternion = head.transform.rotation;
        }
    }

    static CharacterGenerator? Generator => CharacterGenerator.instance != null ? CharacterGenerator.instance : null;

    static float ChildBodyScale => Generator?.child_body_scale ?? CharacterGenerator.DefaultChildBodyScale;

    static float ChildHeadScale => Generator?.child_head_scale ?? CharacterGenerator.DefaultChildHeadScale;

    protected override void onCreate()
    {
        if (anim != null)
        {
            // A fresh clip player with the old one's settings, holding the generator's clips in set order.
            var owner = anim.sceneObject;
            var fresh = owner.AddComponent<ClipAnimator>();
            fresh.wrapMode = anim.wrapMode;
            fresh.playAutomatically = anim.playAutomatically;
            fresh.animatePhysics = anim.animatePhysics;
            fresh.cullingType = anim.cullingType;
            DestroyImmediate(anim);
            anim = fresh;
            var generator = Generator;
            if (generator != null)
            {
                foreach (var clip in generator.anim_clip_list)
                    if (clip != null) fresh.AddClip(clip, clip.name);
            }
            else
            {
                Log.Error($"MinigameCharacter {Path}: no CharacterGenerator; the person has no animations");
            }
        }
        if (head_collider != null) orig_collider_size = head_collider.radius;
    }

    protected override void onEnable()
    {
        // Rebuilt, not appended: the indices are the same and the list stays its size.
        anim_names.Clear();
        if (anim != null)
            foreach (var state in anim.States)
                if (!state.isQueuedCopy) anim_names.Add(state.name);

        float walkSpeed = Generator?.walk_anim_speed ?? 1f;
        float speed = age == character_age.child ? walkSpeed / (ChildBodyScale * scale_modifier) : walkSpeed / scale_modifier;
        set_anim_speed(character_anim.walk, speed);
        start_anim(character_anim.beckon, 0f, character_anim.num, true);
    }

    string? AnimName(character_anim an, string op)
    {
        int i = (int)an;
        if (i >= 0 && i < anim_names.Count) return anim_names[i];
        Log.Error($"MinigameCharacter {Path}: {op}: no animation {an} in the set of {anim_names.Count}");
        return null;
    }

    /// <summary>Cross-fades to an animation, optionally queues the next one, and swaps the hand props.</summary>
    public void start_anim(character_anim anim, float ft, character_anim nextanim, bool _idle)
    {
        string? name = AnimName(anim, "start_anim");
        if (name != null && this.anim != null) this.anim.CrossFade(name, ft);

        idle = _idle && (int)anim < (int)character_anim.beckon;
        if (idle) idletimer = RandomSource.Shared.Range(idle_min, idle_max);

        if (nextanim != character_anim.num)
        {
            string? next = AnimName(nextanim, "start_anim");
            if (next != null && this.anim != null) this.anim.CrossFadeQueued(next, ft);
        }

        if (left_hand != null) DestroyImmediate(left_hand);
        if (right_hand != null) DestroyImmediate(right_hand);
        left_hand = null;
        right_hand = null;

        var generator = Generator;
        if (generator == null) return;
        bool male = gender == character_gender.male;
        left_hand = CloneProp(male ? generator.male_left_hand_list : generator.female_left_hand_list, anim, left_hand_node);
        right_hand = CloneProp(male ? generator.male_right_hand_list : generator.female_right_hand_list, anim, right_hand_node);
    }

    SceneObject? CloneProp(List<ObjectTemplate?> list, character_anim anim, SceneObject? node)
    {
        int i = (int)anim;
        if (i < 0 || i >= list.Count)
        {
            Log.Error($"MinigameCharacter {Path}: no hand prop entry for {anim} (the list has {list.Count})");
            return null;
        }
        var template = list[i];
        if (template == null || node == null) return null;
        var prop = template.Instantiate(node.transform, false);
        prop.transform.localPosition = Vec3.zero;
        var renderer = prop.GetComponent<RenderComponent>();
        if (renderer != null)
        {
            // A prop casts its shadow on the ground but takes none from the hand holding it.
            renderer.castShadows = true;
            renderer.receiveShadows = false;
            // its own material, drawn with the person's face texture (the prop's atlas)
            var material = renderer.material;
            material.SetTexture("_EmissionMap", head_texture);
            material.SetTexture(Material.MainTextureProperty, head_texture);
        }
        return prop;
    }

    /// <summary>Length in seconds of an animation's clip; 0 when the set has none.</summary>
    public float get_anim_length(character_anim an)
    {
        string? name = AnimName(an, "get_anim_length");
        var state = name != null && anim != null ? anim[name] : null;
        return state != null ? state.length : 0f;
    }

    /// <summary>That animation plays once instead of with its clip's own wrap mode.</summary>
    public void set_anim_once_played(character_anim an)
    {
        string? name = AnimName(an, "set_anim_once_played");
        var state = name != null && anim != null ? anim[name] : null;
        if (state != null) state.wrapMode = WrapMode.Once;
    }

    public void set_anim_speed(character_anim an, float sp)
    {
        string? name = AnimName(an, "set_anim_speed");
        var state = name != null && anim != null ? anim[name] : null;
        if (state != null) state.speed = sp;
    }

    protected override void onLateFrame()
    {
        float dt = GameEngine.DT;

        if (idle)
        {
            idletimer -= dt;
            if (idletimer <= 0f)
            {
                // idle2 is never chosen
                var pick = (character_anim)((int)character_anim.idle3 + RandomSource.Shared.Range(0, 3));
                start_anim(pick, 0.2f, character_anim.idle1, true);
                idletimer = RandomSource.Shared.Range(idle_min, idle_max);
            }
        }

        bool child = age == character_age.child;
        if (head != null) head.transform.localScale = Vec3.one * (child ? ChildHeadScale : 1f);
        if (model != null) model.transform.localScale = Vec3.one * (child ? ChildBodyScale : 1f) * scale_modifier;

        if (height == 0f && grab_node != null) height = grab_node.transform.position.y - transform.position.y;

        if (head == null) return;
        var headTransform = head.transform;
        // Never hand the head a rotation of zero length, also when the first late frame is paused.
        if (Quat.Dot(headSmoothQuaternion, headSmoothQuaternion) < 1e-12f) headSmoothQuaternion = headTransform.rotation;

        if (!enableLookDirection)
        {
            if (target_pitch != prev_target_pitch)
            {
                head_pitch_time = MathF.Abs(target_pitch - prev_target_pitch) / 180f;
                prev_target_pitch = target_pitch;
            }
            if (target_yaw != prev_target_yaw)
            {
                head_yaw_time = MathF.Abs(target_yaw - prev_target_yaw) / 180f;
                prev_target_yaw = target_yaw;
            }
            head_pitch = Smooth(head_pitch, target_pitch, ref head_pitch_speed, head_pitch_time, dt);
            head_yaw = Smooth(head_yaw, target_yaw, ref head_yaw_speed, head_yaw_time, dt);

            if (!float.IsNaN(head_pitch) && !float.IsNaN(head_yaw) && !float.IsNaN(head_yaw_speed) && !float.IsNaN(head_pitch_speed))
                headTransform.localEulerAngles += new Vec3(head_pitch, head_yaw, 0f);

            if (dt != 0f) headSmoothQuaternion = Quat.Lerp(headSmoothQuaternion, headTransform.rotation, headSmoothFollowSpeed);
        }
        else if (dt != 0f)
        {
            headSmoothQuaternion = Quat.Lerp(headSmoothQuaternion, Quat.LookRotation(lookDirection, Vec3.up), headSmoothFollowSpeed);
        }

        headTransform.rotation = headSmoothQuaternion;
    }

    static float Smooth(float current, float target, ref float velocity, float time, float dt)
    {
        if (time == 0f) return target;
        if (current == target) return current;
        return FMath.SmoothDampAngle(current, target, ref velocity, time, float.PositiveInfinity, dt);
    }
}
