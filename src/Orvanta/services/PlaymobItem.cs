using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One item of a charity campaign as the service lists it. The raw name carries tags:
/// "[PR3][TI2] Clean water" is priority 3, tier 2, shown as "[TI2] Clean water".
/// </summary>
public class PlaymobItem
{
    public string? _id;
    public string? _rawName;
    public int _priority = -1;
    public int _tier = -1;
    public string? _name;
    public bool _enabled;
    /// <summary>Not filled: the store ties no product to an item yet.</summary>
    public string? _iapId;

    public PlaymobItem(ParsedJson? json)
    {
        if (json == null || !json.IsObject) return;
        string id = "", raw = "";
        if (OVUtil.TryGetString(json, "id", ref id)) _id = id;
        if (OVUtil.TryGetString(json, "name", ref raw)) _rawName = raw;
        if (string.IsNullOrEmpty(_rawName)) return;
        _priority = Tag(_rawName, "[PR");
        _tier = Tag(_rawName, "[TI");
        int close = _rawName.IndexOf(']');
        _name = close < 0 ? _rawName : _rawName[(close + 1)..].Trim();
        _enabled = true;
    }

    // The number of the first "<prefix>digits]" in the text; -1 when absent or without digits.
    static int Tag(string text, string prefix)
    {
        for (int at = text.IndexOf(prefix, StringComparison.Ordinal); at >= 0; at = text.IndexOf(prefix, at + 1, StringComparison.Ordinal))
        {
            int i = at + prefix.Length, start = i;
            while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            if (i >= text.Length || text[i] != ']') continue;
            return int.TryParse(text.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
        }
        return -1;
    }
}
