using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;

namespace Orvanta.Tests.Runtime.Content;

public enum ProbeMode { Once = 0, Loop = 1, PingPong = 2 }

[Serializable]
public class ProbeStep
{
    public string label = "";
    public float weight = 1f;
    public SceneObject? target;
}

/// <summary>Stands in for the UI's event type: a serialised list of bindings.</summary>
[Serializable]
public class ProbeEvent : IPersistentBindings
{
    public List<PersistentBinding> bindings = new();

    public IList<PersistentBinding> PersistentBindings => bindings;

    public void Invoke()
    {
        foreach (var b in bindings) b.Invoke();
    }
}

/// <summary>A component with a field of every kind the content format reads.</summary>
public class ContentProbe : SceneComponent
{
    public int count;
    public float speed = 1f;
    public string title = "";
    public bool flag;
    public ProbeMode mode;
    public ColorF tint;
    public Color8 badge;
    public Vec3 offset;
    public Vec2 size;
    public Quat turn = Quat.identity;
    public RectF area;
    public int[] numbers = Array.Empty<int>();
    public List<ProbeStep> steps = new();
    public SceneObject? target;
    public ContentProbe? other;
    public SceneTransform? marker;
    public ObjectTemplate? template;
    public ContentProbe? templateProbe;
    public string? table;
    public ParsedJson? settings;
    public ProbeEvent onClick = new();
    public FakeSprite? sprite;
    [Serialized] int hidden;

    public int Hidden => hidden;
}

/// <summary>Receives bound calls and writes them into a journal.</summary>
public class ProbeDialog : SceneComponent
{
    public static readonly List<string> Calls = new();

    public void Close(string reason) => Calls.Add("Close(" + reason + ")");
    public void Ping() => Calls.Add("Ping()");
    public void Add(int amount) => Calls.Add("Add(" + amount + ")");
    public void Scale(float factor) => Calls.Add("Scale(" + factor.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
    public void Toggle(bool on) => Calls.Add("Toggle(" + on + ")");
}

/// <summary>A text target the way a label implements it.</summary>
public class FakeLabel : SceneComponent, ITextTarget
{
    public string text { get; set; } = "";
}

/// <summary>A rect-like transform kind registered under a key, as the UI registers "rect".</summary>
public class FakeRect : SceneTransform
{
    [Serialized] Vec2 m_SizeDelta;
    public Vec2 anchorMin { get; set; }

    public Vec2 SizeDelta => m_SizeDelta;
}

/// <summary>An asset kind registered by another module, as rendering registers sprites.</summary>
public sealed class FakeSprite
{
    public required string AssetPath;
    public required string File;
}

public static class TwinsA { public class Twin : SceneComponent { } }
public static class TwinsB { public class Twin : SceneComponent { } }

/// <summary>A headless game with the asset library over the content fixtures.</summary>
public abstract class ContentTestBase : RuntimeTestBase
{
    public static readonly string FixtureRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Content");

    protected ContentTestBase()
    {
        Log.ResetOnce();
        ProbeDialog.Calls.Clear();
        AssetLibrary.Current = new AssetStore(FixtureRoot);
    }

    protected static ParsedJson Json(string text) => JsonParser.Parse(text, "test");

    /// <summary>Builds an inline scene file into the active scene, as the loader would.</summary>
    protected static void BuildInline(string sceneJson, string source = "inline.scene.json") =>
        ObjectFileBuilder.BuildScene(AssetLibrary.Current, Json(sceneJson), GameRuntime.Current!.ActiveScene!, source);

    protected int LinesWith(params string[] fragments) =>
        log.Lines.Count(l => fragments.All(f => l.Message.Contains(f, StringComparison.Ordinal)));

    public override void Dispose()
    {
        AssetLibrary.Current = null;
        base.Dispose();
    }
}
