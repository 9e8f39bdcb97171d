/*
 * Fills the window with one row per template entry, in a routine because icons may have to be
 * downloaded. Texts and addresses come from static records that the catalogue code writes, or from
 * the template where a record is incomplete. Decoded icons are stored back in those records, so
 * they outlast the window and a later opening can skip the download.
 */
using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The cross-promotion list: up to four other games, from the downloaded catalogue where it has
/// them, else from the rows set in the window's template. A tapped row opens its page.
/// </summary>
public class MoreGamesDialog : AbstractDialog
{
    public class MoreGamesData
    {
        public string title = "";
        public string url = "";
        /// <summary>
        /// Null until an icon has been downloaded and decoded; from then on BuildRows uses it
        /// without a request.
        /// </summary>
        public Sprite? sprite;
        public string urlicon = "";
    }

    /// <summary>One row as the template sets it; the ios fields are kept for the data but not read.</summary>
    // The row record keeps its established lower-case name.
#pragma warning disable CS8981
    [Serializable]
    public class desc
#pragma warning restore CS8981
    {
        public Sprite? androidSprite;
        public string androidText = "";
        public string androidURL = "";
        public Sprite? iosSprite;
        public string iosText = "";
        public string iosURL = "";
    }

    public const string UnknownIcon = "Textures/Moregames/icon_unknown";
    public const string CouldNotOpenText = "The page could not be opened. Please visit {0} in your browser.";
    /// <summary>Icons are small; anything bigger is not an icon and is not decoded.</summary>
    public const long MaxIconBytes = 512 * 1024;
    public const int MaxIconSide = 512;
    public static double IconTimeoutSeconds = 10;

    /// <summary>
    /// The array's length also caps the rows shown. The catalogue code fills the records by index,
    /// so position ties a game to its template row.
    /// </summary>
    public static readonly MoreGamesData[] moregamesonlinedata = NewRecords();

    public UiImage? m_bg;
    public ObjectTemplate? m_RowPrefab;
    public SceneTransform? m_ContentPanel;
    public List<desc>? m_RowData;

    /// <summary>Says so when a page could not be opened; optional.</summary>
    public UiText? m_Status;

    [NonSerialized] ColorF rowColour = ColorF.white;

    static MoreGamesData[] NewRecords() => Enumerable.Range(0, 4).Select(_ => new MoreGamesData()).ToArray();

    public static void ResetStatics()
    {
        // Puts in new objects instead of clearing fields, which drops the stored icons along with
        // the texts.
        for (int i = 0; i < moregamesonlinedata.Length; i++) moregamesonlinedata[i] = new MoreGamesData();
    }

    protected override void onCreate()
    {
        base.onCreate();
        var tracking = TrackingController.instance;
        if (tracking != null) tracking.more_games_opened();
        if (m_bg != null) rowColour = m_bg.color;
        // Without template rows nothing is listed, even when the records hold games.
        if (m_RowData == null) return;
        StartRoutine(BuildRows());
    }

    IEnumerator BuildRows()
    {
        // The shorter list wins: three template rows and four records give three rows.
        for (int i = 0; i < m_RowData!.Count && i < moregamesonlinedata.Length; i++)
        {
            var record = moregamesonlinedata[i];
            // Copied before the wait below, so a catalogue applied during the download cannot
            // change this row's text or address.
            string url = record.url, text = record.title;
            Sprite? icon = record.sprite;
            // Falls back as a whole: a record lacking either title or address contributes nothing,
            // so one game's name never appears with another's page.
            if (string.IsNullOrEmpty(text) || text == "Default" || string.IsNullOrEmpty(url))
            {
                var row = m_RowData[i] ?? new desc();
                url = row.androidURL;
                text = row.androidText;
                icon = row.androidSprite;
            }
            else if (icon == null)
            {
                var request = WebRequest.GetTexture(record.urlicon);
                request.Timeout = IconTimeoutSeconds;
                request.MaxResponseBytes = MaxIconBytes;
                // Icons are awaited one after another, which keeps the rows in order but lets a
                // slow icon delay those after it.
                yield return request.Send();
                icon = request.IsError ? null : DecodeIcon(request.Bytes, record.urlicon);
                // Only a real icon is stored; the placeholder is not, so the next opening tries
                // the download again.
                if (icon != null) record.sprite = icon;
                else icon = AssetLibrary.Load<Sprite>(UnknownIcon);
            }
            AddRow(i, icon, text, url);
        }
    }

    static Sprite? DecodeIcon(byte[] bytes, string url)
    {
        if (bytes.Length == 0) return null;
        var image = PixelImage.LoadPng(bytes, "MoreGamesDialog icon " + WebRequest.UrlForLog(url));
        if (image == null) return null;
        // Either side alone can refuse the image: 512x512 passes, 513x20 does not. The check
        // precedes creation of the texture.
        if (image.Width > MaxIconSide || image.Height > MaxIconSide)
        {
            Log.Warning($"MoreGamesDialog: icon {WebRequest.UrlForLog(url)} is {image.Width}x{image.Height}; not an icon");
            return null;
        }
        return Sprite.Create(Texture.FromPixelImage(image, "More games icon"));
    }

    /// <summary>
    /// A missing template or row component is logged and costs only this row; the caller's loop
    /// goes on.
    /// </summary>
    void AddRow(int index, Sprite? icon, string text, string url)
    {
        if (m_RowPrefab == null)
        {
            Log.Error($"MoreGamesDialog: {Path} has no row template");
            return;
        }
        var row = m_RowPrefab.Instantiate<MoreGamesRow>(m_ContentPanel, false);
        if (row == null)
        {
            Log.Error("MoreGamesDialog: the row template has no MoreGamesRow");
            return;
        }
        // The row gets the values as a closure, so a tap opens and reports what was listed even if
        // the records change later.
        row.init(icon, text, rowColour, () => OpenRow(index, text, url));
    }

    void OpenRow(int index, string text, string url)
    {
        SoundService.Play("GUI/DialogButtonClicked");
        if (!AppServices.OpenUrl(url) && m_Status != null) m_Status.text = string.Format(CouldNotOpenText, url);
        // The tap is reported whether or not the page opened.
        var tracking = TrackingController.instance;
        if (tracking != null) tracking.more_games_item_clicked(index, text);
    }

    public void onCloseButton()
    {
        // A second press while the window is closing would otherwise replay the sound and call die
        // again.
        if (isClosing) return;
        SoundService.Play("GUI/DialogButtonClicked");
        die();
    }

    protected override void appearAnimationDone() { }

    /// <summary>
    /// The scene object goes only once the closing animation has ended.
    /// </summary>
    protected override void disappearAnimationDone() => Destroy(sceneObject);
}
