/*
 * Checks what SceneObject.Clone and ObjectTemplate.Instantiate copy, where the copy is placed and
 * when it wakes. Linked and Record hold the kinds of fields that a copy must duplicate, remap,
 * keep or skip. HookRecorder components write their hooks into the journal, and Take returns the
 * entries and empties it, so each check sees only what happened since the last one. Templates are
 * built from ordinary objects, but their own trees must neither wake nor take part in frames.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Core;

public class CloneTests : RuntimeTestBase
{
    /// <summary>
    /// A plain class, not a component, so a clone gets its own instance of it, with the list
    /// duplicated and the reference inside remapped.
    /// </summary>
    [Serializable]
    public class Record
    {
        public int count = 1;
        public List<string> tags = new();
        public SceneObject? target;
    }

    public class Linked : SceneComponent
    {
        public SceneObject? inside;
        public Linked? sibling;
        public SceneObject? outside;
        public Record record = new();
        public int[] numbers = { 1, 2 };
        /// <summary>
        /// Private, but carried over to the clone because of the Serialized mark.
        /// </summary>
        [Serialized] float hidden = 0f;
        public int notCopiedCounter; // public: copied
        /// <summary>
        /// Public, yet skipped by cloning: the source holds 9 and the copy starts at 0.
        /// </summary>
        [NonSerialized] public int transientValue;

        public float Hidden { get => hidden; set => hidden = value; }
    }

    [Fact]
    public void CloneIsDeepAndRemapsReferencesInsideTheTree()
    {
        // Not part of the cloned tree, so the copy must go on pointing at this same object,
        // whereas references to the child move to the child's copy.
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.transform);
        var a = root.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        a.inside = child;
        a.sibling = b;
        a.outside = outside;
        a.record.count = 5;
        a.record.tags.Add("x");
        a.record.target = child;
        a.Hidden = 2.5f;
        a.transientValue = 9;
        root.transform.localPosition = new Vec3(1, 2, 3);
        child.transform.localScale = new Vec3(2, 2, 2);

        var copy = SceneObject.Clone(root);
        var ca = copy.GetComponent<Linked>()!;
        var cchild = copy.transform.Find("Child")!.sceneObject;

        Assert.Equal("Root", copy.name);
        Assert.NotSame(root, copy);
        Assert.Same(cchild, ca.inside);
        Assert.Same(cchild.GetComponent<Linked>(), ca.sibling);
        Assert.Same(outside, ca.outside);
        Assert.NotSame(a.record, ca.record);
        Assert.Equal(5, ca.record.count);
        Assert.Same(cchild, ca.record.target);
        Assert.NotSame(a.record.tags, ca.record.tags);
        Assert.Equal(new[] { "x" }, ca.record.tags);
        Assert.NotSame(a.numbers, ca.numbers);
        Assert.Equal(2.5f, ca.Hidden);
        Assert.Equal(0, ca.transientValue);
        Assert.Equal(new Vec3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(new Vec3(2, 2, 2), cchild.transform.localScale);
    }

    [Fact]
    public void ActiveCloneWakesInsideTheCallAndInactiveOneWaits()
    {
        var template = new ObjectTemplate("T");
        template.Root.AddComponent<HookRecorder>().label = "root";
        var kid = new SceneObject("Kid", template.Root.transform);
        kid.AddComponent<HookRecorder>().label = "kid";

        // The entries appear once although the components were added earlier, so the template's
        // own tree did not wake. Parents wake fully before their children.
        template.Instantiate();
        Assert.Equal(new[] { "root.create", "root.enable", "kid.create", "kid.enable" }, Take());

        // The clone takes over the root's inactive state, so its hooks wait until SetActive is
        // called on it.
        template.Root.SetActive(false);
        var sleeping = template.Instantiate();
        Assert.Empty(Take());
        Assert.False(sleeping.activeSelf);
        sleeping.SetActive(true);
        Assert.Equal(new[] { "root.create", "root.enable", "kid.create", "kid.enable" }, Take());

        host.Step();
        // Two clones with two recorders each give four start entries. They come with the first
        // frame, not with waking.
        Assert.Equal(4, Take().Count(s => s.EndsWith(".start")));
    }

    [Fact]
    public void DisabledComponentStateIsCopied()
    {
        var o = new SceneObject("O");
        var r = o.AddComponent<HookRecorder>();
        r.enabled = false;
        // Empties the journal of the original's entries, so only the clone's remain to be checked:
        // it is created but not enabled.
        Take();
        var copy = SceneObject.Clone(o);
        Assert.False(copy.GetComponent<HookRecorder>()!.enabled);
        Assert.Equal(new[] { "O.create" }, Take());
    }

    /// <summary>
    /// When the world position stays, the copy remains at 5. Otherwise 5 is taken as a local
    /// position under a parent at 10 with scale 2, which gives 10 + 2 * 5 = 20.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CloneUnderAParentKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        var original = new SceneObject("O");
        original.transform.position = new Vec3(5, 0, 0);
        var parent = new SceneObject("P");
        parent.transform.position = new Vec3(10, 0, 0);
        parent.transform.localScale = new Vec3(2, 2, 2);

        var copy = SceneObject.Clone(original, parent.transform, worldPositionStays);
        Assert.Same(parent.transform, copy.transform.parent);
        if (worldPositionStays) Assert.Equal(new Vec3(5, 0, 0), copy.transform.position);
        else Assert.Equal(new Vec3(20, 0, 0), copy.transform.position);
    }

    [Fact]
    public void CloneWithPositionAndRotation()
    {
        var template = new ObjectTemplate("T");
        var copy = template.Instantiate(new Vec3(1, 2, 3), Quat.Euler(0, 90, 0));
        Assert.Equal(new Vec3(1, 2, 3), copy.transform.position);
        // A quarter turn about the vertical axis points forward to the right. The second argument
        // prints the actual direction if the check fails.
        Assert.True(copy.transform.forward == Vec3.right, copy.transform.forward.ToString());
    }

    [Fact]
    public void CloneOfAComponentReturnsTheCopysComponent()
    {
        var o = new SceneObject("O");
        var l = o.AddComponent<Linked>();
        // Cloning a component copies its whole object and returns the matching component on the
        // copy.
        var c = SceneObject.Clone(l);
        Assert.NotSame(l, c);
        Assert.Same(c, c.sceneObject.GetComponent<Linked>());
    }

    [Fact]
    public void TemplateTreesStayOutOfTheFrameAndOnlyTheirClonesCount()
    {
        int before = host.Runtime.ComponentCount;
        var template = new ObjectTemplate("T");
        template.Root.AddComponent<HookRecorder>();
        new SceneObject("Kid", template.Root.transform).AddComponent<HookRecorder>();
        Assert.Equal(before, host.Runtime.ComponentCount);
        // Inactive objects are included in the search, so the empty result means that template
        // components are left out altogether, not merely asleep.
        Assert.Empty(SceneObject.FindObjectsOfType<HookRecorder>(includeInactive: true));

        template.Instantiate();
        host.Step();
        Assert.Equal(2, SceneObject.FindObjectsOfType<HookRecorder>().Count);
        // Only the clone's two recorders ran in the frame; had the template's tree taken part,
        // there would be four entries.
        Assert.Equal(2, Journal.Count(s => s.EndsWith(".frame")));
    }
}
