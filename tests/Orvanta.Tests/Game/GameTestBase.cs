using Orvanta.Runtime;

namespace Orvanta.Tests.Game;

/// <summary>A headless game with fresh statics, an in-memory store and the service stand-ins.</summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly CapturingLogSink log = new();
    protected readonly HeadlessHost host;
    protected readonly StoredSettings store;
    protected readonly SilentSoundDevice sound = new();

    protected GameTestBase(float frameTime = 1f / 60f)
    {
        ResetAll();
        store = StoredSettings.InMemory();
        StoredSettings.Current = store;
        host = new HeadlessHost(frameTime);
        SoundService.Current = new SoundMixer(sound, LightSoundLibrary());
        GameEngine.developmentBuild = () => true;
    }

    static void ResetAll()
    {
        GameStatics.Reset();
        ServiceClients.ResetAll();
        AppServices.Reset();
        AppSettings.Clear();
        Localizer.Current = null;
        SoundService.Current = null;
        Log.ResetOnce();
    }

    /// <summary>A live engine on its own object (created now; its first frame is the next step).</summary>
    protected GameEngine NewEngine(string name = "GameEngine")
    {
        var engine = new SceneObject(name).AddComponent<GameEngine>();
        return engine;
    }

    /// <summary>The game's sound groups with a map playlist of one short sound: synthesising the real music costs every test.</summary>
    static SoundLibrary LightSoundLibrary()
    {
        string dir = SoundService.DefaultContentDir;
        string groups = File.ReadAllText(Path.Combine(dir, SoundLibrary.GroupsPath));
        return SoundLibrary.FromText(groups, """{ "playlists": { "Map playlist": { "tracks": ["GUI/Common"], "loop": true } } }""", dir);
    }

    /// <summary>The game's whole sound content, music included.</summary>
    protected void UseRealSoundContent() => SoundService.Current.Library = SoundLibrary.Load(SoundService.DefaultContentDir);

    /// <summary>Only these sound groups exist (each a short tone).</summary>
    protected void UseSoundGroups(params string[] names)
    {
        var groups = string.Join(",", names.Select(n => $"\"{n}\": {{ \"variations\": [ {{ \"synth\": \"tone\", \"frequency\": 440, \"duration\": 0.05 }} ] }}"));
        SoundService.Current.Library = SoundLibrary.FromText("{ \"groups\": {" + groups + "} }");
    }

    /// <summary>Sound groups whose voices are playing now, in the order they started.</summary>
    protected List<string> PlayingGroups => sound.Voices.Select(v => v.ClipName).ToList();

    protected static IEnumerable<AnalyticsRecord> Events(string name) =>
        AnalyticsClient.Current.Records.Where(r => r.Kind == AnalyticsClient.KindEvent && r.Name == name);

    protected static string? UserProperty(string name) =>
        AnalyticsClient.Current.Records.LastOrDefault(r => r.Kind == AnalyticsClient.KindUserProperty && r.Name == name)?.Params["value"]?.ToString();

    /// <summary>A one-finger tap at a screen point: down one frame, up the next.</summary>
    protected void Tap(Vec2 at) => new RoadPlayer(host).Tap(at);

    HeadlessHost? restarted;

    /// <summary>Quits the game and starts it again on the same store: a new host with fresh statics.</summary>
    protected HeadlessHost Restart()
    {
        host.Dispose();
        restarted?.Dispose();
        GameStatics.Reset();
        StoredSettings.Current = store;
        restarted = new HeadlessHost();
        return restarted;
    }

    public void Dispose()
    {
        restarted?.Dispose();
        host.Dispose();
        ResetAll();
        store.Dispose();
        log.Dispose();
    }
}
