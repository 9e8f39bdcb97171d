/*
 * Runs the game on one thread by holding the scenes, registering components and stepping them
 * through a fixed frame order. Attaching a component registers it in lists chosen by its type
 * information; RefreshActivation and WakeComponent then bring it to life, and RunFrame walks those
 * lists between the system stages. Destruction is mostly deferred: QueueDestroy collects targets,
 * ProcessDestroys destroys them late in the frame, and Compact finally drops them from the lists.
 * End-of-frame actions run after that, which is when SceneLoader swaps scenes. Hook exceptions are
 * logged, so one failing component does not stop the frame.
 */
using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>Stages of the frame at which runtime systems (physics, UI events, animators) plug in.</summary>
public enum FrameStage
{
    /// <summary>Once per fixed physics step (0.02 s of scaled time), zero or more per frame.</summary>
    Physics = 0,
    /// <summary>After onStart: the UI event system and gesture recognisers dispatch pointer events.</summary>
    Events = 1,
    /// <summary>After routines and delayed calls: animators sample and write poses.</summary>
    Animate = 2,
    /// <summary>After deferred destruction: scene loads and unloads requested during the frame.</summary>
    EndOfFrame = 3,
}

/// <summary>A runtime service stepped at one stage of every frame.</summary>
public interface IFrameSystem
{
    /// <summary>
    /// For Physics, dt is the fixed step and Run may be called several times or not at all in a
    /// frame; for the other stages it is the frame's scaled delta time. RunSystems logs an
    /// exception thrown here and goes on with the next system.
    /// </summary>
    void Run(GameRuntime runtime, FrameStage stage, float dt);
}

/// <summary>Draws a frame: cameras by depth, canvases, then the overlay pass.</summary>
public interface IFrameRenderer
{
    /// <summary>
    /// Called after the onLateFrame pass and before deferred destruction, so objects queued for
    /// destruction in this frame can still be drawn. An exception is logged and the rest of the
    /// frame still runs.
    /// </summary>
    void Render(GameRuntime runtime);
}

/// <summary>
/// The running game: scenes, objects, components and the frame loop, on one thread.
/// A host (headless or windowed) creates it, feeds input and calls <see cref="RunFrame"/>.
/// </summary>
public sealed class GameRuntime
{
    static GameRuntime? current;

    public static GameRuntime? Current => current;

    internal static GameRuntime Require() => current ?? throw new InvalidOperationException("No game runtime is running; create a host first");

    public FrameClock Clock { get; } = new();
    public RawInput Input { get; } = new();
    internal RoutineScheduler Routines { get; }
    internal DelayedCalls DelayedCalls { get; }

    readonly List<Scene> scenes = new();
    Scene? activeScene;
    Scene? survivorScene;

    /// <summary>
    /// Gives each attached component an increasing number, so a lower order means attached earlier.
    /// </summary>
    long nextOrder;
    /// <summary>
    /// Holds the registered components; the lists below are subsets by hook. Destroyed entries stay
    /// until Compact, so destroying a component during a pass does not shift the indexes the pass
    /// is using.
    /// </summary>
    readonly List<SceneComponent> all = new();
    readonly List<SceneComponent> frameList = new();
    readonly List<SceneComponent> lateList = new();
    readonly List<SceneComponent> overlayList = new();
    readonly List<SceneComponent> appEventList = new();
    /// <summary>
    /// Components still owed an onStart. One that is inactive or disabled stays here until a start
    /// pass finds it ready.
    /// </summary>
    readonly List<SceneComponent> pendingStart = new();
    bool needsCompact;

    readonly List<RuntimeObject> destroyQueue = new();
    /// <summary>
    /// The due value is a point on Clock.timeAsDouble, not a remaining delay.
    /// </summary>
    readonly List<(RuntimeObject target, double due)> timedDestroys = new();
    readonly List<Action> endOfFrameActions = new();
    /// <summary>
    /// Indexed by the numeric value of FrameStage, so a new stage needs another list here.
    /// </summary>
    readonly List<IFrameSystem>[] systems = { new(), new(), new(), new() };
    /// <summary>
    /// Scaled time not yet used up by fixed steps; the remainder carries over to the next frame.
    /// </summary>
    double physicsAccumulator;

    public IFrameRenderer? Renderer { get; set; }

