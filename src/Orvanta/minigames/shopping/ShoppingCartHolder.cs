using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Reads the shopping table once: the products by id and the levels by situation id. The table is
/// a two-part sheet: product rows above the row whose "Product Name" reads "Name", attribute rows
/// from there down, one column per situation. The first holder serves; another one removes itself.
/// </summary>
public class ShoppingCartHolder : SceneComponent
{
    public const string TablePath = "Config/Shopping_cart";
    const string NameColumn = "Product Name";

    public static ShoppingCartHolder? instance;

    [NonSerialized] public Dictionary<int, CartProduct> _allProducts = new();
    [NonSerialized] public Dictionary<string, CartSituation> _allSituations = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, CartSituation> Situations => _allSituations;

    /// <summary>Table read by this holder; tests point it at a fixture.</summary>
    public string tablePath = TablePath;

    protected override void onCreate()
    {
        if (instance != null && instance != this)
        {
            Log.Error($"Destroying second ShoppingCartHolder {sceneObject.name}");
            DestroyImmediate(sceneObject);
            return;
        }
        instance = this;
        Load(AssetLibrary.LoadText(tablePath));
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Reads products, then levels, from the table text; a failure keeps what was read before it.</summary>
    public void Load(string? text)
    {
        LoadProducts(text);
        LoadSituations(text);
    }

    void LoadProducts(string? text)
    {
        _allProducts.Clear();
        int n = 0;
        try
        {
            var rows = Parse(text);
            for (n = 0; n < rows.Count; n++)
            {
                var row = rows[n];
                if (!row.Has("ID")) continue;
                var p = CartProduct.FromRow(row);
                _allProducts[p._id] = p;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error($"Cannot parse {tablePath} at row {n}!");
        }
    }

    void LoadSituations(string? text)
    {
        _allSituations.Clear();
        int n = 0;
        try
        {
            var rows = Parse(text);
            int nameRow = -1;
            for (int i = 0; i < rows.Count; i++)
                if (rows[i].Get(NameColumn) is { IsText: true } c && c.AsString() == "Name") { nameRow = i; break; }
            if (nameRow < 0) return;
            var ids = rows[nameRow].MemberNames.Where(m => m != NameColumn).ToList();
            foreach (var sit in ids)
            {
                var s = new CartSituation();
                string column = sit + ":Available Products";
                for (n = 0; n < rows.Count; n++)
                {
                    var row = rows[n];
                    if (n < nameRow)
                    {
                        int id = -1;
                        OVUtil.TryGetInt(row, "ID", ref id);
                        if (!_allProducts.TryGetValue(id, out var product)) continue;
                        int count = 0;
                        if (OVUtil.TryGetInt(row, column, ref count)) s.SetCount(product, count);
                    }
                    else
                    {
                        string key = "";
                        OVUtil.TryGetString(row, NameColumn, ref key);
                        s.ReadAttribute(key, row, sit);
                    }
                }
                if (!string.IsNullOrEmpty(s._name)) _allSituations[sit] = s;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error($"Cannot parse {tablePath} at row {n}!");
        }
    }

    static List<ParsedJson> Parse(string? text) => MinigamePortraits.SheetRows(text);

    /// <summary>The level of a situation id; none for an empty or unknown id.</summary>
    public CartSituation? getCartSituation(string? situationId) =>
        !string.IsNullOrEmpty(situationId) && _allSituations.TryGetValue(situationId, out var s) ? s : null;

    public CartProduct? getProduct(int id) => _allProducts.TryGetValue(id, out var p) ? p : null;

    /// <summary>A copy of the product's own template under the parent; none without one.</summary>
    public SceneObject? spawnProductGraphic(CartProduct? product, SceneTransform? parent) =>
        product == null ? null : spawnProductGraphic(product._prefabName, parent);

    public SceneObject? spawnProductGraphic(string? prefabName, SceneTransform? parent)
    {
        if (string.IsNullOrEmpty(prefabName)) return null;
        var template = AssetLibrary.LoadTemplate(prefabName);
        if (template == null) return null;
        return parent != null ? template.Instantiate(parent, false) : template.Instantiate();
    }

    internal static void ResetStatics() => instance = null;
}
