using System.Runtime.CompilerServices;

namespace Orvanta.Runtime;

/// <summary>Marks a non-public field as serialised: copied by clones and bound from content files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>
/// Base of scene objects, components and assets. A destroyed object compares equal to null,
/// so game code writes <c>x == null</c> (not <c>x is null</c>) where the target may be gone.
/// </summary>
public abstract class RuntimeObject
{
    internal bool destroyed;

    /// <summary>True once destroyed (or never valid); the object then reads as null.</summary>
    public bool IsDestroyed => destroyed;

    public virtual string name { get; set; } = "";

    public static bool operator ==(RuntimeObject? a, RuntimeObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(RuntimeObject? a, RuntimeObject? b) => !(a == b);

    /// <summary>Lets game code test liveness as <c>if (obj)</c>.</summary>
    public static implicit operator bool(RuntimeObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj)
    {
        if (obj is null) return destroyed;
        return obj is RuntimeObject other && this == other;
    }

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => name;

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(RuntimeObject? target)
    {
        if (target is null || target.destroyed) return;
        GameRuntime.Require().QueueDestroy(target, 0f);
    }

    /// <summary>Destroys after a delay in scaled seconds (at the end of the frame in which it falls due).</summary>
    public static void Destroy(RuntimeObject? target, float delay)
    {
        if (target is null || target.destroyed) return;
        GameRuntime.Require().QueueDestroy(target, delay);
    }

    /// <summary>Destroys at once, also from inside a hook or a click handler.</summary>
    public static void DestroyImmediate(RuntimeObject? target)
    {
        if (target is null || target.destroyed) return;
        GameRuntime.Require().DestroyNow(target);
    }

    internal virtual void OnDestroyedByRuntime() { }
}
