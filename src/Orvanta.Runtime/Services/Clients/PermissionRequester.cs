namespace Orvanta.Runtime;

/// <summary>
/// Asks the operating system for a runtime permission. The desktop has none to ask for: every
/// permission is held, and a request is granted on the next <see cref="Update"/> (never inside the
/// call). Subclasses decide differently, e.g. <see cref="RefusingPermissionRequester"/> for tests.
/// </summary>
public class PermissionRequester
{
    /// <summary>Writing to shared storage, the one permission the game asks for before anything else.</summary>
    public const string ExternalStorage = "external_storage";

    static PermissionRequester? current;

    readonly DeferredCalls calls = new();

    public static PermissionRequester Current
    {
        get => current ??= new PermissionRequester();
        set => current = value;
    }

    internal static PermissionRequester? CurrentOrNull => current;
    internal static void ResetCurrent() => current = null;

    public virtual bool HasPermission(string permission) => true;

    /// <summary>Asks for a permission; the answer comes on the next Update.</summary>
    public void Request(string permission, Action<bool>? onAnswer)
    {
        var name = permission ?? "";
        calls.After(0, "Permission request", () =>
        {
            var granted = Decide(name);
            Log.Info($"Permission {name} {(granted ? "granted" : "refused")}");
            onAnswer?.Invoke(granted);
        });
    }

    public void Update(double dtSeconds) => calls.Update(dtSeconds);

    /// <summary>The answer to one request, decided when it is delivered.</summary>
    protected virtual bool Decide(string permission) => true;
}

/// <summary>Refuses the first N requests, then grants (and holds) every permission asked for.</summary>
public sealed class RefusingPermissionRequester : PermissionRequester
{
    readonly HashSet<string> granted = new(StringComparer.Ordinal);
    int refusalsLeft;

    public RefusingPermissionRequester(int refusals) => refusalsLeft = Math.Max(0, refusals);

    public int RefusalsLeft => refusalsLeft;

    public override bool HasPermission(string permission) => granted.Contains(permission ?? "");

    protected override bool Decide(string permission)
    {
        if (refusalsLeft > 0)
        {
            refusalsLeft--;
            return false;
        }
        granted.Add(permission);
        return true;
    }
}
