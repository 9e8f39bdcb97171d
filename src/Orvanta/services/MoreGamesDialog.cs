using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The cross-promotion entries; the catalogue download fills them, the more-games window shows them.</summary>
public partial class MoreGamesDialog
{
    public class MoreGamesData
    {
        public string title = "";
        public string url = "";
        public Sprite? sprite;
        public string urlicon = "";
    }

    public static readonly MoreGamesData[] moregamesonlinedata = NewRecords();

    static MoreGamesData[] NewRecords() => Enumerable.Range(0, 4).Select(_ => new MoreGamesData()).ToArray();

    public static void ResetStatics()
    {
        for (int i = 0; i < moregamesonlinedata.Length; i++) moregamesonlinedata[i] = new MoreGamesData();
    }
}
