using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The game's access to the social network: initialise, log in and out, invite friends and share
/// a link to the game. Each network screen is bracketed by the world-map core's suspend and
/// resume steps, so it counts as a suspended session.
/// </summary>
public class FacebookManager : SceneComponent
{
    /// <summary>Texts of a link share or a friend invitation.</summary>
    [Serializable]
    public class ShareData
    {
        public string title;
        public string description;

        public ShareData(string title, string description)
        {
            this.title = title ?? "";
            this.description = description ?? "";
        }

        /// <summary>For scene files, which fill the fields after construction.</summary>
        public ShareData() : this("", "") { }
    }

    /// <summary>Setting: the network's address of application pages; the application id follows it.</summary>
    public const string AppsUrlSetting = "social_apps_url";
    /// <summary>Setting: the picture shown with a shared link.</summary>
    public const string SharePictureSetting = "social_share_picture_url";

    static readonly string[] ReadPermissions = { "public_profile", "email", "user_friends" };

    public static FacebookManager? instance;

    /// <summary>The handler of the login in progress.</summary>
    public Action<bool>? loginCallback;

    static SocialClient Client => SocialClient.Current;

    protected override void onCreate()
    {
        instance = this;
        if (Client.IsInitialized)
        {
            Client.ActivateApp();
            return;
        }
        Client.Initialize(OnInitialized, OnGameShown);
    }

    static void OnInitialized()
    {
        if (Client.IsInitialized) Client.ActivateApp();
        else Log.Error("Failed to Initialize the Facebook SDK");
    }

    // The network's screen hides the game: game time stands still until it is shown again.
    internal static void OnGameShown(bool isGameShown) => FrameClock.Current.timeScale = isGameShown ? 1f : 0f;

    static void Suspend(bool suspended)
    {
        var engine = GameEngine.instance;
        if (engine != null) engine.appPause(suspended);
    }

    /// <summary>
    /// Logs the player in with the read permissions; the callback gets the logged-in state once
    /// the network answers. Without an initialised client it answers false at once, so a caller
    /// waiting on it does not hang.
    /// </summary>
    public void logIn(Action<bool>? callback)
    {
        if (!Client.IsInitialized)
        {
            Log.Warning("FacebookManager: login asked before the social client is initialised");
            callback?.Invoke(false);
            return;
        }
        Suspend(true);
        loginCallback = loggedIn =>
        {
            Suspend(false);
            callback?.Invoke(loggedIn);
        };
        var handler = loginCallback;
        Client.LogIn(ReadPermissions, result =>
        {
            if (Client.IsLoggedIn)
            {
                // Who logged in is personal data: the log gets the permissions only.
                Log.Info("FacebookManager: logged in");
                foreach (var permission in result.GrantedPermissions) Log.Info("FacebookManager: granted " + permission);
            }
            else
            {
                Log.Info("User cancelled login");
            }
            handler(Client.IsLoggedIn);
        });
    }

    /// <summary>
    /// Logs in while the loading window shows: the login starts once the window has appeared, and
    /// the window closes when the network has answered. A successful login is reported to
    /// analytics; <paramref name="after"/> then gets the outcome. Without an initialised client
    /// nothing happens.
    /// </summary>
    public static void logInBehindLoadingWindow(Action<bool>? after)
    {
        if (!Client.IsInitialized) return;
        var social = instance;
        if (social == null)
        {
            Log.Warning("FacebookManager: no social-network manager to log in with");
            return;
        }
        void Answered(bool loggedIn)
        {
            if (loggedIn && TrackingController.instance != null) TrackingController.instance.logged_in_facebook();
            after?.Invoke(loggedIn);
        }
        var engine = GameEngine.instance;
        var template = engine != null ? engine.loadingWindowPrefab : null;
        var loading = template != null ? template.Instantiate().GetComponent<LoadingWindow>() : null;
        if (loading == null)
        {
            Log.Warning("FacebookManager: no loading window; logging in without one");
            social.logIn(Answered);
            return;
        }
        loading.m_OnappearDelegates += () => social.logIn(loggedIn =>
        {
            Answered(loggedIn);
            if (loading != null) loading.die();
        });
    }

    public void logOut()
    {
        if (Client.IsInitialized) Client.LogOut();
    }

    /// <summary>Sends a friend invitation; its outcome is only logged.</summary>
    public void invite(ShareData? sharedata)
    {
        sharedata ??= new ShareData();
        Suspend(true);
        Client.AppRequest(sharedata.description, null, result =>
        {
            Suspend(false);
            Log.Info("FacebookManager invite result: " + result.RawResult);
        }, sharedata.title);
    }

    /// <summary>Shares a link to the game's page; onResult(true) unless the share was cancelled or failed.</summary>
    public static void share(ShareData? sharedata, Action<bool>? onResult)
    {
        sharedata ??= new ShareData();
        Suspend(true);
        string url = AppSettings.Get(AppsUrlSetting) + Client.AppId;
        Client.ShareLink(url, sharedata.title, sharedata.description, result =>
        {
            Suspend(false);
            onResult?.Invoke(!result.Cancelled && string.IsNullOrEmpty(result.Error));
        }, AppSettings.Get(SharePictureSetting));
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetStatics() => instance = null;
}
