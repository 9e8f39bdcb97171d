/*
 * Holds the data of the shopping game: products, and the levels that put them on shelves. FromRow
 * builds a whole product from one table row, whereas a level is filled piece by piece, with one
 * ReadAttribute call per attribute row and SetCount for each shelf product. The two meet in the
 * diet check, which compares the diets of a level's shopper with those a product breaks.
 * OVResourceNames serves the level reader by turning written category names into resource kinds.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One product of the shopping table: its price, its four values and the diets it breaks.</summary>
public class CartProduct
{
    public enum ProductType { Health = 0, Luxury = 1, Environment = 2, Energy = 3, INVALID = 4 }
    public enum AmountType { kg = 0, liter = 1, INVALID = 2 }

    public int _id = -1;
    public string? _object;
    public string? _name;
    public List<string> _tooltips = new();
    /// <summary>The diets this product breaks.</summary>
    public List<string> _dietTypes = new();
    public float _price;
    public int _luxury;
    public int _energy;
    public int _health;
    public int _environment;
    public string? _prefabName;

    public string? getName() => _name;

    /// <summary>Reads one product row; missing cells keep the defaults.</summary>
    public static CartProduct FromRow(ParsedJson row)
    {
        var p = new CartProduct();
        // A non-numeric id files the product under -1.
        if (!OVUtil.TryGetInt(row, "ID", ref p._id)) p._id = -1;
        // Shared buffer for the optional texts. Each field is assigned only after a successful
        // read, so a missing cell leaves it null instead of taking over the previous cell's text.
        string text = "";
        if (OVUtil.TryGetString(row, "Object", ref text)) p._object = text;
        if (OVUtil.TryGetString(row, "Product Name", ref text)) p._name = text;
        if (OVUtil.TryGetString(row, "Prefab", ref text)) p._prefabName = text;
        // Columns are numbered from 1 without an upper limit and reading ends at the first one
        // missing: with Tooltip1 and Tooltip3 filled but no Tooltip2, only the first is kept.
        for (int i = 1; ; i++)
        {
            if (!OVUtil.TryGetString(row, "Tooltip" + i, ref text)) break;
            p._tooltips.Add(text);
        }
        OVUtil.TryGetStringArray(row, "Diet Type", ref p._dietTypes, ",");
        OVUtil.TryGetFloat(row, "Price", ref p._price);
        OVUtil.TryGetInt(row, "Luxury", ref p._luxury);
        OVUtil.TryGetInt(row, "Energy", ref p._energy);
        OVUtil.TryGetInt(row, "Health", ref p._health);
        OVUtil.TryGetInt(row, "Environment", ref p._environment);
        return p;
    }

    /// <summary>False when one of the level's diets is among the diets this product breaks.</summary>
    public bool isDietCompatible(CartSituation? situation)
    {
        // With no level, no diets on the shopper or none broken by the product, nothing can clash.
        if (situation == null || situation._characterDiets.Count == 0 || _dietTypes.Count == 0) return true;
        // One shared entry is enough to refuse: a shopper with diets A and B can't have a product
        // that breaks B. Names are compared exactly, including case.
        foreach (var diet in situation._characterDiets)
            if (_dietTypes.Contains(diet)) return false;
        return true;
    }

    public override string ToString() => $"CartProduct {_id} {_name}";
}

/// <summary>One shopping level: the shelves, the money, the three needs, the shopper and the scoring.</summary>
public class CartSituation
{
    /// <summary>Shelf products with their counts (-1 unlimited, 0 kept but not shown), in table order.</summary>
    public readonly List<KeyValuePair<CartProduct, int>> _availableProducts = new();
    public string? _name;
    public string? _short_description;
    /// <summary>
    /// Both cutscene indexes stay at -1 unless the table supplies them, which keeps "not set" apart
    /// from index 0.
    /// </summary>
    public int start_cutscene_dialog_index = -1;
    public int start_cutscene_chapter_index = -1;
    public int _diffiCulty = 1;
    public string _briefing_description = "Uninited Shopping Description";
    public string start_title = "Not found!";
    public string? _escalationSize;
    public List<string> _didYouKnowTags = new();
    public string? _characterRace;
    public List<string> _characterGender = new();
    public List<string> _characterAge = new();
    public List<string> _characterDiets = new();
    public string _regionTag = "America";
    public List<OVResource.Type> _pillarCategories = new();
    public int _availableMoney;
    public int _needLuxury;
    public int _needEnergy;
    public int _needHealth;
    public float _rewardMultiplier;
    public int _baseScore;
    public int _maxScore;
    public int _scoreMultiplier;
    public int _rank1, _rank2, _rank3;
    public List<string> _rewardNames = new();

    /// <summary>
    /// Builds a new array on each read, so writing into the result doesn't change the level's
    /// ranks.
    /// </summary>
    public int[] Ranks => new[] { _rank1, _rank2, _rank3 };

    /// <summary>
    /// A missing product counts as compatible, so callers needn't test for null first.
    /// </summary>
    public bool isDietCompatible(CartProduct? product) => product == null || product.isDietCompatible(this);

    /// <summary>The product's count in this level; absent means not on the shelves.</summary>
    public int? CountOf(CartProduct product)
    {
        // Compares by reference, as CartProduct defines no equality of its own: a second object
        // read from the same row would not be found. A result of 0 means listed but not shown,
        // while null means not listed.
        foreach (var kv in _availableProducts)
            if (kv.Key == product) return kv.Value;
        return null;
    }

    /// <summary>
    /// Keeps one entry per product. An existing entry is replaced at its own index and a new one
    /// goes to the end, which preserves the table order that a remove and re-add would lose.
    /// </summary>
    internal void SetCount(CartProduct product, int count)
    {
        for (int i = 0; i < _availableProducts.Count; i++)
            if (_availableProducts[i].Key == product)
            {
                // The pair can't be changed in place, so a whole new one takes its position.
                _availableProducts[i] = new(product, count);
                return;
            }
        _availableProducts.Add(new(product, count));
    }

    /// <summary>Reads the cell of one attribute row into its field; unknown keys are ignored.</summary>
    internal void ReadAttribute(string key, ParsedJson row, string sit)
    {
        string text = "";
        // Keys must match the table's spelling to the letter, and that spelling is uneven: "Max
        // Score" has a space, "BaseScore" has none. A misspelt key leaves the field at its default
        // without a warning.
        switch (key)
        {
            // Nullable texts go through the local buffer, so they stay null until a read succeeds;
            // fields with a default text are passed directly.
            case "Name": if (OVUtil.TryGetString(row, sit, ref text)) _name = text; break;
            case "Short Description": if (OVUtil.TryGetString(row, sit, ref text)) _short_description = text; break;
            case "Start Cutscene Dialog Index": OVUtil.TryGetInt(row, sit, ref start_cutscene_dialog_index); break;
            case "Start Cutscene Chapter Index": OVUtil.TryGetInt(row, sit, ref start_cutscene_chapter_index); break;
            case "Difficulty": OVUtil.TryGetInt(row, sit, ref _diffiCulty); break;
            case "Briefing Description": OVUtil.TryGetString(row, sit, ref _briefing_description); break;
            case "Start Title": OVUtil.TryGetString(row, sit, ref start_title); break;
            case "Escalation Size": if (OVUtil.TryGetString(row, sit, ref text)) _escalationSize = text; break;
            case "Did You Know Tags": OVUtil.TryGetStringArray(row, sit, ref _didYouKnowTags, ","); break;
            case "Character Race": if (OVUtil.TryGetString(row, sit, ref text)) _characterRace = text; break;
            case "Character Gender": OVUtil.TryGetStringArray(row, sit, ref _characterGender, ","); break;
            case "Character Age": OVUtil.TryGetStringArray(row, sit, ref _characterAge, ","); break;
            case "Character Diet": OVUtil.TryGetStringArray(row, sit, ref _characterDiets, ","); break;
            case "Region Tag": OVUtil.TryGetString(row, sit, ref _regionTag); break;
            case "Pillar Category":
                // Adds to the list instead of replacing it, so reading this row twice into the
                // same level would double its categories. An unknown entry is logged and skipped,
                // and the others still count.
                if (OVUtil.TryGetString(row, sit, ref text))
                    foreach (var entry in text.Split(','))
                    {
                        if (OVResourceNames.TryParse(entry, out var type)) _pillarCategories.Add(type);
                        else Log.Warning($"PillarCategory {entry} for situation {sit} not found!");
                    }
                break;
            case "Available Money": OVUtil.TryGetInt(row, sit, ref _availableMoney); break;
            case "Need Luxury": OVUtil.TryGetInt(row, sit, ref _needLuxury); break;
            case "Need Energy": OVUtil.TryGetInt(row, sit, ref _needEnergy); break;
            case "Need Health": OVUtil.TryGetInt(row, sit, ref _needHealth); break;
            case "RewardMultiplier": OVUtil.TryGetFloat(row, sit, ref _rewardMultiplier); break;
            case "BaseScore": OVUtil.TryGetInt(row, sit, ref _baseScore); break;
            case "Max Score": OVUtil.TryGetInt(row, sit, ref _maxScore); break;
            case "ScoreMultiplier": OVUtil.TryGetInt(row, sit, ref _scoreMultiplier); break;
            case "Rank1": OVUtil.TryGetInt(row, sit, ref _rank1); break;
            case "Rank2": OVUtil.TryGetInt(row, sit, ref _rank2); break;
            case "Rank3": OVUtil.TryGetInt(row, sit, ref _rank3); break;
            case "Reward Names": OVUtil.TryGetStringArray(row, sit, ref _rewardNames, ","); break;
        }
    }
}

/// <summary>The names of the resource kinds as tables write them ("Planet" ... "SuperPower").</summary>
public static class OVResourceNames
{
    /// <summary>
    /// Compares the name with the enum's own member names for values 0 to 3, so renaming a member
    /// also changes what tables must contain. The match is exact: "Planet" is accepted, while
    /// "planet" or " Planet" with a leading space is not. On failure type is INVALID, so callers
    /// should check the result before using it.
    /// </summary>
    public static bool TryParse(string name, out OVResource.Type type)
    {
        for (int i = 0; i <= 3; i++)
            if (((OVResource.Type)i).ToString() == name)
            {
                type = (OVResource.Type)i;
                return true;
            }
        type = OVResource.Type.INVALID;
        return false;
    }
}
