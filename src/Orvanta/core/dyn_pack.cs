namespace Orvanta;

/// <summary>One did-you-know tip of a pack.</summary>
public class dyn_item
{
    public string key = "";
    public string text = "";
    public bool used;
}

/// <summary>A named pack of did-you-know tips, handed out in list order.</summary>
public class dyn_pack
{
    public string name = "";
    public List<dyn_item> list = new();

    /// <summary>How many tips have been handed out; never above <see cref="count"/>.</summary>
    public int used_count;

    public int count => list.Count;
}
