namespace Orvanta.Runtime;

/// <summary>
/// The bone tree of every 3D person ("Prefabs/Characters/Humanoid"), made of plain transforms
/// carrying rigid primitive body parts, that game code may turn after the animation (late
/// frame). The clips in "Animations/Characters/" animate these paths, relative to the "Model"
/// object that carries the <see cref="ClipAnimator"/>:
/// <code>
/// Humanoid                      (the character's root: its logic components go here)
///   Model                       ClipAnimator; the body model the character scales
///     Hip
///       Spine
///         Head
///           HeadCollider        the touch target of the head (a sphere collider)
///           Grab                where a dragging finger holds the person (top of the head)
///         LeftArm / LeftLowerArm / LeftWrist / LeftHandProp
///         RightArm / RightLowerArm / RightWrist / RightHandProp
///         Bag                   a carried bundle, on the back
///       LeftLeg / LeftLowerLeg
///       RightLeg / RightLowerLeg
/// </code>
/// The character faces +z, its left is −x, its feet stand at the root's origin; an adult is about
/// 1.9 units tall.
/// </summary>
public static class HumanoidRig
{
    public const string ModelName = "Model";
    public const string ClipFolder = "Animations/Characters/";

    /// <summary>Clip names in the order of the shared animation set (idle1 = 0 ... story_idle = 15).</summary>
    public static readonly IReadOnlyList<string> ClipNames = new[]
    {
        "idle1", "idle2", "idle3", "idle4", "idle5", "beckon", "angry", "walk", "walkmixed", "walkhappy",
        "walksad", "hang", "put", "lookup", "fall", "story_idle",
    };

    /// <summary>Bone paths below "Model" by bone name.</summary>
    public static class Paths
    {
        public const string Hip = "Hip";
        public const string Spine = "Hip/Spine";
        public const string Head = "Hip/Spine/Head";
        public const string HeadCollider = "Hip/Spine/Head/HeadCollider";
        public const string Grab = "Hip/Spine/Head/Grab";
        public const string LeftArm = "Hip/Spine/LeftArm";
        public const string LeftLowerArm = "Hip/Spine/LeftArm/LeftLowerArm";
        public const string LeftWrist = "Hip/Spine/LeftArm/LeftLowerArm/LeftWrist";
        public const string LeftHandProp = "Hip/Spine/LeftArm/LeftLowerArm/LeftWrist/LeftHandProp";
        public const string RightArm = "Hip/Spine/RightArm";
        public const string RightLowerArm = "Hip/Spine/RightArm/RightLowerArm";
        public const string RightWrist = "Hip/Spine/RightArm/RightLowerArm/RightWrist";
        public const string RightHandProp = "Hip/Spine/RightArm/RightLowerArm/RightWrist/RightHandProp";
        public const string Bag = "Hip/Spine/Bag";
        public const string LeftLeg = "Hip/LeftLeg";
        public const string LeftLowerLeg = "Hip/LeftLeg/LeftLowerLeg";
        public const string RightLeg = "Hip/RightLeg";
        public const string RightLowerLeg = "Hip/RightLeg/RightLowerLeg";
    }

    /// <summary>The rig's template in content.</summary>
    public const string TemplatePath = "Prefabs/Characters/Humanoid";
    /// <summary>The primitive body parts the bones carry (one mesh per part).</summary>
    public const string PartsFolder = "Prefabs/Characters/Parts/";