    public GameRuntime()
    {
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        // Registered first, so it runs before other systems added to the Events stage.
        AddSystem(FrameStage.Events, ServiceClientsSystem.Instance);
    }

    /// <summary>Makes this runtime the current one (hosts do this once).</summary>
    public void MakeCurrent() => current = this;

    public static void ClearCurrent(GameRuntime rt)
    {
        // Does nothing when another runtime has become current meanwhile, so a late clean-up
        // cannot unset its successor.
        if (current == rt) current = null;
    }

    // Scenes

    public IReadOnlyList<Scene> Scenes => scenes;

    /// <summary>Loaded scenes in load order, then the scene of surviving roots.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        // Evaluated lazily over the live list: loading or unloading a scene while enumerating
        // makes the enumerator throw. Callers that change scenes should copy first.
        get
        {
            foreach (var s in scenes) if (s.isLoaded) yield return s;
            if (survivorScene != null && survivorScene.roots.Count > 0) yield return survivorScene;
        }
    }

    public Scene? ActiveScene
    {
        get => activeScene;
        // Null, the survivor scene and scenes not in the list are ignored without an error;
        // SceneLoader.SetActiveScene reads the property back to learn whether the change took.
        set { if (value != null && !value.isSurvivorScene && scenes.Contains(value)) activeScene = value; }
    }

    /// <summary>
    /// Guarantees a home for new objects: with no active scene, an empty one is created and made
    /// active.
    /// </summary>
    internal Scene ActiveSceneOrDefault => activeScene ??= CreateScene("Untitled");

    /// <summary>
    /// Created on first use and kept out of the scenes list, so GetScene does not find it and a
    /// full unload passes it by.
    /// </summary>
    internal Scene SurvivorScene => survivorScene ??= new Scene("SurviveSceneLoads", survivor: true);

    public Scene CreateScene(string name)
    {
        var scene = new Scene(name);
        scenes.Add(scene);
        // Only fills a gap: an additive load keeps the current active scene, while the first scene
        // after a full unload becomes active.
        activeScene ??= scene;
        return scene;
    }

    public Scene? GetScene(string name)
    {
        // When several loaded scenes share a name, the one created first wins.
        foreach (var s in scenes) if (s.isLoaded && s.name == name) return s;
        return null;
    }

    /// <summary>Destroys a scene's objects at once and forgets it.</summary>
    public void UnloadSceneNow(Scene scene)
    {
        if (scene.isSurvivorScene || !scenes.Contains(scene)) return;
        // The hooks run while the scene is still listed and marked loaded. Roots are copied
        // because destroying one detaches it.
        foreach (var root in scene.roots.ToArray()) DestroyNow(root);
        scene.isLoaded = false;
        scenes.Remove(scene);
        // Falls back to the oldest remaining scene, or to none.
        if (activeScene == scene) activeScene = scenes.Count > 0 ? scenes[0] : null;
    }

    /// <summary>Unloads every scene but the surviving roots (a full scene load's first half).</summary>
    public void UnloadAllScenesButSurvivors()
    {
        foreach (var s in scenes.ToArray()) UnloadSceneNow(s);
        // Each unload may have picked a fallback scene, so the choice is cleared at the end.
        activeScene = null;
    }

    /// <summary>Runs an action at the end of this frame, after deferred destruction (scene loads).</summary>
    public void RequestAtEndOfFrame(Action action) => endOfFrameActions.Add(action);

    // Systems

    public void AddSystem(FrameStage stage, IFrameSystem system)
    {
        // Adding the same instance twice to one stage has no effect, but one instance may serve
        // several stages.
        if (!systems[(int)stage].Contains(system)) systems[(int)stage].Add(system);
    }

    public void RemoveSystem(FrameStage stage, IFrameSystem system) => systems[(int)stage].Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var list in systems) foreach (var s in list) if (s is T t) return t;
        return null;
    }

    // Components

    internal IReadOnlyList<SceneComponent> AllComponents => all;

    public int ComponentCount => all.Count;

    public int RoutineCount => Routines.Count;

    internal SceneComponent CreateComponentInstance(Type type)
    {
        // Accepts a non-public parameterless constructor. The new instance has no owner, order or
        // type information until AttachComponent sets them.
        return (SceneComponent)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException("cannot create " + type.Name));
    }

    internal void AttachComponent(SceneObject owner, SceneComponent c)
    {
        // Attaching calls no hook; onCreate and onEnable come from WakeComponent. The owner must
        // be set before InTemplate and Register are reached.
        c.owner = owner;
        c.order = nextOrder++;
        c.typeInfo = ComponentTypeInfo.Of(c.GetType());
        owner.components.Add(c);
        // With no onStart to wait for, the component counts as started, since RunPass skips
        // whatever has not started.
        if (!c.typeInfo.HasStart) c.started = true;
        // Template trees never wake; their components join the frame lists only if they ever do.
        if (!InTemplate(owner)) Register(c);
    }

    internal static bool InTemplate(SceneObject o)
    {
        // Only the topmost ancestor carries the template flag, so a nested object has to climb to
        // its root.
        var t = o.transform;
        while (t.parentRef != null) t = t.parentRef;
        return t.sceneObject.isTemplateRoot;
    }

    void Register(SceneComponent c)
    {
        // Makes registration repeatable: WakeComponent also calls this, and a second entry would
        // run the hooks twice a frame.
        if (c.registered) return;
        c.registered = true;
        all.Add(c);
        if (c.typeInfo.HasFrame) frameList.Add(c);
        if (c.typeInfo.HasLateFrame) lateList.Add(c);
        if (c.typeInfo.HasOverlayGui) overlayList.Add(c);
        if (c.typeInfo.HasAppEvents) appEventList.Add(c);
        if (c.typeInfo.HasStart && !c.started) pendingStart.Add(c);
    }

    /// <summary>A tree that became a template leaves the per-frame lists.</summary>
    internal void ForgetTemplateTree(SceneObject root)
    {
        var tree = new List<SceneObject>();
        CollectTree(root, tree);
        var forget = new HashSet<SceneComponent>(ReferenceEqualityComparer.Instance);
        // Components whose onCreate has already run stay registered. A forgotten one is registered
        // again by WakeComponent if it ever wakes.
        foreach (var o in tree)
            foreach (var c in o.components)
                if (c.registered && !c.created) { c.registered = false; forget.Add(c); }
        if (forget.Count == 0) return;
        Predicate<SceneComponent> gone = forget.Contains;
        all.RemoveAll(gone);
        frameList.RemoveAll(gone);
        lateList.RemoveAll(gone);
        overlayList.RemoveAll(gone);
        appEventList.RemoveAll(gone);
        pendingStart.RemoveAll(gone);
    }

    // Activation

    static bool ComputeActive(SceneObject o)
    {
        // A child relies on its parent's cached state, so the parent must be refreshed first. A
        // root is active only when it is not held and belongs to a scene.
        if (o.destroyed || !o.activeSelf) return false;
        var p = o.transform.parentRef;
        if (p != null) return p.sceneObject.activeInTree;
        return !o.held && o.ownerScene != null;
    }

    /// <summary>Brings the cached active state of an object's tree in line and runs the hooks at once.</summary>
    internal void RefreshActivation(SceneObject o)
    {
        // Flags change across the whole tree before any hook runs, so a hook that looks at a
        // relative sees the new state. An unchanged state returns early and calls nothing.
        bool should = ComputeActive(o);
        if (should == o.activeInTree) return;
        var changed = new List<SceneObject>();
        SetTreeFlag(o, should, changed);
        if (should)
        {
            foreach (var x in changed) WakeObject(x);
        }
        else
        {
            foreach (var x in changed) SleepObject(x);
        }
    }

    static void SetTreeFlag(SceneObject o, bool value, List<SceneObject> changed)
    {
        o.activeInTree = value;
        changed.Add(o);
        foreach (var child in o.transform.children)
        {
            var co = child.sceneObject;
            if (co.destroyed) continue;
            // Switching on skips a child whose own activeSelf is false, and with it that child's
            // subtree. With A > B > C and B switched off itself, activating A changes A alone.
            if (value ? co.activeSelf && !co.activeInTree : co.activeInTree) SetTreeFlag(co, value, changed);
        }
    }

    void WakeObject(SceneObject o)
    {
        if (!o.activeInTree) return;
        foreach (var c in o.components.ToArray())
        {
            // Checked again for each component, because the previous one's hook may have switched
            // the object off.
            if (!o.activeInTree) return;
            WakeComponent(c);
        }
    }

    internal void WakeComponent(SceneComponent c)
    {
        if (c.destroyed || c.owner == null || !c.owner.activeInTree) return;
        if (!c.registered) Register(c);
        if (!c.created)
        {
            // Set before the hook, so a nested wake cannot run onCreate twice; if onCreate throws,
            // it is not retried. onCreate runs even for a disabled component.
            c.created = true;
            CallHook(c, Hook.Create);
        }
        // The conditions are tested anew because onCreate may have destroyed, disabled or
        // deactivated the component, or already enabled it through a nested call.
        if (!c.destroyed && c.enabled && !c.live && c.owner.activeInTree)
        {
            c.live = true;
            CallHook(c, Hook.Enable);
        }
    }

    void SleepObject(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
            if (c.live) DisableComponent(c);
    }

    internal void EnableComponent(SceneComponent c) => WakeComponent(c);

    internal void DisableComponent(SceneComponent c)
    {
        if (!c.live) return;
        // Cleared before the hook so that a nested disable returns at once. Routines stop here,
        // whereas delayed calls are cancelled only on destruction.
        c.live = false;
        Routines.StopAll(c);
        CallHook(c, Hook.Disable);
    }

    // Destruction

    internal void QueueDestroy(RuntimeObject target, float delay)
    {
        // A delayed target is only noted with its due time; ProcessDestroys passes it back here
        // with zero delay once that time has come.
        if (delay > 0f)
        {
            timedDestroys.Add((target, Clock.timeAsDouble + delay));
            return;
        }
        if (target is SceneComponent c)
        {
            // Keeps a component from being queued twice. Other targets may repeat, which does no
            // harm because DestroyNow skips what is already destroyed.
            if (c.destroyQueued) return;
            c.destroyQueued = true;
        }
        destroyQueue.Add(target);
    }

    internal void DestroyNow(RuntimeObject target)
    {
        if (target.destroyed) return;
        switch (target)
        {
            case SceneObject o:
                DestroyObjectNow(o);
                break;
            case SceneTransform t:
                Log.Error("A transform cannot be destroyed on its own (" + t.Path + "); destroy its object");
                break;
            case SceneComponent c:
                DestroyComponentNow(c);
                break;
            default:
                target.destroyed = true;
                target.OnDestroyedByRuntime();
                break;
        }
    }

    void DestroyComponentNow(SceneComponent c)
    {
        if (c.live) DisableComponent(c);
        // A component that never woke gets no onDestroy, so onCreate and onDestroy stay paired.
        if (c.created && !c.destroyed) CallHook(c, Hook.Destroy);
        MarkComponentDestroyed(c);
        c.owner?.components.Remove(c);
    }

    void MarkComponentDestroyed(SceneComponent c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        Routines.StopAll(c);
        DelayedCalls.Cancel(c, null);
        // The frame lists are left alone here, since a pass may be walking them; Compact removes
        // the entry later.
        needsCompact = true;
    }

    void DestroyObjectNow(SceneObject o)
    {
        var tree = new List<SceneObject>();
        // The tree is gathered up front because later steps need its members after hooks have run
        // and the root has been detached.
        CollectTree(o, tree);
        // Switch the tree off first so onDisable sees it inactive, then onDestroy on what was created.
        foreach (var x in tree)
        {
            if (x.activeInTree)
            {
                x.activeInTree = false;
            }
        }
        foreach (var x in tree) SleepObject(x);
        foreach (var x in tree)
            foreach (var c in x.components.ToArray())
                if (c.created && !c.destroyed) CallHook(c, Hook.Destroy);
        var parent = o.transform.parentRef;
        // A hook may already have destroyed this object through a nested call, in which case it
        // has been detached.
        if (!o.destroyed) o.transform.DetachRaw();
        foreach (var x in tree)
        {
            foreach (var c in x.components) MarkComponentDestroyed(c);
            x.destroyed = true;
        }
        parent?.MarkDirty();
    }

    static void CollectTree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.transform.children) CollectTree(child.sceneObject, into);
    }

    // Hooks and exceptions

    internal enum Hook { Create, Start, Enable, Disable, Frame, LateFrame, Destroy }

    internal void CallHook(SceneComponent c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.onCreate(); break;
                case Hook.Start: c.onStart(); break;
                case Hook.Enable: c.onEnable(); break;
                case Hook.Disable: c.onDisable(); break;
                case Hook.Frame: c.onFrame(); break;
                case Hook.LateFrame: c.onLateFrame(); break;
                case Hook.Destroy: c.onDestroy(); break;
            }
        }
        catch (Exception e)
        {
            // The caller has already updated its state flags, so a hook that throws counts as
            // having run.
            LogException(c, HookName(hook), e);
        }
    }

    static string HookName(Hook h) => h switch
    {
        Hook.Create => "onCreate",
        Hook.Start => "onStart",
        Hook.Enable => "onEnable",
        Hook.Disable => "onDisable",
        Hook.Frame => "onFrame",
        Hook.LateFrame => "onLateFrame",
        _ => "onDestroy",
    };

    internal void InvokeMethod(SceneComponent c, MethodInfo method, object? argument)
    {
        try
        {
            // Reflection wraps an exception from the called method, so the first handler below
            // unwraps it to log the real cause. PersistentBinding.Invoke comes through here when a
            // runtime is current.
            method.Invoke(c, method.GetParameters().Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            LogException(c, method.Name, e.InnerException);
        }
        catch (Exception e)
        {
            LogException(c, method.Name, e);
        }
    }

    internal void LogException(SceneComponent c, string where, Exception e)
    {
        string path;
        // Reading the path may itself fail, and logging must not throw a second exception.
        try { path = c.Path; } catch { path = "?"; }
        Log.Error("Exception in " + c.GetType().Name + "." + where + " on " + path + ": " + e);
    }

    /// <summary>Runs a callback with the frame's protection: an exception is logged, not thrown.</summary>
    public static void Guard(string where, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error("Exception in " + where + ": " + e); }
    }

    // The frame

    /// <summary>Runs one frame with the given unscaled frame time, in the order of the frame contract.</summary>
    public void RunFrame(double unscaledSeconds)
    {
        current = this;
        Clock.Advance(unscaledSeconds);

        // Physics at a fixed step of scaled time.
        physicsAccumulator += Clock.deltaTime;
        float fixedDt = Clock.fixedDeltaTime;
        // The small tolerance lets a step run when rounding leaves the sum just short. With a 0.02
        // step, a 0.05 frame runs two steps and carries 0.01 over. A fixed step of zero or less
        // runs none, which also avoids an endless loop.
        while (fixedDt > 0f && physicsAccumulator >= fixedDt - 1e-9)
        {
            physicsAccumulator -= fixedDt;
            RunSystems(FrameStage.Physics, fixedDt);
            Routines.ResumePhysics();
        }

        RunStartPass();
        RunSystems(FrameStage.Events, Clock.deltaTime);
        RunPass(frameList, Hook.Frame);
        Routines.ResumeFrame();
        DelayedCalls.Run();
        RunSystems(FrameStage.Animate, Clock.deltaTime);
        RunPass(lateList, Hook.LateFrame);

        if (Renderer != null)
        {
            try { Renderer.Render(this); }
            catch (Exception e) { Log.Error("Exception while drawing: " + e); }
        }
        SceneCamera.DropPendingRenders();

        // End-of-frame routines run before the queue is drained, so what they destroy without
        // delay goes in this same frame.
        Routines.ResumeEndOfFrame();
        ProcessDestroys();
        RunSystems(FrameStage.EndOfFrame, Clock.deltaTime);
        if (endOfFrameActions.Count > 0)
        {
            // Copied and cleared first, so an action requested by another action waits for the
            // next frame. SceneLoader.Step depends on this to advance one stage per frame.
            var actions = endOfFrameActions.ToArray();
            endOfFrameActions.Clear();
            foreach (var a in actions) Guard("end-of-frame action", a);
        }
        if (needsCompact) Compact();
    }

    void RunSystems(FrameStage stage, float dt)
    {
        var list = systems[(int)stage];
        // The count is read on every turn, so a system added to this stage while it runs gets its
        // turn in the same pass.
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Run(this, stage, dt); }
            catch (Exception e) { Log.Error("Exception in " + list[i].GetType().Name + " (" + stage + "): " + e); }
        }
    }

    void RunStartPass()
    {
        var list = pendingStart;
        // Compacts the list in place while starting components. Take A disabled, B ready and C
        // destroyed, where B's onStart adds D: A is kept, B starts, C is dropped, D is carried
        // over, leaving A and D. D gets its onStart in a later frame at the earliest.
        int n = list.Count;
        if (n == 0) return;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || c.started) continue;
            if (c.isActiveAndEnabled && c.created)
            {
                // Set before the hook, so an onStart that throws is not called again.
                c.started = true;
                CallHook(c, Hook.Start);
            }
            else
            {
                list[w++] = c;
            }
        }
        int total = list.Count;
        for (int i = n; i < total; i++) list[w++] = list[i];
        list.RemoveRange(w, total - w);
    }

    void RunPass(List<SceneComponent> list, Hook hook)
    {
        // The count is fixed at the start, so components added by a hook wait for the next pass.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.started || !c.enabled || !c.owner!.activeInTree) continue;
            try
            {
                if (hook == Hook.Frame) c.onFrame();
                else c.onLateFrame();
            }
            catch (Exception e)
            {
                LogException(c, hook == Hook.Frame ? "onFrame" : "onLateFrame", e);
            }
        }
    }

    /// <summary>The overlay pass: <c>onOverlayGui</c> of every live component in creation order.</summary>
    public void RunOverlayGui(IOverlayGui gui)
    {
        var list = overlayList;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.started || !c.isActiveAndEnabled) continue;
            try { c.onOverlayGui(gui); }
            catch (Exception e) { LogException(c, "onOverlayGui", e); }
        }
    }

    public void RunDebugDraw(IDebugDraw draw)
    {
        foreach (var c in all.ToArray())
        {
            // Unlike the overlay pass, this does not require onStart to have run.
            if (c.destroyed || !c.typeInfo.HasDebugDraw || !c.isActiveAndEnabled) continue;
            try { c.onDebugDraw(draw); }
            catch (Exception e) { LogException(c, "onDebugDraw", e); }
        }
    }

    void ProcessDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            double now = Clock.timeAsDouble;
            // Walks backwards so that removing an entry does not shift those still to be visited.
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
            {
                if (timedDestroys[i].due <= now)
                {
                    QueueDestroy(timedDestroys[i].target, 0f);
                    timedDestroys.RemoveAt(i);
                }
            }
        }
        // Destruction may queue more (an onDestroy destroying something else): drain them all.
        int guard = 0;
        // Each round handles what the previous round's hooks queued. After 64 rounds the remainder
        // stays queued for the next frame, so hooks that keep queuing new targets cannot hang this
        // one.
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var t in batch) DestroyNow(t);
        }
    }

    static readonly Predicate<SceneComponent> IsDestroyed = c => c.destroyed;

    void Compact()
    {
        needsCompact = false;
        all.RemoveAll(IsDestroyed);
        frameList.RemoveAll(IsDestroyed);
        lateList.RemoveAll(IsDestroyed);
        overlayList.RemoveAll(IsDestroyed);
        appEventList.RemoveAll(IsDestroyed);
        pendingStart.RemoveAll(IsDestroyed);
    }

    // Application events

    public void SendAppPause(bool paused)
    {
        foreach (var c in appEventList.ToArray())
        {
            // There is no check for started, so a component can receive this before its onStart.
            if (c.destroyed || !c.isActiveAndEnabled) continue;
            try { c.onAppPause(paused); }
            catch (Exception e) { LogException(c, "onAppPause", e); }
        }
    }

    public void SendAppQuit()
    {
        // Only notifies; objects are destroyed separately by Shutdown. The copy lets handlers add
        // components without disturbing the loop.
        foreach (var c in appEventList.ToArray())
        {
            if (c.destroyed || !c.isActiveAndEnabled) continue;
            try { c.onAppQuit(); }
            catch (Exception e) { LogException(c, "onAppQuit", e); }
        }
    }

    /// <summary>Destroys everything (hosts call it on exit; tests between cases).</summary>
    public void Shutdown()
    {
        // Makes this runtime current so that onDisable and onDestroy hooks find it through
        // Current.
        current = this;
        foreach (var s in scenes.ToArray()) UnloadSceneNow(s);
        if (survivorScene != null) foreach (var r in survivorScene.roots.ToArray()) DestroyNow(r);
        // Cleared after the objects are destroyed, so work queued by their last hooks is dropped
        // instead of running later.
        Routines.Clear();
        DelayedCalls.Clear();
        destroyQueue.Clear();
        timedDestroys.Clear();
        endOfFrameActions.Clear();
        Compact();
        if (current == this) current = null;
    }
}
