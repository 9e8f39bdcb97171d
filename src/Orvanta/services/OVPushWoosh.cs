using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Registers the device with the push-notification service when its scene starts. The codes come
/// from the settings ("push_app_code", "push_sender_number") where set, else from the scene; with
/// no application code push is off. Notifications are only logged.
/// </summary>
public class OVPushWoosh : SceneComponent
{
    public const string AppCodeSetting = "push_app_code";
    public const string SenderSetting = "push_sender_number";

    /// <summary>The service's application code, "XXXXX-XXXXX".</summary>
    public string m_applicationCode = "";
    /// <summary>The messaging sender number, twelve digits.</summary>
    public string m_gcmProjectNumber = "";

    static PushClient Client => PushClient.Current;

    protected override void onStart()
    {
        if (AppSettings.TryGet(AppCodeSetting, out var code) && code.Trim().Length > 0) m_applicationCode = code.Trim();
        if (AppSettings.TryGet(SenderSetting, out var sender) && sender.Trim().Length > 0) m_gcmProjectNumber = sender.Trim();
        if (m_applicationCode.Length == 0)
        {
            Log.Once(LogLevel.Info, "OVPushWoosh.off", $"OVPushWoosh: no push application code is configured ({AppCodeSetting}); push registration is off");
            return;
        }
        Client.Initialize(m_applicationCode, m_gcmProjectNumber);
        // One set of handlers per client, however often the scene starts.
        Client.Registered -= OnRegisteredForPushNotifications;
        Client.Failed -= OnFailedToRegisteredForPushNotifications;
        Client.Received -= OnPushNotificationsReceived;
        Client.Registered += OnRegisteredForPushNotifications;
        Client.Failed += OnFailedToRegisteredForPushNotifications;
        Client.Received += OnPushNotificationsReceived;
        subscribe();
    }

    public void subscribe() => Client.Register();

    public void unsubscribe() => Client.Unregister();

    static void OnRegisteredForPushNotifications(string token) { }

    static void OnFailedToRegisteredForPushNotifications(string error) =>
        Log.Warning("Error ocurred while registering to push notifications: " + error);

    static void OnPushNotificationsReceived(string payload) =>
        Log.Info(string.Format("Push notification received: '{0}'", payload));
}
