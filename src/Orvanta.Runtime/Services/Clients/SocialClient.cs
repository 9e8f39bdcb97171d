namespace Orvanta.Runtime;

/// <summary>Answer to a login.</summary>
public sealed class LoginResult
{
    public bool Success { get; init; }
    public bool Cancelled { get; init; }
    /// <summary>Error text of a failed login, null otherwise.</summary>
    public string? Error { get; init; }
    public string? UserId { get; init; }
    public IReadOnlyList<string> GrantedPermissions { get; init; } = Array.Empty<string>();
}

/// <summary>Answer to an invitation or a link share.</summary>
public sealed class ShareResult
{
    public bool Success { get; init; }
    public bool Cancelled { get; init; }
    /// <summary>Error text of a failed request, null otherwise.</summary>
    public string? Error { get; init; }
    /// <summary>The network's raw answer (JSON text); empty when there was none.</summary>
    public string RawResult { get; init; } = "";
    /// <summary>Id of the shared post or of the sent request, when there is one.</summary>
    public string? PostId { get; init; }
}

/// <summary>
/// Stand-in for the social network: logs in a local player and answers invitations and shares as
/// sent. There is no network screen that could hide the game, so the hide/show handler given to
/// <see cref="Initialize"/> is never called.
/// <para>
/// Every answer comes on the next <see cref="Update"/> on the main thread, never inside the call
/// that asked, as with the real network. A request that cannot be served (not initialised) is still
/// answered, as cancelled, so callers that bracket it always get their closing step.
/// <see cref="CancelNext"/> and <see cref="FailNext"/> script the next answer.
/// </para>
/// </summary>
public sealed class SocialClient
{
    public const string LocalPlayerId = "local-player";

    static SocialClient? current;

    readonly DeferredCalls calls = new();
    readonly List<string> granted = new();
    bool cancelNext;
    string? failNext;
    int requests;

    /// <summary>The client the game uses; a fresh stand-in until the host sets its own.</summary>
    public static SocialClient Current
    {
        get => current ??= new SocialClient();
        set => current = value;
    }

    internal static SocialClient? CurrentOrNull => current;
    internal static void ResetCurrent() => current = null;

    /// <summary>Application id the network knows the game by.</summary>
    public string AppId { get; set; } = "orvanta-local";

    /// <summary>When true, initialisation reports failure (stays uninitialised).</summary>
    public bool FailInitialize { get; set; }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }
    public string? UserId { get; private set; }
    public string? UserName { get; private set; }
    public IReadOnlyList<string> GrantedPermissions => granted;

    /// <summary>App activations reported so far.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>Starts the client; <paramref name="onInitialized"/> runs on the next Update either way.</summary>
    public void Initialize(Action? onInitialized, Action<bool>? onHideUnhide = null)
    {
        calls.After(0, "Social initialisation", () =>
        {
            IsInitialized = !FailInitialize;
            Log.Info(IsInitialized ? "Social stand-in: initialised" : "Social stand-in: initialisation failed");
            onInitialized?.Invoke();
        });
    }

    public void ActivateApp()
    {
        ActivationCount++;
        Log.Info("Social stand-in: app activated");
    }

    /// <summary>Logs in the local player with the asked read permissions.</summary>
    public void LogIn(IEnumerable<string>? permissions, Action<LoginResult>? callback)
    {
        var asked = (permissions ?? Array.Empty<string>()).Where(p => !string.IsNullOrEmpty(p)).ToList();
        var outcome = TakeOutcome();
        calls.After(0, "Social login", () =>
        {
            LoginResult result;
            if (!IsInitialized) result = new LoginResult { Cancelled = true };
            else if (outcome.Error != null) result = new LoginResult { Error = outcome.Error };
            else if (outcome.Cancel) result = new LoginResult { Cancelled = true };
            else
            {
                IsLoggedIn = true;
                UserId = LocalPlayerId;
                UserName = LocalPlayerName();
                granted.Clear();
                granted.AddRange(asked);
                result = new LoginResult { Success = true, UserId = UserId, GrantedPermissions = granted.ToArray() };
            }
            // Who logged in is personal data; the log only says how it went.
            Log.Info("Social stand-in: login " + Describe(result.Success, result.Cancelled, result.Error));
            callback?.Invoke(result);
        });
    }

    public void LogOut()
    {
        if (!IsLoggedIn) return;
        IsLoggedIn = false;
        UserId = null;
        UserName = null;
        granted.Clear();
        Log.Info("Social stand-in: logged out");
    }

    /// <summary>Sends a friend invitation; <paramref name="data"/> travels with the request.</summary>
    public void AppRequest(string message, string? title, Action<ShareResult>? callback, string? data = null)
    {
        var outcome = TakeOutcome();
        calls.After(0, "Social app request", () =>
        {
            var result = Answer(outcome, "request", id => $"{{\"request\":\"{id}\",\"to\":[]}}");
            Log.Info("Social stand-in: invitation " + Describe(result.Success, result.Cancelled, result.Error));
            callback?.Invoke(result);
        });
    }

    /// <summary>Shares a link to a page; only http and https links are accepted.</summary>
    public void ShareLink(string url, string? title, string? description, Action<ShareResult>? callback, string? photoUrl = null)
    {
        var outcome = TakeOutcome();
        var valid = Uri.TryCreate(url, UriKind.Absolute, out var uri)
                    && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        if (!valid && outcome.Error == null) outcome = (false, "invalid link");
        calls.After(0, "Social share", () =>
        {
            var result = Answer(outcome, "post", id => $"{{\"postId\":\"{id}\"}}");
            Log.Info($"Social stand-in: share of {WebRequest.UrlForLog(url)} " + Describe(result.Success, result.Cancelled, result.Error));
            callback?.Invoke(result);
        });
    }

    /// <summary>The next login, invitation or share answers as cancelled.</summary>
    public void CancelNext() => cancelNext = true;

    /// <summary>The next login, invitation or share answers with this error.</summary>
    public void FailNext(string error) => failNext = string.IsNullOrEmpty(error) ? "error" : error;

    /// <summary>Delivers due answers; main thread only.</summary>
    public void Update(double dtSeconds) => calls.Update(dtSeconds);

    (bool Cancel, string? Error) TakeOutcome()
    {
        var outcome = (cancelNext, failNext);
        cancelNext = false;
        failNext = null;
        return outcome;
    }

    ShareResult Answer((bool Cancel, string? Error) outcome, string kind, Func<string, string> raw)
    {
        if (outcome.Error != null) return new ShareResult { Error = outcome.Error, RawResult = $"{{\"error\":\"{kind} failed\"}}" };
        if (outcome.Cancel || !IsInitialized) return new ShareResult { Cancelled = true, RawResult = "{\"cancelled\":true}" };
        var id = $"local-{kind}-{++requests}";
        return new ShareResult { Success = true, PostId = id, RawResult = raw(id) };
    }

    static string Describe(bool success, bool cancelled, string? error) =>
        success ? "succeeded" : cancelled ? "cancelled" : "failed: " + error;

    static string LocalPlayerName()
    {
        var user = Environment.GetEnvironmentVariable("USER");
        return string.IsNullOrWhiteSpace(user) ? "Player" : user.Trim();
    }
}
