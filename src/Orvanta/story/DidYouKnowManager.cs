using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The did-you-know tip store of the world map: every tip of "Config/Did_you_know" by its id, and
/// the packs built from them on request. A pack takes every tip whose id contains the pack's name.
/// </summary>
public class DidYouKnowManager : SceneComponent
{
    public const string TipsTable = "Config/Did_you_know";

    public static DidYouKnowManager? instance;

    [NonSerialized] public Dictionary<string, dyn_item> dyn_map = new();
    [NonSerialized] public List<dyn_item> dyn_list = new();
    [NonSerialized] public Dictionary<string, dyn_pack> pack_map = new();

    protected override void onCreate()
    {
        if (instance != null && instance != this)
        {
            enabled = false;
            return;
        }
        instance = this;
        load_didyouknows();
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Reads the tips table; without it the store stays empty.</summary>
    public void load_didyouknows()
    {
        var text = AssetLibrary.LoadText(TipsTable);
        if (text == null) return;
        int n = 0;
        foreach (var row in JsonParser.ParseRows(text, TipsTable))
        {
            n++;
            if (!row.IsObject)
            {
                Log.Warning($"DidYouKnowManager: row {n} of {TipsTable} is not an object; skipped");
                continue;
            }
            string id = "", english = "";
            OVUtil.TryGetString(row, "Id", ref id);
            OVUtil.TryGetString(row, "English", ref english);
            var item = new dyn_item { key = id, text = english };
            // Ids are meant to be unique: a repeat joins the packs, the first keeps the id.
            if (!dyn_map.TryAdd(id, item))
                Log.Warning($"DidYouKnowManager: tip id \"{id}\" (row {n} of {TipsTable}) is repeated; the first one answers for the id");
            dyn_list.Add(item);
        }
    }

    /// <summary>The pack of that name, built on first request from every tip whose id contains it; none when no id does.</summary>
    public dyn_pack? create_pack(string name)
    {
        name ??= "";
        if (pack_map.TryGetValue(name, out var pack)) return pack;
        var tips = dyn_list.Where(t => t.key.Contains(name, StringComparison.Ordinal)).ToList();
        if (tips.Count == 0) return null;
        pack = new dyn_pack { name = name, list = tips };
        pack_map[name] = pack;
        return pack;
    }

    /// <summary>The text of the tip with this id, marked used; the id itself when there is no such tip.</summary>
    public string get_did_you_know(string term)
    {
        if (term == null || !dyn_map.TryGetValue(term, out var item)) return term ?? "";
        item.used = true;
        return item.text;
    }

    /// <summary>The next tip of the built pack of this name; the name itself when no such pack was built.</summary>
    public string get_did_you_know_from_pack(string packid)
    {
        if (packid == null || !pack_map.TryGetValue(packid, out var pack)) return packid ?? "";
        return pack.get_dyn();
    }
}
