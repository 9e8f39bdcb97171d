/*
 * Feeds small JSON tables to the comic holder and checks the records it builds from them. Read
 * writes the rows to temporary content, loads them into a new holder and hands it back, and Row
 * builds a single row. The first tests cover how an id picks comic, panel and item, which defaults
 * the cells have, and how sound rows behave. The later ones cover missing data, the rule of one
 * holder, reading on demand, and the shipped table against the shipped pages.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game.MinigameFramework;
using Xunit;

namespace Orvanta.Tests.Game.Story;

/// <summary>The comic table: row ids, cells and their defaults, bad rows reported without stopping the read, the one holder.</summary>
public class ComicTableTests : GameTestBase
{
    const string Table = "Config/ComicFixture";

    ComicCutsceneHolder Read(string rows)
    {
        // The temporary content lasts only until Read returns, so the table has to be loaded in
        // here and not on a later call.
        using var content = new TempContent().With(Table + ".json", rows);
        var holder = new SceneObject("Holder").AddComponent<ComicCutsceneHolder>();
        // The fixture stands in for the shipped table.
        holder.tableRead = true;
        holder.loadCutscenesData(Table);
        return holder;
    }

    /// <summary>
    /// Cells are pasted in as raw JSON, so the caller writes the quotes and can pass numbers as
    /// well as strings.
    /// </summary>
    static string Row(string id, string cells = "") => $"{{ \"ID\": \"{id}\"{(cells.Length > 0 ? ", " + cells : "")} }}";

    // id → the panel it lands in (0 = skipped), its type and name, and the error it logs (none when empty).
    [Theory]
    [InlineData("c1/image1/text", 1, ComicCutsceneData.Type.Text, "text", "")]
    [InlineData("c1/image3/text", 3, ComicCutsceneData.Type.Text, "text", "")]
    [InlineData("c1/image12/text", 12, ComicCutsceneData.Type.Text, "text", "")]
    [InlineData("c1/photo2/text", 2, ComicCutsceneData.Type.Text, "text", "")]
    [InlineData("c1/image1/text1", 1, ComicCutsceneData.Type.Prefab, "text1", "")]
    [InlineData("c1/image1/Lightning", 1, ComicCutsceneData.Type.Prefab, "Lightning", "")]
    [InlineData("c1/image1/text/extra", 1, ComicCutsceneData.Type.Text, "text", "Wrong cutscene id format: c1/image1/text/extra")]
    [InlineData("c1/picture2/text", 0, ComicCutsceneData.Type.Text, "", "Wrong cutscene image id format: c1/picture2/text")]
    [InlineData("c1/image/text", 0, ComicCutsceneData.Type.Text, "", "Wrong cutscene image id format: c1/image/text")]
    [InlineData("c1/img/text", 0, ComicCutsceneData.Type.Text, "", "")]
    [InlineData("c1/image0/text", 0, ComicCutsceneData.Type.Text, "", "")]
    [InlineData("c1/image1", 0, ComicCutsceneData.Type.Text, "", "Wrong cutscene id format: c1/image1")]
    [InlineData("c1", 0, ComicCutsceneData.Type.Text, "", "Wrong cutscene id format: c1")]
    public void A_rows_id_names_its_comic_panel_and_item(string id, int panel, ComicCutsceneData.Type type, string name, string error)
    {
        // A good row for panel 1 always follows the row under test. It proves that reading went
        // on, and it is why panel 1 is never empty below.
        var holder = Read($"[ {Row(id, "\"Text\": \"Hello\"")}, {Row("c1/image1/text", "\"Text\": \"After\"")} ]");
        if (error.Length > 0)
        {
            // The word before the number is not compared with "image", as photo2 lands in panel 2.
            // picture2 is refused with an error, while img and image0 are dropped without one. A
            // fourth part in the id is reported, but its row is still read.
            var logged = Assert.Single(log.Errors);
            Assert.Equal(error + "\nThe right format is f.e.: cutscene_id/image1/text1 or \nThe right format is f.e.: cutscene_id/sound", logged);
        }
        else Assert.Empty(log.Errors);

        // The row after a bad one is still read.
        var data = holder.getData("c1")!;
        Assert.Contains("After", data.byImages[0].texts);
        // For a skipped row, "After" must be the only text in the whole comic, so "Hello" did not
        // slip into another panel.
        if (panel == 0)
        {
            Assert.Equal(new[] { "After" }, data.byImages.SelectMany(b => b.texts));
            return;
        }
        Assert.True(data.byImages.Count >= panel);
        // Panel numbers start at 1 and the list at 0. When the row under test is for panel 1 too,
        // it was read first, so it is entry 0 and "After" is entry 1.
        var record = data.byImages[panel - 1];
        Assert.Equal(type, record.types[0]);
        Assert.Equal(name, record.names[0]);
        Assert.Equal("Hello", record.texts[0]);
        // Panels before it are there, empty; every list of a panel has one entry per item.
        Assert.All(data.byImages.Take(panel - 1).Where((_, k) => k > 0), b => Assert.Equal(0, b.Count));
        // A reader uses one index across all these lists, so a row that skips a cell must still
        // add its default to each of them.
        Assert.All(data.byImages, b => Assert.All(new[] { b.names.Count, b.texts.Count, b.inTimes.Count, b.outTimes.Count, b.fontSizes.Count,
            b.maxCharacterPerRow.Count, b.anchors.Count, b.pivots.Count, b.legAnchors.Count }, n => Assert.Equal(b.types.Count, n)));
    }

    // The cells of an item row and their defaults; points count only as exactly two numbers.
    [Theory]
    [InlineData("", 0f, 0f, 0f, 0f, null, null, 0f, 1f, 18, 45)]
    [InlineData("\"Anchor\": \"0.5,0.97\", \"Pivot\": \"0.5,1\", \"Leg\": \"0.3,0.4\"", 0.5f, 0.97f, 0.5f, 1f, 0.3f, 0.4f, 0f, 1f, 18, 45)]
    [InlineData("\"Anchor\": \"0.5\", \"Pivot\": \"1,2,3\", \"Leg\": \"\"", 0f, 0f, 0f, 0f, null, null, 0f, 1f, 18, 45)]
    [InlineData("\"Anchor\": \"1,x\"", 1f, 0f, 0f, 0f, null, null, 0f, 1f, 18, 45)]
    [InlineData("\"In Time\": 2, \"Out Time\": 5.5, \"Font Size\": 24, \"Max Character Per Row\": 20", 0f, 0f, 0f, 0f, null, null, 2f, 5.5f, 24, 20)]
    [InlineData("\"Out Time\": 0, \"Font Size\": 20.5", 0f, 0f, 0f, 0f, null, null, 0f, 0f, 20, 45)]
    public void An_item_rows_cells_and_their_defaults(string cells, float ax, float ay, float px, float py, float? lx, float? ly,
        float inTime, float outTime, int fontSize, int perRow)
    {
        // One part or three leave a point at its default, but "1,x" has two parts and counts, with
        // the unreadable one as 0. An out time of 0 is kept apart from a missing one, which
        // becomes 1, and a font size of 20.5 is cut to 20.
        var record = Read($"[ {Row("c1/image1/text", cells)} ]").getData("c1")!.byImages[0];
        Assert.Equal(new Vec2(ax, ay), record.anchors[0]);
        Assert.Equal(new Vec2(px, py), record.pivots[0]);
        Assert.Equal(lx.HasValue ? new Vec2(lx.Value, ly!.Value) : null, record.legAnchors[0]);
        Assert.Equal(inTime, record.inTimes[0]);
        Assert.Equal(outTime, record.outTimes[0]);
        Assert.Equal(fontSize, record.fontSizes[0]);
        Assert.Equal(perRow, record.maxCharacterPerRow[0]);
        Assert.Equal("", record.texts[0]);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Sound_rows_name_the_comics_sound_a_later_one_replaces_it_and_a_missing_group_is_reported_and_leaves_it()
    {
        // Only these two groups exist, so "Nope" and the empty name of c4 fail the lookup that is
        // made while the table is read.
        UseSoundGroups("Story/A", "Story/B");
        var holder = Read($"[ {Row("c1/sound", "\"Text\": \"Story/A\"")}, {Row("c2/sound/x", "\"Text\": \"Story/A\"")}, " +
                          $"{Row("c2/sound", "\"Text\": \"Story/B\"")}, {Row("c3/sound", "\"Text\": \"Story/A\"")}, {Row("c3/sound", "\"Text\": \"Nope\"")}, {Row("c4/sound")} ]");
        Assert.Equal("Story/A", holder.getData("c1")!.sound);
        Assert.Equal("Story/B", holder.getData("c2")!.sound);
        Assert.Equal("Story/A", holder.getData("c3")!.sound);
        // The failed c4 row still creates a record for its comic, one without a sound.
        Assert.Null(holder.getData("c4")!.sound);
        // The list is compared whole, so it also shows that c2/sound/x, with its extra part,
        // raises no error.
        Assert.Equal(new[] { "Sound doesn't exist in cutscene c3/sound: Nope", "Sound doesn't exist in cutscene c4/sound: " }, log.Errors);
        Assert.All(new[] { "c1", "c2", "c3" }, c => Assert.Empty(holder.getData(c)!.byImages));
    }

    [Fact]
    public void A_comic_the_table_does_not_name_and_a_missing_or_broken_table_give_none_with_a_warning()
    {
        var holder = Read($"[ {Row("c1/image1/text")} ]");
        Assert.Null(holder.getData("c9"));
        Assert.Contains("Comic Cutscene data not found: c9", log.Warnings);

        // Loading a missing table leaves the records read earlier in place.
        holder.loadCutscenesData("Config/NoSuchTable");
        Assert.NotNull(holder.getData("c1"));
        // The root here is an object instead of an array, so no row is read. The first holder is
        // still alive and Read adds a second, which logs an error of its own; the check below
        // therefore searches the log for its message.
        var broken = Read("{ \"ID\": \"c5/image1/text\" }");
        Assert.Null(broken.getData("c5"));
        Assert.Contains(log.Errors, e => e.Contains("is not an array of rows"));
    }

    [Fact]
    public void The_first_holder_stays_a_second_is_reported_and_its_whole_object_goes_at_once()
    {
        var first = new SceneObject("Comics").AddComponent<ComicCutsceneHolder>();
        var other = new SceneObject("Second");
        // An unrelated component on the same object shows that the whole object is destroyed and
        // not just the extra holder. No frame is stepped before the checks.
        var bystander = other.AddComponent<UiGroup>();
        other.AddComponent<ComicCutsceneHolder>();
        Assert.True(other == null, "destroyed at once");
        Assert.True(bystander == null);
        Assert.Same(first, ComicCutsceneHolder.instance);
        Assert.Contains("Destroying second CutsceneHolder Second", log.Errors);

        // Destroying the holder must clear the static instance, or the next one would be taken for
        // a second.
        SceneObject.DestroyImmediate(first.sceneObject);
        Assert.Null(ComicCutsceneHolder.instance);
    }

    /// <summary>
    /// The first request reads the table on demand, and the frames that follow must not read it
    /// again. A repeated read would show as a different record or as a higher number of items.
    /// </summary>
    [Fact]
    public void A_comic_asked_for_before_the_holders_first_frame_gets_its_record_and_the_table_is_read_once()
    {
        var holder = new SceneObject("Comics").AddComponent<ComicCutsceneHolder>();
        var opening = holder.getData("Opening")!;
        int items = opening.byImages.Sum(b => b.Count);
        Assert.True(items > 0);
        host.Step(2);
        Assert.Same(opening, holder.getData("Opening"));
        Assert.Equal(items, opening.byImages.Sum(b => b.Count));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_shipped_table_reads_without_a_complaint_and_every_item_has_its_template()
    {
        // Sound rows are checked while the table is read, so the real sounds must be in place
        // before the holder exists.
        UseRealSoundContent();
        var holder = new SceneObject("Comics").AddComponent<ComicCutsceneHolder>();
        host.Step();
        foreach (var id in new[] { "Opening", "Valley Well" })
        {
            var data = holder.getData(id)!;
            Assert.Equal("Story/Comic Page", data.sound);
            var template = AssetLibrary.LoadTemplate("Prefabs/Comics/" + id)!;
            Assert.Equal(id, template.Root.name);
            // The table's panels and the page's images are paired by position, so a panel added to
            // only one of them is caught here.
            Assert.Equal(data.byImages.Count, template.Root.GetComponent<ComicCutscene>()!.images.Count);
            foreach (var record in data.byImages)
                for (int k = 0; k < record.Count; k++)
                {
                    // An animated item needs a template under the root the player loads from; any
                    // other item needs text to show.
                    if (record.types[k] == ComicCutsceneData.Type.Prefab) Assert.NotNull(AssetLibrary.LoadTemplate(ComicCutscene.AnimationTemplateRoot + record.names[k]));
                    else Assert.False(string.IsNullOrWhiteSpace(record.texts[k]));
                }
        }
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
    }
}
