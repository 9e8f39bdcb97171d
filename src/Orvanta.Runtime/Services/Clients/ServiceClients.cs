namespace Orvanta.Runtime;

/// <summary>The service stand-ins as one: advanced once per frame, reset between tests.</summary>
public static class ServiceClients
{
    /// <summary>
    /// Advances the current store, social, push and permission clients by dt seconds, delivering
    /// their due answers on this (the main) thread. Clients nobody has used yet are not created.
    /// </summary>
    public static void UpdateAll(double dtSeconds)
    {
        StoreClient.CurrentOrNull?.Update(dtSeconds);
        SocialClient.CurrentOrNull?.Update(dtSeconds);
        PushClient.CurrentOrNull?.Update(dtSeconds);
        PermissionRequester.CurrentOrNull?.Update(dtSeconds);
    }

    /// <summary>Forgets every current client; the next use gets a fresh stand-in.</summary>
    public static void ResetAll()
    {
        AnalyticsClient.ResetCurrent();
        StoreClient.ResetCurrent();
        SocialClient.ResetCurrent();
        PushClient.ResetCurrent();
        OfferNetworkClient.ResetCurrent();
        PermissionRequester.ResetCurrent();
    }
}

/// <summary>Steps the service stand-ins once per frame in unscaled time, so their answers arrive while the game runs.</summary>
internal sealed class ServiceClientsSystem : IFrameSystem
{
    public static readonly ServiceClientsSystem Instance = new();

    public void Run(GameRuntime runtime, FrameStage stage, float dt) => ServiceClients.UpdateAll(runtime.Clock.unscaledDeltaTime);
}
