/*
 * Feeds small JSON sheets to the two holders and checks the products, tasks and levels they build.
 * A sheet mixes two kinds of row: those with an ID describe an item, with level columns such as
 * "s1:Available Products", and those without one set a property of each level in plain columns
 * such as "s1". Bad cells are either ignored, logged as a warning, or rejected together with the
 * whole sheet, and the tests pin down which happens when.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Shopping;

/// <summary>The two-part sheets of the shopping and week-planner games, read from small fixtures.</summary>
public class ShoppingTableTests : GameTestBase
{
    const string Sheet = """
    [
      { "ID": 1, "Product Name": "Rice", "Price": 2.5, "Luxury": 2.5, "Energy": 3.5, "Tooltip1": "a", "Tooltip2": "", "s1:Available Products": 0, "s2:Available Products": 3 },
      { "ID": 2, "Product Name": "Ham", "Diet Type": "Vegan,No Meat", "s1:Available Products": -1, "s2:Available Products": 1 },
      { "ID": 3, "Product Name": "Soap", "s2:Available Products": 2 },
      { "ID": "x", "Product Name": "Odd" },
      { "Product Name": "Name", "s1": "First", "s2": "Second", "s3": "" },
      { "Product Name": "Character Diet", "s1": "No Meat", "s2": "" , "s3": "No Meat" },
      { "Product Name": "Pillar Category", "s1": "Planet,Water", "s2": "Assets" },
      { "Product Name": "Available Money", "s1": 7.5, "s2": 10 },
      { "Product Name": "RewardMultiplier", "s1": 1.5 }
    ]
    """;

    ShoppingCartHolder Holder(string text)
    {
        var h = new SceneObject("Holder").AddComponent<ShoppingCartHolder>();
        h.Load(text);
        return h;
    }

    /// <summary>
    /// Whole-number cells round halves to the even neighbour: luxury 2.5 becomes 2, energy 3.5
    /// becomes 4 and money 7.5 becomes 8, while the price and the reward multiplier keep their
    /// fraction.
    /// </summary>
    [Fact]
    public void Products_and_levels_come_from_the_two_parts_of_the_sheet()
    {
        var h = Holder(Sheet);
        var rice = h.getProduct(1)!;
        Assert.Equal((2.5f, 2, 4), (rice._price, rice._luxury, rice._energy));
        Assert.Equal(new[] { "a", "" }, rice._tooltips);
        // The row whose ID is the text "x" does not stop the load, and a product can be looked up
        // under -1.
        Assert.NotNull(h.getProduct(-1));
        // A column whose name is empty is no level, whatever else it has.
        Assert.Equal(new[] { "s1", "s2" }, h.Situations.Keys.OrderBy(k => k));
        var s1 = h.getCartSituation("s1")!;
        // Count 0 stays in the level, -1 is unlimited, a missing cell leaves the product out.
        Assert.Equal(new[] { ("Rice", 0), ("Ham", -1) }, s1._availableProducts.Select(kv => (kv.Key._name!, kv.Value)));
        Assert.Equal(new[] { OVResource.Type.Planet }, s1._pillarCategories);
        Assert.Contains(log.Warnings, w => w == "PillarCategory Water for situation s1 not found!");
        Assert.Equal(8, s1._availableMoney);
        Assert.Equal(1.5f, s1._rewardMultiplier);
        Assert.Null(h.getCartSituation("s9"));
        Assert.Null(h.getCartSituation(""));
    }

    public static TheoryData<string, int, bool> Diets => new()
    {
        // Ham breaks "No Meat" (one of its two diets); rice breaks none.
        { "s1", 2, false },
        { "s1", 1, true },
        // Without diets every product is fine.
        { "s2", 2, true },
    };

    [Theory]
    [MemberData(nameof(Diets))]
    public void The_diet_rule(string situation, int product, bool compatible)
    {
        var h = Holder(Sheet);
        Assert.Equal(compatible, h.getProduct(product)!.isDietCompatible(h.getCartSituation(situation)));
    }

    /// <summary>
    /// Text that is no JSON and JSON that is an object instead of an array end the same way,
    /// reported as row 0.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{ \"ID\": 1 }")]
    public void A_broken_sheet_is_reported_and_gives_no_levels(string text)
    {
        var h = Holder(text);
        Assert.Empty(h.Situations);
        Assert.Contains(log.Errors, e => e == "Cannot parse Config/Shopping_cart at row 0!");
    }

    const string Week = """
    [
      { "s1:Base Day 1": "Mon", "s1:Base Day 2": "Tue" },
      { "Task ID": "a", "Task Name": "Run", "Task Type": "Health", "Health": 2, "s1:Base Day 3": "2, f4", "s1:Available Tasks": 3 },
      { "Task ID": "b", "Task Name": "Odd", "Task Type": "Dance", "s1:Base Day 1": "f,10", "s1:Available Tasks": -1 },
      { "Task Name": "Name", "s1": "Week" },
      { "Task Name": "RewardMultiplier", "s1": 1.5 }
    ]
    """;

    /// <summary>
    /// Days and slots count from 1 in the sheet and from 0 in the matrix, so "2, f4" under Base Day
    /// 3 fills [2, 1] unlocked and [2, 3] locked. Those are also the highest day and slot in use,
    /// which makes the week 3 days of 4 slots. The titles are padded to seven entries regardless.
    /// </summary>
    [Fact]
    public void Day_presets_lock_with_f_and_set_the_size_of_the_week()
    {
        var h = new SceneObject("Holder").AddComponent<CalendarBHolder>();
        h.Load(Week);
        var s = h.getCalendarSituation("s1")!;
        Assert.Equal((3, 4), (s._daysPerWeek, s._slotsPerDay));
        Assert.Equal(("Run", false), (s._baseDaysMatrix[2, 1]!._task!._name!, s._baseDaysMatrix[2, 1]!._locked));
        Assert.True(s._baseDaysMatrix[2, 3]!._locked);
        // "f" alone and slot 10 are ignored.
        Assert.Null(s._baseDaysMatrix[0, 0]);
        Assert.Equal(new[] { "Mon", "Tue", "", "", "", "", "" }, s._columnTitles);
        // Here the multiplier is a whole number, so 1.5 is rounded to 2, unlike in the shopping
        // sheet.
        Assert.Equal(2, s._rewardMultiplier);
        Assert.Equal(CalendarBTask.TaskType.INVALID, h.getTask("b")!._type);
        Assert.Contains(log.Warnings, w => w == "Task Type Dance not found for task Odd!");

        // Slot 0 is an error, not an ignored entry like slot 10. It rejects the sheet and also
        // leaves nothing of the levels loaded before into the same holder. Rows count from 0, so
        // row 1 is the task "a".
        h.Load(Week.Replace("2, f4", "0"));
        Assert.Empty(h.Situations);
        Assert.Contains(log.Errors, e => e == "Cannot parse Config/Calendar at row 1!");
    }
}
