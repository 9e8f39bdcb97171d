/*
 * Checks the order in which a tree of scene objects receives its hooks, how activation, enabling
 * and destruction gate them, and the services around them: messages, delayed calls, the clock,
 * scene loads and lookups. A typical test builds objects, drives frames with host.Step and
 * compares Take() with an exact sequence. Take empties the shared journal, so a comparison covers
 * just the hooks since the last one, and a bare Take discards those from setup. Create and enable
 * arrive inside the call that wakes an object, while start, frame and late need a step.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Core;

public class LifecycleTests : RuntimeTestBase
{
    /// <summary>
    /// Deactivates before adding the recorder, so an inactive object's recorder stays uncreated and
    /// journals nothing. In the opposite order, create, enable and disable would already be in the
    /// journal.
    /// </summary>
    static SceneObject Make(string name, SceneTransform? parent = null, bool active = true)
    {
        var o = new SceneObject(name, parent);
        if (!active) o.SetActive(false);
        o.AddComponent<HookRecorder>();
        return o;
    }

    [Fact]
    public void WakeOrderFollowsTheTreeAndSkipsInactiveParts()
    {
        // Built inside a held template so the whole tree wakes together, as a loaded scene does.
        var template = new ObjectTemplate("Root");
        template.Root.AddComponent<HookRecorder>();
        var a = Make("A", template.Root.transform);
        Make("A1", a.transform);
        Make("B", template.Root.transform, active: false);
        Make("C", template.Root.transform);
        Assert.Empty(Journal);

        // Instantiating wakes the tree depth first, with create and enable paired per object: A1
        // under A comes before A's sibling C. B is inactive and leaves no entry.
        template.Instantiate();
        Assert.Equal(new[] { "Root.create", "Root.enable", "A.create", "A.enable", "A1.create", "A1.enable", "C.create", "C.enable" }, Take());

        host.Step();
        // Here the order is by phase, not by object: the whole tree gets start, then the whole
        // tree gets frame, then late.
        Assert.Equal(new[] { "Root.start", "A.start", "A1.start", "C.start", "Root.frame", "A.frame", "A1.frame", "C.frame",
            "Root.late", "A.late", "A1.late", "C.late" }, Take());
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationOnly()
    {
        var parent = new SceneObject("P");
        var b = Make("B", parent.transform, active: false);
        Assert.Empty(Journal);
        b.SetActive(true);
        Assert.Equal(new[] { "B.create", "B.enable" }, Take());
        // Create belongs to the first activation alone, so a second round of off and on yields
        // just disable and enable.
        b.SetActive(false);
        b.SetActive(true);
        Assert.Equal(new[] { "B.disable", "B.enable" }, Take());

        // Switching the parent off disables B without touching B's own flag. That is why
        // activeSelf stays true while activeInHierarchy turns false, and why B comes back when the
        // parent does.
        parent.SetActive(false);
        Assert.Equal(new[] { "B.disable" }, Take());
        Assert.True(b.activeSelf);
        Assert.False(b.activeInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "B.enable" }, Take());
    }

    [Fact]
    public void StartComesBeforeFirstFrameAndWaitsForEnable()
    {
        var o = new SceneObject("X");
        var c = o.AddComponent<HookRecorder>();
        // AddComponent has already run create and enable by now, so this records a disable. Start
        // is still owed: it is held back through two frames and arrives in the first step after
        // enabling, ahead of that step's frame hook.
        c.enabled = false;
        Assert.Equal(new[] { "X.create", "X.enable", "X.disable" }, Take());
        host.Step(2);
        Assert.Empty(Take());
        c.enabled = true;
        host.Step();
        Assert.Equal(new[] { "X.enable", "X.start", "X.frame", "X.late" }, Take());
    }

    class Spawner : SceneComponent
    {
        public int frames;
        protected internal override void onFrame()
        {
            // The post-increment lets the first frame alone spawn an object; a spawn in the second
            // step would add entries to the last comparison.
            if (frames++ == 0) new SceneObject("Spawned").AddComponent<HookRecorder>();
        }
    }

    [Fact]
    public void ComponentCreatedDuringFrameIsFirstUpdatedNextFrame()
    {
        new SceneObject("S").AddComponent<Spawner>();
        host.Step();
        // Create and enable run inside AddComponent, in the middle of the frame. Start, frame and
        // even late of that same frame pass the newcomer by.
        Assert.Equal(new[] { "Spawned.create", "Spawned.enable" }, Take());
        host.Step();
        Assert.Equal(new[] { "Spawned.start", "Spawned.frame", "Spawned.late" }, Take());
    }

    [Fact]
    public void DeferredDestroyEndsAtFrameEndAndImmediateAtOnce()
    {
        var a = Make("A");
        var b = Make("B");
        var bComp = b.GetComponent<HookRecorder>();
        // Uses up both start hooks now, so the later sequences hold nothing but frame and
        // destruction hooks.
        host.Step();
        Take();

        // A deferred destroy leaves the object alive and comparing as non-null until the end of
        // the next step, so A still gets one frame and one late before disable and destroy.
        RuntimeObject.Destroy(a);
        Assert.True(a != null);
        RuntimeObject.DestroyImmediate(b);
        Assert.Equal(new[] { "B.disable", "B.destroy" }, Take());
        // The variable still holds a reference, so this passes through the type's own equality
        // operator, which treats a destroyed object as null. Assert.Null on the same variable
        // would test the reference instead. Components go the same way as their object.
        Assert.True(b == null);
        Assert.True(bComp == null);
        Assert.False(b);

        host.Step();
        Assert.Equal(new[] { "A.frame", "A.late", "A.disable", "A.destroy" }, Take());
        Assert.True(a == null);
        Assert.Null(SceneObject.Find("A"));
        host.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void DestroyingAParentTakesTheSubtreeAndNeverCreatedPartsGetNoDestroy()
    {
        var p = Make("P");
        Make("Child", p.transform);
        var sleeping = Make("Sleeping", p.transform, active: false);
        Take();
        RuntimeObject.DestroyImmediate(p);
        // The whole subtree is disabled first, parent before child, and destroyed afterwards in
        // the same order. Sleeping was never created, so it gets neither hook, yet it is destroyed
        // with the rest.
        Assert.Equal(new[] { "P.disable", "Child.disable", "P.destroy", "Child.destroy" }, Take());
        Assert.True(sleeping == null);
    }

    [Fact]
    public void ExceptionInAHookIsLoggedWithPathAndTheFrameGoesOn()
    {
        var root = new SceneObject("Root");
        new SceneObject("Bad", root.transform).AddComponent<Thrower>();
        // A separate root made after the throwing one. Its frame entry shows that an exception in
        // one component doesn't cut the frame short for the others.
        Make("After");
        Take();
        host.Step();
        Assert.Contains(Journal, s => s == "After.frame");
        Assert.Contains(log.Errors, e => e.Contains("Thrower.onFrame") && e.Contains("Root/Bad") && e.Contains("boom"));
    }

    class Thrower : SceneComponent
    {
        protected internal override void onFrame() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Its methods are private and are reached by name, as strings, so renaming one means changing
    /// the strings in the tests too.
    /// </summary>
    class Receiver : SceneComponent
    {
        public readonly List<string> got = new();
        void Ping() => got.Add("ping");
        void Hit(int amount) => got.Add("hit " + amount);
        void Later() => got.Add("later@" + FrameClock.Current.frameCount);
    }

    [Fact]
    public void SendMessageReachesEveryComponentWithTheOperationButNotInactiveObjects()
    {
        var o = new SceneObject("O");
        var r1 = o.AddComponent<Receiver>();
        var r2 = o.AddComponent<Receiver>();
        o.AddComponent<HookRecorder>();
        o.SendMessage("Ping");
        o.SendMessage("Hit", 3);
        // No component has this operation; the call passes without an exception and adds nothing
        // to either list.
        o.SendMessage("Nobody");
        Assert.Equal(new[] { "ping", "hit 3" }, r1.got);
        Assert.Equal(new[] { "ping", "hit 3" }, r2.got);
        o.SetActive(false);
        o.SendMessage("Ping");
        // Still the two entries from before, because the object was inactive when the last message
        // was sent.
        Assert.Equal(2, r1.got.Count);
    }

    [Fact]
    public void DelayedCallsRunInScaledTimeAndCanBeCancelled()
    {
        var r = new SceneObject("O").AddComponent<Receiver>();
        r.CallLater("Later", 0.1f);          // due after 6 frames of 1/60 s
        r.CallLater("Ping", 0.05f);
        Assert.True(r.IsCallPending("Later"));
        r.CancelCall("Ping");
        Assert.False(r.IsCallPending("Ping"));
        // Five frames make about 0.083 s, short of 0.1 s, and two more make about 0.117 s. The
        // cancelled call would have come due after three frames, so the empty list also proves the
        // cancellation.
        host.Step(5);
        Assert.Empty(r.got);
        host.Step(2);
        Assert.Single(r.got);
        Assert.StartsWith("later@", r.got[0]);
        Assert.False(r.IsCallPending());

        // With time scaled to zero, thirty frames add nothing to the delay, so even a 0.01 s call
        // stays pending and the list keeps its single entry.
        host.Clock.timeScale = 0f;
        r.CallLater("Ping", 0.01f);
        host.Step(30);
        Assert.Single(r.got);
        Assert.True(r.IsCallPending("Ping"));

        // An unknown name is reported by the scheduling call itself; no frame runs between it and
        // the check.
        r.CallLater("DoesNotExist", 0f);
        Assert.Contains(log.Errors, e => e.Contains("DoesNotExist"));
    }

    [Fact]
    public void TimeScaleSetDuringAFrameAppliesFromTheNext()
    {
        host.Step();
        host.Clock.timeScale = 0.5f;
        // The new scale is stored at once, but the applied one changes when a frame begins. The
        // next step then gives 0.5 / 60, about 0.0083 s.
        Assert.Equal(1f, host.Clock.appliedTimeScale);
        host.Step();
        Assert.Equal(0.5f / 60f, host.Clock.deltaTime, 6);
        host.StepWith(2f); // a long hitch is capped at the maximum frame time before scaling
        // The 2 s hitch is cut to 1/3 s and then halved by the scale, giving about 0.167 s. The
        // unscaled delta is not capped and reports the full 2 s.
        Assert.Equal(0.5f / 3f, host.Clock.deltaTime, 6);
        Assert.Equal(2f, host.Clock.unscaledDeltaTime);
    }

    [Fact]
    public void RootMarkedToSurviveKeepsThroughAFullSceneLoad()
    {
        var keeper = Make("Keeper");
        var child = Make("KeeperChild", keeper.transform);
        SceneObject.SurviveSceneLoads(child); // marks the root it belongs to
        var other = Make("Other");
        Take();
        host.Runtime.UnloadAllScenesButSurvivors();
        Assert.True(keeper != null);
        Assert.True(other == null);
        // The survivors have no entries here: they are neither disabled nor destroyed, and the
        // child is still found under its root.
        Assert.Equal(new[] { "Other.disable", "Other.destroy" }, Take());
        Assert.NotNull(SceneObject.Find("Keeper/KeeperChild"));
        var fresh = new SceneObject("Fresh"); // lands in a new active scene, not among survivors
        Assert.False(fresh.scene!.isSurvivorScene);
    }

    [Fact]
    public void LookupsUnderAndInParentsFollowChildOrderAndActiveState()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.transform);
        var hidden = new SceneObject("Hidden", root.transform);
        hidden.SetActive(false);
        var hiddenRec = hidden.AddComponent<HookRecorder>();
        var b = new SceneObject("B", root.transform);
        var bRec = b.AddComponent<HookRecorder>();
        // Deep is created last but sits under A, the first child. Searches below Root go depth
        // first in child order, so its recorder comes ahead of the one on B.
        var deep = new SceneObject("Deep", a.transform);
        var deepRec = deep.AddComponent<HookRecorder>();

        Assert.Same(deepRec, root.GetComponentUnder<HookRecorder>());
        Assert.Same(deepRec, root.GetComponentsInChildren<HookRecorder>()[0]);
        Assert.Equal(new[] { deepRec, bRec }, root.GetComponentsInChildren<HookRecorder>());
        Assert.Equal(new[] { deepRec, hiddenRec, bRec }, root.GetComponentsInChildren<HookRecorder>(includeInactive: true));
        // The upward search starts at the object itself, so Deep finds its own recorder. Starting
        // from A it passes A and Root, which have none, and gives null.
        Assert.Same(deepRec, deep.GetComponentInParent<HookRecorder>());
        Assert.Null(a.GetComponentInParent<HookRecorder>());
        Assert.Same(hidden.transform, root.transform.Find("Hidden"));
        Assert.Same(deep.transform, root.transform.Find("A/Deep"));
        // A transform's Find takes a direct child's name or a path from there, not the name of a
        // deeper descendant. It does return inactive children, unlike SceneObject.Find, which
        // gives null for Root/Hidden.
        Assert.Null(root.transform.Find("Deep"));
        Assert.Same(deep, SceneObject.Find("Root/A/Deep"));
        Assert.Null(SceneObject.Find("Root/Hidden"));
        // The expected match is B's recorder, which was added before Deep's, although a walk down
        // the tree would meet Deep's first. The inactive recorder is left out of both global
        // searches.
        Assert.Same(bRec, SceneObject.FindObjectOfType<HookRecorder>());
        Assert.Equal(2, SceneObject.FindObjectsOfType<HookRecorder>().Count);
    }
}
