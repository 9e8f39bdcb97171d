using Orvanta.Runtime;

namespace Orvanta.Tests.Game;

/// <summary>A headless game with fresh statics, an in-memory store and the service stand-ins.</summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly CapturingLogSink log = new();
    protected readonly HeadlessHost host;
    protected readonly StoredSettings store;

    protected GameTestBase(float frameTime = 1f / 60f)
    {
        ResetAll();
        store = StoredSettings.InMemory();
        StoredSettings.Current = store;
        host = new HeadlessHost(frameTime);
        GameEngine.developmentBuild = () => true;
    }

    static void ResetAll()
    {
        GameStatics.Reset();
        ServiceClients.ResetAll();
        AppServices.Reset();
        AppSettings.Clear();
        Localizer.Current = null;
        Log.ResetOnce();
    }

    /// <summary>A live engine on its own object (created now; its first frame is the next step).</summary>
    protected GameEngine NewEngine(string name = "GameEngine")
    {
        var engine = new SceneObject(name).AddComponent<GameEngine>();
        return engine;
    }

    protected static IEnumerable<AnalyticsRecord> Events(string name) =>
        AnalyticsClient.Current.Records.Where(r => r.Kind == AnalyticsClient.KindEvent && r.Name == name);

    protected static string? UserProperty(string name) =>
        AnalyticsClient.Current.Records.LastOrDefault(r => r.Kind == AnalyticsClient.KindUserProperty && r.Name == name)?.Params["value"]?.ToString();

    public void Dispose()
    {
        host.Dispose();
        ResetAll();
        store.Dispose();
        log.Dispose();
    }
}
