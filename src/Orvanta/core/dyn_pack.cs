using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One did-you-know tip of a pack.</summary>
public class dyn_item
{
    public string key = "";
    public string text = "";
    public bool used;
}

/// <summary>
/// A named pack of did-you-know tips, handed out in list order and reshuffled once all of them
/// have been handed out. A pack that has been read through stays read through.
/// </summary>
public class dyn_pack
{
    public string name = "";
    public List<dyn_item> list = new();

    /// <summary>How many tips have been handed out; never above <see cref="count"/>.</summary>
    public int used_count;

    public int count => list.Count;

    public bool seen() => used_count >= count;

    /// <summary>The next unused tip, marked used; after the last one the pack is reshuffled first. Empty for an empty pack.</summary>
    public string get_dyn()
    {
        if (list.Count == 0) return "";
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var item in list)
            {
                if (item.used) continue;
                item.used = true;
                if (used_count < count) used_count++;
                return item.text;
            }
            randomize();
        }
        return "";
    }

    /// <summary>Shuffles the tips and clears their used marks; the used count stays.</summary>
    public void randomize()
    {
        var rng = RandomSource.Shared;
        int n = list.Count;
        for (int i = 0; i < n - 1; i++)
        {
            int j = rng.Range(i, n);
            (list[i], list[j]) = (list[j], list[i]);
            list[i].used = false;
        }
        if (n > 0) list[n - 1].used = false;
    }

    /// <summary>Marks the first <paramref name="used"/> tips used, as a restored count says.</summary>
    internal void restore_used(int used)
    {
        used_count = Math.Clamp(used, 0, count);
        for (int i = 0; i < list.Count; i++) list[i].used = i < used_count;
    }
}
