/*
 * Checks how scene files become live objects: wake order, field values, references, nested
 * templates, and what is logged for bad input. The Fixture tests load one scene file from disk
 * through LoadFixture and look objects up with At. The others pass small JSON texts to
 * BuildInline, which builds into the active scene, and then find the result by name. Tests that
 * register a transform kind or an asset loader change static tables, so they take the entry out
 * again in a finally block.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Content;

public class SceneFileTests : ContentTestBase
{
    /// <summary>
    /// Used as a fragment that the logged lines must contain, so it has to match the path as the
    /// log writes it.
    /// </summary>
    const string File = "Scenes/ContentTest.scene.json";

    Scene LoadFixture()
    {
        var scene = SceneLoader.LoadSceneNow("ContentTest");
        Assert.NotNull(scene);
        return scene!;
    }

    /// <summary>
    /// Splits at the first slash only: "Root/Panel/Ok" gives the root "Root" and the rest
    /// "Panel/Ok", which the root's transform resolves. A missing root or child throws here, so the
    /// test stops at the lookup.
    /// </summary>
    static SceneObject At(Scene scene, string path)
    {
        var parts = path.Split('/', 2);
        var root = scene.RootObjects.First(r => r.name == parts[0]);
        return parts.Length == 1 ? root : root.transform.Find(parts[1])!.sceneObject;
    }

    /// <summary>
    /// The comparison is exact, so an entry from a sleeping object would fail it. Each object is
    /// created and enabled before the next one begins.
    /// </summary>
    [Fact]
    public void Fixture_wakes_in_document_order_with_inactive_objects_left_asleep()
    {
        LoadFixture();

        Assert.Equal(new[]
        {
            "root.create", "root.enable",
            "panel.create", "panel.enable",
            "badge.create", "badge.enable",
            "label.create", "label.enable",
            "second.create", "second.enable",
        }, Take());
    }

    [Fact]
    public void Fixture_binds_plain_values()
    {
        var scene = LoadFixture();
        var probe = At(scene, "Root").GetComponent<ContentProbe>()!;

        Assert.Equal(3, probe.count);
        Assert.Equal(2.5f, probe.speed);
        Assert.Equal("Hello", probe.title);
        Assert.True(probe.flag);
        Assert.Equal(ProbeMode.Loop, probe.mode);
        // The float colour is converted to bytes before the comparison, so rounding in its
        // channels does not matter.
        Assert.Equal(new Color8(255, 136, 0, 255), (Color8)probe.tint);
        Assert.Equal(new Color8(10, 20, 30, 255), probe.badge);
        Assert.Equal(new Vec3(1, 2, 3), probe.offset);
        Assert.Equal(new Vec2(4, 5), probe.size);
        // Rotations are compared by the angle between them, because computed quaternion components
        // need not match exactly.
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), probe.turn) < 0.01f);
        Assert.Equal(new RectF(0, 0, 10, 20), probe.area);
        Assert.Equal(new[] { 1, 2, 3 }, probe.numbers);
        // Hidden only reads a private field marked Serialized, so the 7 shows that the file can
        // fill non-public fields carrying that mark.
        Assert.Equal(7, probe.Hidden);
        Assert.Equal(2, probe.settings!["speed"]!.AsInt());
        Assert.Contains("q1", probe.table);

        Assert.Equal(new[] { "first", "second" }, probe.steps.Select(s => s.label));
        Assert.Equal(1.5f, probe.steps[0].weight);
        Assert.Equal(1f, probe.steps[1].weight);

        var panel = At(scene, "Root/Panel");
        Assert.Equal(5, panel.layer);
        Assert.Equal(new Vec3(0, 1, 0), panel.transform.localPosition);
        Assert.Equal(new Vec3(2, 2, 2), panel.transform.localScale);
        Assert.Equal(new Vec3(0, 0, 90), panel.transform.localEulerAngles);
        Assert.False(panel.GetComponent<ContentProbe>()!.enabled);
        Assert.Equal(9, panel.GetComponent<ContentProbe>()!.count);
        Assert.False(At(scene, "Root/Panel/Ok").activeSelf);
    }

    [Fact]
    public void Fixture_resolves_references_to_objects_components_templates_and_assets()
    {
        var scene = LoadFixture();
        var root = At(scene, "Root");
        var panel = At(scene, "Root/Panel");
        var probe = root.GetComponent<ContentProbe>()!;

        Assert.Same(At(scene, "Root/Panel/Ok"), probe.target);
        Assert.Same(panel.GetComponent<ContentProbe>(), probe.other);
        Assert.Same(panel.transform, probe.marker);
        Assert.Same(panel, probe.steps[0].target);
        Assert.Null(probe.steps[1].target);

        var template = AssetLibrary.LoadTemplate("Prefabs/GUI/Flying Text");
        // Both checks ask for the very same instance: the field holds the library's cached
        // template, and templateProbe points into that template's own tree, not into a clone of
        // it.
        Assert.Same(template, probe.template);
        Assert.Same(template!.Root.GetComponent<ContentProbe>(), probe.templateProbe);

        probe.onClick.Invoke();
        Assert.Equal(new[] { "Close(x)" }, ProbeDialog.Calls);
    }

    [Fact]
    public void Fixture_nested_template_takes_its_overrides()
    {
        var scene = LoadFixture();
        var badge = At(scene, "Root/MyBadge");

        Assert.Equal(new Vec3(5, 0, 0), badge.transform.localPosition);
        Assert.False(badge.transform.Find("Icon")!.sceneObject.activeSelf);
        var label = badge.transform.Find("Label")!.sceneObject.GetComponent<ContentProbe>()!;
        Assert.Equal("Overridden", label.title);
        Assert.Equal(4, label.count);
        // The overriding reference leads out of the badge to an object of the surrounding scene,
        // so it must be resolved against the scene and not within the template.
        Assert.Same(At(scene, "Root/Panel"), label.target);

        // The template inside the template is a live copy too, its inner reference remapped.
        var flyer = badge.transform.Find("Flyer")!.sceneObject;
        Assert.True(flyer.activeInHierarchy);
        Assert.Same(flyer.transform.Find("Text")!.sceneObject, flyer.GetComponent<ContentProbe>()!.target);

        // Overrides change the instance, not the cached template.
        var original = AssetLibrary.LoadTemplate("Prefabs/Badge")!.Root.transform.Find("Label")!.sceneObject;
        Assert.Equal("Default", original.GetComponent<ContentProbe>()!.title);
    }

    [Fact]
    public void Fixture_logs_the_unknown_type_and_field_with_file_and_path_and_goes_on()
    {
        var scene = LoadFixture();

        Assert.Equal(1, LinesWith(File, "Root", "unknown component type \"NoSuchComponent\""));
        Assert.Equal(1, LinesWith(File, "Root ContentProbe", "unknown field \"nonsense\""));
        // LinesWith counts lines of any level, so this check is what shows that the two unknown
        // names were not reported as errors.
        Assert.Empty(log.Errors);
        Assert.Equal(new[] { "Root", "Second" }, scene.RootObjects.Select(r => r.name));
    }

    [Fact]
    public void Clones_of_a_loaded_tree_remap_event_targets()
    {
        var scene = LoadFixture();
        // The target sits inside a list within the event object, so the clone has to follow nested
        // data to remap it. Otherwise the copy's click would act on the original panel.
        var copy = SceneObject.Clone(At(scene, "Root"));
        var binding = copy.GetComponent<ContentProbe>()!.onClick.bindings.Single();
        Assert.Same(copy.transform.Find("Panel")!.sceneObject, binding.target);
    }

    /// <summary>
    /// Each row holds a JSON member, the field path expected in the log and part of the message.
    /// List elements carry their index, as in "steps[0]". The number 99999999999 is above the Int32
    /// maximum of 2147483647, so it parses as a number but cannot be stored.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "\"mode\": \"Sideways\"", "mode", "has no value \"Sideways\"" },
        { "\"count\": \"many\"", "count", "expected a number" },
        { "\"count\": 99999999999", "count", "does not fit Int32" },
        { "\"offset\": [1]", "offset", "expected 2 to 3 numbers" },
        { "\"tint\": \"#12345\"", "tint", "is not a colour" },
        { "\"flag\": [true]", "flag", "expected true or false" },
        { "\"target\": 5", "target", "expected {\"ref\": path}" },
        { "\"target\": { \"ref\": \"Holder/Nowhere\" }", "target", "no object \"Holder/Nowhere\"" },
        { "\"other\": { \"ref\": \"Empty\" }", "other", "Empty has no ContentProbe" },
        { "\"template\": { \"template\": \"Prefabs/None\" }", "template", "could not be loaded" },
        { "\"steps\": [ { \"colour\": 1 } ]", "steps[0]", "unknown field \"colour\" of ProbeStep" },
        { "\"onClick\": [ { \"target\": \"Holder\" } ]", "onClick[0]", "needs a \"method\"" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_values_are_logged_with_the_field_and_leave_the_default(string member, string field, string message)
    {
        // The row's member becomes the only field of Holder's probe. The second object, Empty,
        // gives the "other" row a reference that resolves to an object without a ContentProbe.
        BuildInline("{ \"objects\": [ { \"name\": \"Holder\", \"components\": [ { \"type\": \"ContentProbe\", \"fields\": { " + member + " } } ] }, { \"name\": \"Empty\" } ] }");

        var probe = SceneObject.Find("Holder")!.GetComponent<ContentProbe>()!;
        Assert.Equal(1, LinesWith("inline.scene.json", "Holder ContentProbe." + field, message));
        // A new probe supplies the expected values, so the test follows ContentProbe's own
        // defaults if they change.
        var fresh = new SceneObject("Fresh").AddComponent<ContentProbe>();
        Assert.Equal(fresh.count, probe.count);
        Assert.Equal(fresh.mode, probe.mode);
        Assert.Equal(fresh.offset, probe.offset);
        Assert.Null(probe.target);
        Assert.Null(probe.other);
    }

    /// <summary>
    /// Names match without regard to case, and a number is accepted even inside quotes: "1" gives
    /// Loop.
    /// </summary>
    [Theory]
    [InlineData("\"mode\": 2", ProbeMode.PingPong)]
    [InlineData("\"mode\": \"pingpong\"", ProbeMode.PingPong)]
    [InlineData("\"mode\": \"1\"", ProbeMode.Loop)]
    public void Enums_read_by_name_or_number(string member, ProbeMode expected)
    {
        BuildInline("{ \"objects\": [ { \"name\": \"Holder\", \"components\": [ { \"type\": \"ContentProbe\", \"fields\": { " + member + " } } ] } ] }");
        Assert.Equal(expected, SceneObject.Find("Holder")!.GetComponent<ContentProbe>()!.mode);
    }

    [Fact]
    public void A_registered_transform_kind_is_created_and_bound_by_member_name()
    {
        // The registration is static and would outlive the test, hence the finally block below.
        ContentTypes.RegisterTransform("fakerect", typeof(FakeRect));
        try
        {
            // SizeDelta has no setter, so "sizeDelta" can only arrive through the private field
            // m_SizeDelta, while "anchorMin" goes to a property. FakeRect has nothing for "pivot",
            // which is logged while the other members still bind.
            BuildInline("""
                { "objects": [ { "name": "Canvas", "children": [
                    { "name": "Panel", "fakerect": { "anchorMin": [0, 1], "sizeDelta": [100, 50], "position": [1, 2, 3], "pivot": [0, 0] } } ] } ] }
                """);
            var rect = Assert.IsType<FakeRect>(SceneObject.Find("Canvas/Panel")!.transform);
            Assert.Equal(new Vec2(0, 1), rect.anchorMin);
            Assert.Equal(new Vec2(100, 50), rect.SizeDelta);
            Assert.Equal(new Vec3(1, 2, 3), rect.localPosition);
            Assert.Equal(1, LinesWith("Canvas/Panel fakerect", "unknown member \"pivot\""));
        }
        finally
        {
            ContentTypes.UnregisterTransform("fakerect");
        }
    }

    [Fact]
    public void A_shared_simple_name_needs_the_full_name()
    {
        // The first entry matches two nested classes and is refused. The second is written with a
        // dot before the nested class, whereas the log names the candidates with a plus sign.
        BuildInline("""
            { "objects": [ { "name": "Twins", "components": [
                { "type": "Twin" },
                { "type": "Orvanta.Tests.Runtime.Content.TwinsB.Twin" } ] } ] }
            """);
        var twins = SceneObject.Find("Twins")!;
        // The filter keeps a transform out of the count. Single would throw if the ambiguous entry
        // had produced a component as well.
        Assert.IsType<TwinsB.Twin>(twins.GetComponents<SceneComponent>().Single(c => c is not SceneTransform));
        Assert.Equal(1, LinesWith("Twins", "\"Twin\" is shared by", "TwinsA+Twin", "TwinsB+Twin"));
    }

    [Fact]
    public void An_asset_field_loads_through_the_registered_loader_of_its_type()
    {
        // The loader makes a new FakeSprite on each call, so the Same check below holds only if
        // the library keeps the first result and returns it again.
        AssetLibrary.RegisterLoader((asset, file) => new FakeSprite { AssetPath = asset, File = file }, ".sprite.json");
        try
        {
            BuildInline("""
                { "objects": [ { "name": "Star", "components": [ { "type": "ContentProbe", "fields": { "sprite": { "asset": "Textures/star", "kind": "FakeSprite" } } } ] } ] }
                """);
            var sprite = SceneObject.Find("Star")!.GetComponent<ContentProbe>()!.sprite;
            Assert.Equal("Textures/star", sprite!.AssetPath);
            Assert.Same(sprite, AssetLibrary.Load<FakeSprite>("Textures/star"));
        }
        finally
        {
            AssetLibrary.UnregisterLoader(typeof(FakeSprite));
        }
    }
}