    // name, parent path below Model ("" = Model), local position, body part mesh
    static readonly (string name, string parent, Vec3 position, string? part)[] Bones =
    {
        ("Hip", "", new Vec3(0f, 0.95f, 0f), "Pelvis"),
        ("Spine", Paths.Hip, new Vec3(0f, 0.12f, 0f), "Torso"),
        ("Head", Paths.Spine, new Vec3(0f, 0.5f, 0f), "Head"),
        ("HeadCollider", Paths.Head, new Vec3(0f, 0.14f, 0f), null),
        ("Grab", Paths.Head, new Vec3(0f, 0.3f, 0f), null),
        ("LeftArm", Paths.Spine, new Vec3(-0.2f, 0.42f, 0f), "UpperArm"),
        ("LeftLowerArm", Paths.LeftArm, new Vec3(0f, -0.28f, 0f), "LowerArm"),
        ("LeftWrist", Paths.LeftLowerArm, new Vec3(0f, -0.25f, 0f), "Hand"),
        ("LeftHandProp", Paths.LeftWrist, new Vec3(0f, -0.07f, 0f), null),
        ("RightArm", Paths.Spine, new Vec3(0.2f, 0.42f, 0f), "UpperArm"),
        ("RightLowerArm", Paths.RightArm, new Vec3(0f, -0.28f, 0f), "LowerArm"),
        ("RightWrist", Paths.RightLowerArm, new Vec3(0f, -0.25f, 0f), "Hand"),
        ("RightHandProp", Paths.RightWrist, new Vec3(0f, -0.07f, 0f), null),
        ("Bag", Paths.Spine, new Vec3(0f, 0.22f, -0.16f), null),
        ("LeftLeg", Paths.Hip, new Vec3(-0.1f, -0.04f, 0f), "UpperLeg"),
        ("LeftLowerLeg", Paths.LeftLeg, new Vec3(0f, -0.44f, 0f), "LowerLeg"),
        ("RightLeg", Paths.Hip, new Vec3(0.1f, -0.04f, 0f), "UpperLeg"),
        ("RightLowerLeg", Paths.RightLeg, new Vec3(0f, -0.44f, 0f), "LowerLeg"),
    };

    /// <summary>The rig's template from content (null, logged once, when it is missing).</summary>
    public static ObjectTemplate? LoadTemplate() => AssetLibrary.LoadTemplate(TemplatePath);

    /// <summary>A live rig under a parent (or as a root), from the content template, else built in code.</summary>
    public static SceneObject Build(SceneTransform? parent = null, string name = "Humanoid")
    {
        var template = LoadTemplate();
        SceneObject live;
        if (template != null)
        {
            live = template.Instantiate(parent);
        }
        else
        {
            // Built held, then cloned, so the tree wakes once, complete.
            var built = BuildTemplate(name);
            live = built.Instantiate(parent);
            RuntimeObject.DestroyImmediate(built);
        }
        live.name = name;
        return live;
    }

    /// <summary>The same tree as the content template, built in code.</summary>
    public static ObjectTemplate BuildTemplate(string name = "Humanoid")
    {
        var template = new ObjectTemplate(name);
        BuildInto(template.Root.transform);
        return template;
    }

    /// <summary>Adds the "Model" object with its bones, body parts, head collider and clip animator (no clips) below a root.</summary>
    public static SceneObject BuildInto(SceneTransform root)
    {
        var model = new SceneObject(ModelName, root);
        var animator = model.AddComponent<ClipAnimator>();
        animator.playAutomatically = false;
        foreach (var (boneName, parentPath, position, part) in Bones)
        {
            var parent = parentPath.Length == 0 ? model.transform : model.transform.Find(parentPath)!;
            var bone = new SceneObject(boneName, parent);
            bone.transform.localPosition = position;
            if (part != null) bone.AddComponent<MeshRenderer>().sharedMesh = AssetLibrary.Load<MeshData>(PartsFolder + part);
        }
        model.transform.Find(Paths.HeadCollider)!.sceneObject.AddComponent<SphereCollider>().radius = 0.2f;
        // The arms hang a little away from the body, as the clips' rest pose has them.
        model.transform.Find(Paths.LeftArm)!.localEulerAngles = new Vec3(0f, 0f, -6f);
        model.transform.Find(Paths.RightArm)!.localEulerAngles = new Vec3(0f, 0f, 6f);
        return model;
    }

    /// <summary>The 16 character clips from content, in set order (a missing one is null, logged once).</summary>
    public static List<AnimationClip?> LoadClips()
    {
        var list = new List<AnimationClip?>(ClipNames.Count);
        foreach (var n in ClipNames) list.Add(AnimationClip.Load(ClipFolder + n));
        return list;
    }

    /// <summary>Adds the character clips to an animator under their names, in set order.</summary>
    public static void AddClips(ClipAnimator animator)
    {
        foreach (var clip in LoadClips())
            if (clip != null) animator.AddClip(clip, clip.name);
    }
}
