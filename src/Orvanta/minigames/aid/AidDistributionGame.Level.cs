/*
 * Turns one column of a level sheet into situationData, the needs list, product amounts, rewards
 * and scoring values, and puts the needs in order. The parameterless loadGameData picks and parses
 * the file, then hands the pivoted table to the overload, which does the reading. That table is
 * addressed by row name and then by situation. A missing sheet or cell does not stop the load; the
 * value falls back to 0, empty or a stated default. randomize_need_list reorders needs in place,
 * so it must run after loading.
 */
using Orvanta.Runtime;

namespace Orvanta;

// Reading the level from the sheet and ordering the needs.
public partial class AidDistributionGame
{
    const int MaxResourceSlotRows = 6;

    /// <summary>Reads the level of <see cref="Minigame.situationID"/> from the mode's sheet.</summary>
    public void loadGameData()
    {
        string file = RecycleGame ? RecycleSheet : AidSheet;
        string sit = string.IsNullOrEmpty(situationID) ? "s1" : situationID;
        Dictionary<string, Dictionary<string, ParsedJson>>? sheet = null;
        var text = AssetLibrary.LoadText(file);
        try
        {
            // A missing file and unparsable text both leave sheet null. Loading still goes on, so
            // situationData is replaced and no earlier level lingers in it.
            if (text != null) sheet = OVUtil.transposeJson(JsonParser.Parse(text, file));
        }
        catch (FormatException e)
        {
            Log.Error($"AidDistributionGame: {file} is not a parameter sheet ({e.Message})");
        }
        if (sheet == null) Log.Error($"AidDistributionGame: no level sheet {file}; the level is empty");
        loadGameData(sheet, sit, file);
    }

