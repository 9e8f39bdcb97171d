/*
 * Keeps calls that components have asked to make later and fires them from Run against the scaled
 * clock. Add resolves the method name at once, so an unknown name is logged there and nothing is
 * queued. Cancel only flags entries, and Run sweeps the flagged ones out after its loop, so a
 * called method may add or cancel calls meanwhile.
 */
using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>A component's own operations called by name after a delay in scaled time.</summary>
internal sealed class DelayedCalls
{
    sealed class Entry
    {
        public SceneComponent owner = null!;
        public string name = "";
        public MethodInfo method = null!;
        public double due;
        public float repeat; // < 0: once
        public bool cancelled;
    }

    readonly GameRuntime rt;
    readonly List<Entry> entries = new();
    bool anyCancelled;

    public DelayedCalls(GameRuntime rt) => this.rt = rt;

    public void Add(SceneComponent owner, string methodName, float delay, float repeat)
    {
        var method = owner.typeInfo.FindMessage(methodName, null);
        if (method == null || method.GetParameters().Length != 0)
        {
            Log.Error("CallLater: " + owner.GetType().Name + " on " + owner.Path + " has no operation " + methodName + "()");
            return;
        }
        // A negative delay counts as 0, and a repeat of 0 or less is stored as -1, meaning one
        // call. At time 10, delay 2 and repeat 0.5 give due times 12, 12.5, 13.
        entries.Add(new Entry
        {
            owner = owner,
            name = methodName,
            method = method,
            due = rt.Clock.timeAsDouble + System.Math.Max(0f, delay),
            repeat = repeat > 0f ? repeat : -1f,
        });
    }

    /// <summary>
    /// A null name matches all of the owner's entries.
    /// </summary>
    public void Cancel(SceneComponent owner, string? methodName)
    {
        foreach (var e in entries)
        {
            if (e.owner == (object)owner && (methodName == null || e.name == methodName))
            {
                e.cancelled = true;
                anyCancelled = true;
            }
        }
    }

    public bool IsPending(SceneComponent owner, string? methodName)
    {
        foreach (var e in entries)
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && (methodName == null || e.name == methodName)) return true;
        return false;
    }

    /// <summary>Step 7, after routines: every call that is due, in the order they were made.</summary>
    public void Run()
    {
        if (entries.Count == 0) return;
        double now = rt.Clock.timeAsDouble;
        // Calls added during the loop lie past this count and wait for the next Run.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.cancelled) continue;
            if (e.owner.destroyed) { e.cancelled = true; anyCancelled = true; continue; }
            if (now < e.due) continue;
            // The next due time counts from the old one, not from now: due 12, repeat 0.5, run at
            // 13.2 gives one call and a new due time of 12.5, so the next Run calls again.
            if (e.repeat > 0f) e.due += e.repeat;
            else { e.cancelled = true; anyCancelled = true; }
            rt.InvokeMethod(e.owner, e.method, null);
        }
        if (anyCancelled)
        {
            anyCancelled = false;
            entries.RemoveAll(x => x.cancelled);
        }
    }

    public void Clear() => entries.Clear();
}
