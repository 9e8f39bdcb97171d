/*
 * Checks the humanoid rig and its content clips against each other. Each clip in the table is
 * loaded, measured and played on a freshly built rig; the rig made from content is compared with
 * the one made in code; and the full clip set is run through a cross-fade sequence. Clips address
 * bones by paths relative to the model node, which also carries the animator, so renaming or
 * moving a node affects both sides. Several tests also demand a log with nothing above Info.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Animation;

public class HumanoidRigTests : RuntimeTestBase
{
    /// <summary>
    /// Each row gives the clip name, its wrap mode and the shortest and longest length allowed in
    /// seconds, both ends included. A clip that is retimed beyond its range or changes its wrap
    /// mode needs its row changed too.
    /// </summary>
    public static TheoryData<string, WrapMode, float, float> ClipTable => new()
    {
        { "idle1", WrapMode.Loop, 2f, 4f },
        { "idle2", WrapMode.Loop, 2f, 4f },
        { "idle3", WrapMode.Loop, 2f, 4f },
        { "idle4", WrapMode.Loop, 2f, 4f },
        { "idle5", WrapMode.Loop, 2f, 4f },
        { "beckon", WrapMode.Loop, 1f, 3f },
        { "angry", WrapMode.Once, 1f, 3f },
        { "walk", WrapMode.Loop, 0.9f, 1.1f },
        { "walkmixed", WrapMode.Loop, 0.9f, 1.1f },
        { "walkhappy", WrapMode.Loop, 0.6f, 1.1f },
        { "walksad", WrapMode.Loop, 0.9f, 1.5f },
        { "hang", WrapMode.Loop, 1f, 3f },
        { "put", WrapMode.Once, 0.8f, 2f },
        { "lookup", WrapMode.Once, 1f, 3f },
        { "fall", WrapMode.Once, 0.5f, 2f },
        { "story_idle", WrapMode.Loop, 2f, 5f },
    };

    [Theory]
    [MemberData(nameof(ClipTable))]
    public void CharacterClipPlaysOnTheRig(string name, WrapMode wrap, float minLength, float maxLength)
    {
        var clip = AnimationClip.Load(HumanoidRig.ClipFolder + name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip!.name);
        Assert.Equal(wrap, clip.wrapMode);
        Assert.InRange(clip.length, minLength, maxLength);
        // Every bone's rotation is keyed, so late-frame code on any bone never accumulates.
        foreach (var path in BonePaths) Assert.True(clip.HasCurve(path, "localEulerAngles.x"), path);

        // The animator sits on the model node, not on the root that Build returns, so the model
        // has to be found first.
        var rig = HumanoidRig.Build();
        var model = rig.transform.Find(HumanoidRig.ModelName)!;
        var anim = model.sceneObject.GetComponent<ClipAnimator>()!;
        anim.AddClip(clip, name);
        anim.Play(name);
        // Half the length lands inside the motion, where the pose is blended between keys rather
        // than resting on the first or last one.
        host.StepSeconds(clip.length * 0.5f);
        var head = model.Find(HumanoidRig.Paths.Head)!;
        // A bad rotation can turn positions into NaN or infinity, which the finite check catches;
        // the height check fails if the pose drops the head to the ground.
        Assert.True(float.IsFinite(head.position.y) && head.position.y > 0.1f);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// The bones whose rotation every clip must key. A bone added to the rig is only checked once
    /// its path is listed here.
    /// </summary>
    static readonly string[] BonePaths =
    {
        HumanoidRig.Paths.Hip, HumanoidRig.Paths.Spine, HumanoidRig.Paths.Head,
        HumanoidRig.Paths.LeftArm, HumanoidRig.Paths.LeftLowerArm, HumanoidRig.Paths.LeftWrist,
        HumanoidRig.Paths.RightArm, HumanoidRig.Paths.RightLowerArm, HumanoidRig.Paths.RightWrist,
        HumanoidRig.Paths.LeftLeg, HumanoidRig.Paths.LeftLowerLeg, HumanoidRig.Paths.RightLeg, HumanoidRig.Paths.RightLowerLeg,
    };

    [Fact]
    public void ContentTemplateAndCodeBuildTheSameRig()
    {
        var fromContent = HumanoidRig.LoadTemplate();
        Assert.NotNull(fromContent);
        var fromCode = HumanoidRig.BuildTemplate();
        // Compares the two trees line by line, so the order of children and of components counts
        // as well as their values.
        Assert.Equal(Describe(fromCode.Root.transform), Describe(fromContent!.Root.transform));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    // Names, placement and parts of a tree, one line per object.
    static List<string> Describe(SceneTransform t, string path = "")
    {
        // The transform is left out because its placement is printed separately. Meshes are
        // compared by name and sphere colliders by radius; other components only by type.
        var parts = string.Join(",", t.sceneObject.GetComponents<SceneComponent>()
            .Where(c => c is not SceneTransform)
            .Select(c => c switch
            {
                MeshRenderer r => "MeshRenderer:" + r.sharedMesh?.name,
                SphereCollider s => "SphereCollider:" + s.radius,
                _ => c.GetType().Name,
            }));
        // Rounding to three decimals for positions and one for angles keeps tiny float differences
        // between the two builds from failing the test. The root's path is empty, so its name is
        // not part of the comparison.
        var lines = new List<string> { path + " " + t.localPosition.ToString("F3") + " " + t.localEulerAngles.ToString("F1") + " " + parts };
        foreach (var child in t.Children) lines.AddRange(Describe(child, path + "/" + child.sceneObject.name));
        return lines;
    }

    [Fact]
    public void RigHasTheNamedNodesAndTheSetLoadsInOrder()
    {
        var template = HumanoidRig.LoadTemplate()!;
        var model = template.Root.transform.Find(HumanoidRig.ModelName)!;
        // Looks for each name at any depth, so a node may move within the model without failing
        // here, but may not be renamed.
        foreach (var node in new[] { "Hip", "Spine", "Head", "HeadCollider", "Grab", "Bag", "LeftWrist", "RightWrist", "LeftHandProp", "RightHandProp", "LeftLowerLeg", "RightLowerLeg" })
            Assert.NotNull(model.FindDescendant(node));

        var rig = template.Instantiate();
        var anim = rig.GetComponentInChildren<ClipAnimator>()!;
        HumanoidRig.AddClips(anim);
        // The states must come out in the order of ClipNames, not merely contain the same names.
        Assert.Equal(HumanoidRig.ClipNames, anim.States.Select(s => s.name));

        // The guide's angry look on a locked node: angry, then idle1 when it ends.
        anim.CrossFade("idle1", 0f);
        // idle1 is already running, so angry has a pose to fade from. The queued idle1 waits for
        // angry, which can end because it plays once.
        anim.CrossFade("angry", 0.2f);
        anim.CrossFadeQueued("idle1", 0.2f);
        // The extra 0.1 s carries time past the end of angry, so the queued clip has taken over
        // when the states are checked.
        host.StepSeconds(anim["angry"]!.length + 0.1f);
        Assert.True(anim.IsPlaying("idle1"));
        Assert.False(anim.IsPlaying("angry"));
        var grab = rig.transform.FindDescendant("Grab")!;
        Assert.InRange(grab.position.y, 1.7f, 2.0f);
    }
}
