namespace Orvanta.Runtime;

/// <summary>
/// Answers the service stand-ins owe the game, held until a later <see cref="Update"/> on the
/// main thread. A call queued with no delay runs on the next Update, never inside the call that
/// queued it, so game code sees the same ordering a real asynchronous service gives.
/// </summary>
internal sealed class DeferredCalls
{
    readonly List<(double Due, long Order, string What, Action Call)> pending = new();
    long nextOrder;

    /// <summary>Seconds passed through Update so far.</summary>
    public double Now { get; private set; }

    public int Count => pending.Count;

    public void After(double delaySeconds, string what, Action call)
    {
        var delay = double.IsFinite(delaySeconds) && delaySeconds > 0 ? delaySeconds : 0;
        pending.Add((Now + delay, nextOrder++, what, call));
    }

    /// <summary>Advances time and runs every call that is due, oldest first.</summary>
    public void Update(double dtSeconds)
    {
        if (double.IsFinite(dtSeconds) && dtSeconds > 0) Now += dtSeconds;
        if (pending.Count == 0) return;

        // Only what was queued before this Update runs now; answers queued by these calls wait a turn.
        var due = pending.Where(p => p.Due <= Now).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList();
        if (due.Count == 0) return;
        pending.RemoveAll(p => p.Due <= Now);
        foreach (var item in due)
        {
            try { item.Call(); }
            catch (Exception ex)
            {
                // A faulty game callback must not stop the other answers.
                Log.Error($"{item.What} callback failed: {ex}");
            }
        }
    }

    public void Clear() => pending.Clear();
}
