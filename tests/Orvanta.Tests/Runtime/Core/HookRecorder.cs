/*
 * Records lifecycle hooks as text in one static list and gives each test a new headless host to
 * produce them. A recorder appends its tag and the hook as the hook arrives, and the test compares
 * the list with the order it expects. Because the list is static and outlives a test, the base
 * constructor clears it before the host exists.
 */
using Orvanta.Runtime;

namespace Orvanta.Tests.Runtime.Core;

/// <summary>Writes every hook it receives into a shared journal as "name.hook".</summary>
public class HookRecorder : SceneComponent
{
    public static readonly List<string> Journal = new();
    public string label = "";

    string Tag => string.IsNullOrEmpty(label) ? sceneObject.name : label;

    protected internal override void onCreate() => Journal.Add(Tag + ".create");
    protected internal override void onEnable() => Journal.Add(Tag + ".enable");
    protected internal override void onStart() => Journal.Add(Tag + ".start");
    protected internal override void onFrame() => Journal.Add(Tag + ".frame");
    protected internal override void onLateFrame() => Journal.Add(Tag + ".late");
    protected internal override void onDisable() => Journal.Add(Tag + ".disable");
    protected internal override void onDestroy() => Journal.Add(Tag + ".destroy");
}

/// <summary>A fresh headless game per test, with the journal cleared.</summary>
public abstract class RuntimeTestBase : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly CapturingLogSink log;

    protected RuntimeTestBase()
    {
        HookRecorder.Journal.Clear();
        log = new CapturingLogSink();
        host = new HeadlessHost();
    }

    protected static List<string> Journal => HookRecorder.Journal;

    /// <summary>
    /// Copies before clearing, because Journal hands out the live list; the next call then returns
    /// just the hooks recorded since this one.
    /// </summary>
    protected static List<string> Take()
    {
        var copy = HookRecorder.Journal.ToList();
        HookRecorder.Journal.Clear();
        return copy;
    }

    public virtual void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }
}
