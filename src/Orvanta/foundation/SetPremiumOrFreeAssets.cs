using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Build settings of the free and the premium edition (names, bundle ids, icons and a checklist).
/// A packaging tool reads it; nothing in the running game does.
/// </summary>
[Serializable]
public class SetPremiumOrFreeAssets
{
    public const string cbSettingsPath = "Settings/";
    public const string cbSettingsAssetName = "PremiumOrFreeSettings";
    public const string cbSettingsAssetExtension = ".json";

    public static SetPremiumOrFreeAssets? instance;

    public string freeAppDisplayName = "";
    public string freeBundleId = "";
    public Texture? freeIcon;
    public bool premiumVersion;
    public string premiumAppDisplayName = "";
    public string premiumBundleId = "";
    public Texture? premiumIcon;
    public List<string> todoChecklist = new();
}
