namespace Orvanta.Runtime;

/// <summary>
/// Stand-in for the push-notification service: registration succeeds with a made-up device token
/// whenever an application code is set, and notifications arrive only through
/// <see cref="SimulateReceived"/>. Events are raised on the next <see cref="Update"/> on the main
/// thread. The token is a device secret: the log shows its first four characters only.
/// </summary>
public sealed class PushClient
{
    static PushClient? current;

    readonly DeferredCalls calls = new();

    /// <summary>The client the game uses; a fresh stand-in until the host sets its own.</summary>
    public static PushClient Current
    {
        get => current ??= new PushClient();
        set => current = value;
    }

    internal static PushClient? CurrentOrNull => current;
    internal static void ResetCurrent() => current = null;

    /// <summary>Registration succeeded; the argument is the device token.</summary>
    public event Action<string>? Registered;

    /// <summary>Registration failed; the argument says why.</summary>
    public event Action<string>? Failed;

    /// <summary>A notification arrived; the argument is its payload.</summary>
    public event Action<string>? Received;

    public string ApplicationCode { get; private set; } = "";
    public string SenderNumber { get; private set; } = "";
    public bool IsRegistered => Token != null;
    public string? Token { get; private set; }

    /// <summary>Sets the service's application code and the messaging sender number.</summary>
    public void Initialize(string? applicationCode, string? senderNumber)
    {
        ApplicationCode = applicationCode?.Trim() ?? "";
        SenderNumber = senderNumber?.Trim() ?? "";
    }

    /// <summary>Sets the codes and registers.</summary>
    public void Register(string? applicationCode, string? senderNumber)
    {
        Initialize(applicationCode, senderNumber);
        Register();
    }

    /// <summary>Registers the device; Registered or Failed follows on the next Update.</summary>
    public void Register()
    {
        calls.After(0, "Push registration", () =>
        {
            if (ApplicationCode.Length == 0)
            {
                const string error = "no application code configured";
                Log.Warning("Push stand-in: registration failed: " + error);
                Failed?.Invoke(error);
                return;
            }
            // One token per device: registering again gives the same one.
            Token ??= Guid.NewGuid().ToString("N");
            Log.Info($"Push stand-in: registered (application code set, token {Shorten(Token)})");
            Registered?.Invoke(Token);
        });
    }

    public void Unregister()
    {
        if (Token == null) return;
        Token = null;
        Log.Info("Push stand-in: unregistered");
    }

    /// <summary>Delivers a notification on the next Update, as the service would.</summary>
    public void SimulateReceived(string payload)
    {
        var text = payload ?? "";
        calls.After(0, "Push notification", () => Received?.Invoke(text));
    }

    public void Update(double dtSeconds) => calls.Update(dtSeconds);

    /// <summary>First four characters and "...", enough to tell tokens apart in a log.</summary>
    public static string Shorten(string? token) =>
        string.IsNullOrEmpty(token) ? "(none)" : token[..Math.Min(4, token.Length)] + "...";
}