    /// <summary>Reads one level from a pivoted sheet (the tests hand their own).</summary>
    public void loadGameData(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string sit, string file = "the sheet")
    {
        var d = new SituationData();
        situationData = d;

        // A required row or cell that is missing is a content error: logged, and read as 0 or empty.
        bool Has(string row) => sheet != null && sheet.TryGetValue(row, out var r) && r.ContainsKey(sit);
        void Missing(string row) => Log.Error($"AidDistributionGame: {file} has no required row \"{row}\" for {sit}; it reads as empty");
        int ReqInt(string row)
        {
            if (!Has(row)) { Missing(row); return 0; }
            return jh.get_int(sheet, row, sit, 0);
        }
        float ReqFloat(string row)
        {
            if (!Has(row)) { Missing(row); return 0f; }
            return jh.get_float(sheet, row, sit, 0f);
        }
        List<int> IntList(string row, bool required)
        {
            if (!Has(row)) { if (required) Missing(row); return new List<int>(); }
            // An integer list ends at its first entry that is not an integer.
            var list = new List<int>();
            foreach (var piece in jh.get_string_list(sheet![row][sit], ','))
            {
                if (!OVUtil.TryParseInt(piece, out int v)) break;
                list.Add(v);
            }
            return list;
        }
        List<string> TextList(string row, bool required)
        {
            if (!Has(row)) { if (required) Missing(row); return new List<string>(); }
            return jh.get_string_list(sheet![row][sit], ',').Where(s => s.Length > 0).ToList();
        }

        // Rows are numbered from 1 and the first gap ends the search. A row without a usable cell
        // for this level still adds an entry, so queue n stays at list position n - 1. A cell
        // "12.5:3" gives start time 12.5 and 3 characters.
        for (int n = 1; sheet != null && sheet.ContainsKey($"Queue{n} Start Time:Char"); n++)
        {
            var p = new SituationData.cQueueParams();
            var parts = jh.get_string(sheet, $"Queue{n} Start Time:Char", sit, "").Split(':');
            if (parts.Length == 2)
            {
                p.needed = true;
                p.start_time = OVUtil.ParseFloatOrZero(parts[0]);
                p.start_character_count = OVUtil.TryParseInt(parts[1], out int c) ? c : 0;
            }
            d.queueParams.Add(p);
        }
        d.background = jh.get_string(sheet, "Background", sit, "");
        d.light = jh.get_string(sheet, "Level Lights", sit, "");
        d.time_limit = jh.get_int(sheet, "Time limit", sit, 0);
        d.optimal_time = jh.get_int(sheet, "Optimal PlayTime", sit, 0);
        d.next_character_time = jh.get_float(sheet, "Next Character Time", sit, 0f);
        d.available_waiting_slots = IntList("Waiting Slots", true);
        d.available_registration_slots = IntList("Registration Slots", true);
        d.available_security_slots = IntList("Security Slot", true);
        d.character_list = MathUtil.ShuffleList(TextList("Characters", true));
        // Reading stops at the first row missing for this level, so Resource Slot3 is ignored when
        // Resource Slot2 is absent.
        for (int i = 1; i <= MaxResourceSlotRows && Has($"Resource Slot{i}"); i++)
            d.available_resource_slots[i - 1] = IntList($"Resource Slot{i}", false);

        float f = ReqFloat("ResourceMultiplier");
        needs.Clear();
        // Counts products wanted, not people: a single need adds 1, a pair 2 and a Spec Terror
        // none. Three singles, two pairs and one Spec Terror give 6 needs and a needcount of 7.
        needcount = 0;
        for (int m = 1; m <= P; m++)
            for (int k = ReqInt($"Need{m}_Chars"); k > 0; k--)
            {
                needs.Add(new Need(m, 0));
                needcount++;
            }
        needRewardValues.Clear();
        for (int m = 1; m <= P; m++)
        {
            var rv = new NeedRewardValues();
            foreach (var entry in TextList($"Need{m} Reward", true))
            {
                var bits = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (bits.Length != 2 || !OVUtil.TryParseInt(bits[1], out int amount))
                {
                    Log.Error($"AidDistributionGame: {file} \"Need{m} Reward\" entry \"{entry}\" is not a type and a whole amount; it is skipped");
                    continue;
                }
                // Other resource types are dropped without a message. Repeated types add up:
                // "Assets 5,Assets 3" gives 8.
                if (Enum.TryParse<OVResource.Type>(bits[0], out var type) && type is OVResource.Type.Planet or OVResource.Type.Manpower or OVResource.Type.Assets)
                    rv.values[type] = (rv.values.TryGetValue(type, out int have) ? have : 0) + amount;
            }
            // Added even when empty, so the values for need m stay at index m - 1.
            needRewardValues.Add(rv);
        }
        for (int a = 1; a <= P; a++)
            for (int b = a; b <= P; b++)
                for (int k = ReqInt($"Need{a}{b}_Chars"); k > 0; k--)
                {
                    needs.Add(new Need(a, b));
                    needcount += 2;
                }
        for (int k = ReqInt("Spec Terror"); k > 0; k--) needs.Add(new Need(0, 0));

        if (!RecycleGame)
        {
            // Reset first because the counting below adds up. A pair of product 2 with itself
            // counts 2; four wanted with a multiplier of 1.5 become 6. In a recycle game this
            // method leaves the amounts alone.
            for (int i = 0; i < 3; i++) productMaxAmounts[i] = 0f;
            foreach (var n in needs)
            {
                if (n.a >= 1) productMaxAmounts[n.a - 1] += 1f;
                if (n.b >= 1) productMaxAmounts[n.b - 1] += 1f;
            }
            for (int i = 0; i < 3; i++) productMaxAmounts[i] *= f;
        }

        d.start_cutscene_chapter_index = jh.get_int(sheet, "Start Cutscene Chapter Index", sit, -1);
        d.start_cutscene_dialog_index = jh.get_int(sheet, "Start Cutscene Dialog Index", sit, -1);
        d.start_cutscene_talker = jh.get_string(sheet, "Start Cutscene Talker", sit, "professor");
        d.star_score = new[] { ReqInt("Rank1 Score"), ReqInt("Rank2 Score"), ReqInt("Rank3 Score") };
        d.base_score_multiplier = ReqInt("Base Score Multiplier");
        d.max_score = ReqInt("Max Score");
        d.bonus_limit = ReqInt("Bonus Limit");
        d.reward_multiplier = ReqFloat("Reward Multiplier");
        d.smog_count = jh.get_int(sheet, "SmogEnabled", sit, 0);
        d.smog_time_min = jh.get_float(sheet, "SmogTimeMin", sit, 0f);
        d.smog_time_max = jh.get_float(sheet, "SmogTimeMax", sit, 0f);
        if (sheet != null)
            foreach (var (name, row) in sheet)
            {
                // Scoring values come from a column shared by all levels, not from sit. A bonus
                // whose row or cell is absent keeps its earlier value.
                if (!row.TryGetValue("Scoring", out var cell)) continue;
                int v = jh.get_int(cell);
                switch (name)
                {
                    case "Satisfy Bonus": satisfiedBonus = v; break;
                    case "Unsatisfied Malus": unsatisfiedMalus = v; break;
                    case "Remain Resource Bonus": remainingResourceBonus = v; break;
                    case "Remain Time Bonus": remainingTimeBonus = v; break;
                    default: Log.Error($"AidDistributionGame: {file} has an unknown scoring row \"{name}\"; it is skipped"); break;
                }
            }
        resourcetypes = TextList("ResourceTypes", true);
        // The time falls in the first 1 / smog_count of the span: with 10 to 40 and a count of 3
        // it lies between 10 and 20. The test also keeps a count of 0 out of the division.
        if (d.smog_count >= 1)
            smog_time = d.smog_time_min + RandomSource.Shared.Range(0f, 1f / d.smog_count) * (d.smog_time_max - d.smog_time_min);
    }

