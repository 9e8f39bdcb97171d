namespace Orvanta.Runtime;

/// <summary>
/// Stand-in for the offer network: the game connects once at start-up and nothing more happens;
/// the desktop build shows no offers.
/// </summary>
public sealed class OfferNetworkClient
{
    static OfferNetworkClient? current;

    public static OfferNetworkClient Current
    {
        get => current ??= new OfferNetworkClient();
        set => current = value;
    }

    internal static void ResetCurrent() => current = null;

    public bool IsConnected { get; private set; }

    /// <summary>Connects; a second call does nothing.</summary>
    public void Connect()
    {
        if (IsConnected) return;
        IsConnected = true;
        Log.Info("Offer network stand-in: connected (no offers on this platform)");
    }
}
