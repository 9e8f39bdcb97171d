using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The scene singleton that reads the comic table ("Config/Cutscenes") before its first frame and
/// hands each comic its record by id (the object name of the comic's template).
/// </summary>
/// <remarks>
/// Row ids: "comic/sound" (or "comic/sound/anything") names the comic's sound group in "Text";
/// "comic/imageN/item" is an item of panel N (the second part without its first five characters),
/// a text box when the item is exactly "text", else an animated template from
/// <see cref="ComicCutscene.AnimationTemplateRoot"/>.
/// </remarks>
public class ComicCutsceneHolder : SceneComponent
{
    public const string TablePath = "Config/Cutscenes";
    const string FormatHelp = "\nThe right format is f.e.: cutscene_id/image1/text1 or \nThe right format is f.e.: cutscene_id/sound";

    public static ComicCutsceneHolder? instance;

    [NonSerialized] public Dictionary<string, ComicCutsceneData> comicCutsceneDataList = new();
    // The shipped table has been read (at the first frame, or at an earlier request).
    [NonSerialized] internal bool tableRead;

    protected override void onCreate()
    {
        if (instance != null && instance != this)
        {
            Log.Error($"Destroying second CutsceneHolder {sceneObject.name}");
            DestroyImmediate(sceneObject);
            return;
        }
        instance = this;
    }

    // Sound groups are checked as the table is read: the sound service is ready before any scene wakes.
    protected override void onStart() => ReadTable();

    // A cutscene that starts as its scene wakes asks before the holder's first frame: it reads the table then.
    void ReadTable()
    {
        if (tableRead) return;
        tableRead = true;
        loadCutscenesData(TablePath);
    }

    protected override void onDestroy()
    {
        if (instance == (object)this) instance = null;
    }

    /// <summary>The comic of that id; none, with a warning, when the table has no such comic.</summary>
    public ComicCutsceneData? getData(string name)
    {
        ReadTable();
        if (name != null && comicCutsceneDataList.TryGetValue(name, out var data)) return data;
        Log.Warning("Comic Cutscene data not found: " + name);
        return null;
    }

    /// <summary>Reads a comic table and adds its rows to what is there; a bad row is reported and the rest read on.</summary>
    public void loadCutscenesData(string fileName)
    {
        var text = AssetLibrary.LoadText(fileName);
        if (text == null) return;
        if (!JsonParser.TryParse(text, out var rows, out var error) || rows == null || !rows.IsArray)
        {
            Log.Error($"ComicCutsceneHolder: {fileName} is not an array of rows{(error != null ? ": " + error : "")}");
            return;
        }
        foreach (var row in rows.Items) ReadRow(row);
    }

    void ReadRow(ParsedJson row)
    {
        string id = "";
        OVUtil.TryGetString(row, "ID", ref id);
        var parts = id.Split('/');
        if (parts.Length != 3 && (parts.Length != 2 || parts[1] != "sound"))
        {
            Log.Error($"Wrong cutscene id format: {id}{FormatHelp}");
            if (parts.Length < 3) return;
            parts = parts[..3];
        }
        if (!comicCutsceneDataList.TryGetValue(parts[0], out var data))
        {
            data = new ComicCutsceneData();
            comicCutsceneDataList[parts[0]] = data;
        }

        if (parts[1] == "sound")
        {
            string? name = null;
            string cell = "";
            if (OVUtil.TryGetString(row, "Text", ref cell)) name = cell;
            if (SoundService.GroupExists(name)) data.sound = name;
            else Log.Error($"Sound doesn't exist in cutscene {id}: {name}");
            return;
        }

        // "image1" is panel 1: whatever its first five characters, the rest is the number.
        if (parts[1].Length < 5) return;
        if (!int.TryParse(parts[1].Substring(5), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            Log.Error($"Wrong cutscene image id format: {id}{FormatHelp}");
            return;
        }
        if (n < 1) return;
        while (data.byImages.Count < n) data.byImages.Add(new ComicCutsceneData.ByImage());

        string itemText = "";
        OVUtil.TryGetString(row, "Text", ref itemText);
        float inTime = 0f, outTime = 1f;
        OVUtil.TryGetFloat(row, "In Time", ref inTime);
        OVUtil.TryGetFloat(row, "Out Time", ref outTime);
        int fontSize = 18, perRow = 45;
        OVUtil.TryGetInt(row, "Font Size", ref fontSize);
        OVUtil.TryGetInt(row, "Max Character Per Row", ref perRow);

        var panel = data.byImages[n - 1];
        panel.texts.Add(itemText);
        panel.anchors.Add(Pair(row, "Anchor") ?? Vec2.zero);
        panel.pivots.Add(Pair(row, "Pivot") ?? Vec2.zero);
        panel.legAnchors.Add(Pair(row, "Leg"));
        panel.inTimes.Add(inTime);
        panel.outTimes.Add(outTime);
        panel.fontSizes.Add(fontSize);
        panel.maxCharacterPerRow.Add(perRow);
        panel.types.Add(parts[2] == "text" ? ComicCutsceneData.Type.Text : ComicCutsceneData.Type.Prefab);
        panel.names.Add(parts[2]);
    }

    // "x,y": only a cell of exactly two numbers counts.
    static Vec2? Pair(ParsedJson row, string key)
    {
        var values = new List<float>();
        if (!OVUtil.TryGetFloatArray(row, key, ref values, ",") || values.Count != 2) return null;
        return new Vec2(values[0], values[1]);
    }

    internal static void ResetStatics() => instance = null;
}