    /// <summary>Orders the needs so that consecutive persons mostly need different products.</summary>
    public void randomize_need_list()
    {
        var rng = RandomSource.Shared;
        int count = needs.Count;
        if (count == 0) return;
        needstartindex = rng.Range(0, count);
        // Entry p holds the indexes of the needs that want product p. A need with two products is
        // in two lists, or twice in one, and a need without a product is in none.
        var lists = new List<int>[P + 1];
        for (int p = 1; p <= P; p++)
        {
            lists[p] = new List<int>();
            for (int i = 0; i < count; i++)
            {
                if (needs[i].a == p) lists[p].Add(i);
                if (needs[i].b == p) lists[p].Add(i);
            }
        }
        var order = new List<Need>(count);
        var placed = new bool[count];
        int A = -1, B = -1, k = 2;
        for (int round = 0; round < count; round++)
        {
            int c = -1, best = 0;
            for (int p = 1; p <= P; p++)
            {
                if (lists[p].Count == 0) continue;
                // A product the previous person took is passed over on every second meeting, as k
                // carries on across rounds; c still keeps it as a fallback if nothing else is
                // left. With three needs for product 1 and two for product 2, picking 1 twice in a
                // row makes the third round pass over 1 and take 2.
                if (p == A || p == B)
                {
                    k--;
                    if (c == -1) c = p;
                    if (k < 1)
                    {
                        k = 2;
                        continue;
                    }
                }
                if (lists[p].Count == best)
                {
                    if (rng.Range(0, 2) == 0) c = p;
                }
                else if (lists[p].Count > best)
                {
                    c = p;
                    best = lists[p].Count;
                }
            }
            // Only needs without a product are left: they go where the rest below puts them.
            if (c == -1) break;
            int pick = lists[c][rng.Range(0, lists[c].Count)];
            order.Add(needs[pick]);
            placed[pick] = true;
            A = needs[pick].a;
            B = needs[pick].b;
            // Removing the need from all lists keeps one with two products from being placed
            // twice.
            for (int p = 1; p <= P; p++) lists[p].RemoveAll(i => i == pick);
        }
        // Needs without a product (suspicious persons) are each put at a random place, so none is
        // lost: every need is one person.
        for (int i = 0; i < count; i++)
        {
            if (placed[i]) continue;
            order.Insert(rng.Range(0, order.Count + 1), needs[i]);
        }
        // needs is emptied only now, because order was filled by reading it.
        needs.Clear();
        needs.AddRange(order);
    }
}
