using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Launches Android intents on a phone; the desktop has none, so it only says so once.</summary>
public class AndroidIntentLauncher : SceneComponent
{
    protected override void onCreate() =>
        Log.Once(LogLevel.Info, "AndroidIntentLauncher", "AndroidIntentLauncher: Android intents do not exist on the desktop; it does nothing here");
}

/// <summary>Receives messages of the Android side on a phone; the desktop sends none, so it only says so once.</summary>
public class AndroidMessageReceiver : SceneComponent
{
    protected override void onCreate() =>
        Log.Once(LogLevel.Info, "AndroidMessageReceiver", "AndroidMessageReceiver: no Android side sends messages on the desktop; it does nothing here");
}

/// <summary>
/// Settings of the designers' sheet connection; the game itself never uses it. The password is
/// never scene data (a secret would sit in the clear in the scene file).
/// </summary>
public class OVGoogleSheetConnector : SceneComponent
{
    public string webServiceUrl = "";
    public string spreadsheetId = "";
    public string worksheetName = "";
    [NonSerialized] public string password = "";
    public float maxWaitTime = 10f;
    public SceneObject? dataDestinationObject;
    public bool debugLogging;
    public bool updating;
    [NonSerialized] public ParsedJson[]? ssObjects;
    [NonSerialized] public string? currentStatus;

    protected override void onStart() =>
        Log.Once(LogLevel.Info, "OVGoogleSheetConnector", "OVGoogleSheetConnector: the sheet connection is a designers' tool; the game does not use it");
}
