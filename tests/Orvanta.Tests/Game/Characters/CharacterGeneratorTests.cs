/*
 * Checks how CharacterGenerator turns a template id into a person: which random picks it draws and
 * in what order, which materials it fills, and what comes back when a template or a face is
 * missing. ContentGenerator instantiates the game's own prefab, while FixtureGenerator builds a
 * generator in code whose parts carry numbered names, so a pick can be read back from an object or
 * texture name. Template then hangs a Character_Type below that generator, and its object name is
 * the id that generate_character looks up. The shared random source is seeded just where a test
 * predicts the picks; the others hold for whatever is drawn.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Characters;

/// <summary>People built by the generator: from the game's own templates, and from a small fixture whose picks can be told apart.</summary>
public class CharacterGeneratorTests : GameTestBase
{
    /// <summary>
    /// Pure red, green and blue, so a colour read back from a material names its index: (0, 0, 1)
    /// can only be index 2.
    /// </summary>
    static readonly ColorF[] HairColours = { new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1) };

    /// <summary>The game's generator with all its templates.</summary>
    internal static CharacterGenerator ContentGenerator()
    {
        // The person and queue actor tests build their generator here too, so a moved prefab fails
        // them as well. A missing template ends in a null reference at this line, since the
        // null-forgiving mark checks nothing.
        var live = AssetLibrary.LoadTemplate("Prefabs/Characters/CharacterGenerator")!.Instantiate();
        return live.GetComponent<CharacterGenerator>()!;
    }

    /// <summary>
    /// The root and the material both take the given name. Without a renderer there is no material
    /// to tint, which is the case where no hair colour may be drawn.
    /// </summary>
    static ObjectTemplate Part(string name, bool withRenderer)
    {
        var t = new ObjectTemplate(name);
        if (withRenderer) t.Root.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Lit/Diffuse"), name);
        return t;
    }

    /// <summary>
    /// A generator whose hair models, heads, colours and costumes all differ, on a bare base model
    /// (a body renderer or none); the content's clips so the person can animate.
    /// </summary>
    CharacterGenerator FixtureGenerator(bool bodyRenderer, bool hairRenderer)
    {
        var generator = new SceneObject("Generator").AddComponent<CharacterGenerator>();
        generator.anim_clip_list = HumanoidRig.LoadClips();
        // Six hair models exist although Template allows just 2 and 5, so a pick that ignored the
        // allowed list could show up as another number.
        for (int i = 0; i < 6; i++) generator.hair_list.Add(Part("Hair" + i, hairRenderer));
        for (int i = 0; i < 3; i++) generator.head_list.Add(Part("Head" + i, true));
        generator.hair_color_list.AddRange(HairColours);
        // The red channel runs 0, 60, 120, 180 and stays inside a byte. The tests go by the
        // texture name, not by this colour.
        for (int i = 0; i < 4; i++) generator.costume_list.Add(Texture.Solid(2, 2, new Color8((byte)(i * 60), 0, 0, 255), "Costume" + i));
        // Null entries give each hand list a length of 16 without offering any prop.
        foreach (var list in new[] { generator.male_left_hand_list, generator.female_left_hand_list, generator.male_right_hand_list, generator.female_right_hand_list })
            list.AddRange(Enumerable.Repeat<ObjectTemplate?>(null, 16));

        var template = new ObjectTemplate("Base");
        var root = template.Root;
        // The base model is inactive, yet the first test expects the person to be active in the
        // hierarchy, so switching the copy on is the generator's task.
        root.SetActive(false);
        var mc = root.AddComponent<MinigameCharacter>();
        var model = new SceneObject("Model", root.transform);
        mc.model = model;
        mc.anim = model.AddComponent<ClipAnimator>();
        mc.hair_bone = new SceneObject("HairBone", model.transform);
        // Head and hair bone are one object here, so the hair and head models end up side by side
        // and ChildNamed can find either by its prefix.
        mc.head = mc.hair_bone;
        if (bodyRenderer)
        {
            // Slot 0 takes the costume and slot 1 the face. The tests read the materials by these
            // positions, so the order matters.
            var body = new SceneObject("Body", model.transform);
            body.AddComponent<MeshRenderer>().sharedMaterials = new Material?[]
                { new Material(Shader.Find("Lit/Diffuse"), "Costume"), new Material(Shader.Find("Lit/Diffuse"), "Face") };
            // Without a body renderer this stays null, and the generator must then skip the
            // costume draw altogether.
            mc.body_material_node = body;
        }
        // Both genders share one base model, so gender shows in the face path but not in the
        // model.
        generator.female_character = mc;
        generator.male_character = mc;
        return generator;
    }

    static Character_Type Template(CharacterGenerator generator, string id)
    {
        var ct = new SceneObject(id, generator.transform).AddComponent<Character_Type>();
        // The list lengths 4, 2, 3 and 2 are the bounds the replay passes to Range. Hair positions
        // 0 and 1 stand for models 2 and 5, so confusing a position with a model number is
        // noticed. Gender, race and age are left at their defaults, which give a female, white,
        // adult face path.
        ct.costume_texture_index = new List<int> { 0, 1, 2, 3 };
        ct.hair_model_index = new List<int> { 2, 5 };
        ct.hair_color_index = new List<int> { 0, 1, 2 };
        ct.head_model_index = new List<int> { 1, 2 };
        return ct;
    }

    /// <summary>
    /// Gives null when no child matches. The comparison is ordinal, so the culture of the machine
    /// cannot change the result.
    /// </summary>
    static string? ChildNamed(SceneObject bone, string prefix) =>
        bone.transform.Children.Select(c => c.sceneObject.name).FirstOrDefault(n => n.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// The rows cover all four combinations of body and hair renderer, with the full case run under
    /// two seeds.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(7, true, true)]
    [InlineData(3, false, true)]
    [InlineData(5, true, false)]
    [InlineData(11, false, false)]
    public void Picks_are_drawn_costume_hair_colour_head_and_only_where_a_renderer_takes_them(int seed, bool bodyRenderer, bool hairRenderer)
    {
        var generator = FixtureGenerator(bodyRenderer, hairRenderer);
        var ct = Template(generator, "person");
        ct.race = character_race.brown;

        // A separate source with the same seed repeats the generator's draws. The sequence must
        // match draw for draw: if a costume were drawn for a person without a body renderer, hair,
        // colour and head would all shift by one. A new pick in the generator therefore needs its
        // Range call here, at the same place.
        var replay = new RandomSource(seed);
        int? costume = bodyRenderer ? ct.costume_texture_index[replay.Range(0, 4)] : null;
        int hair = ct.hair_model_index[replay.Range(0, 2)];
        int? colour = hairRenderer ? ct.hair_color_index[replay.Range(0, 3)] : null;
        int head = ct.head_model_index[replay.Range(0, 2)];

        // Seeding comes directly before the call, since any other draw from the shared source in
        // between would move the sequence.
        RandomSource.Shared.Seed(seed);
        var person = generator.generate_character("person")!;
        var mc = person.GetComponent<MinigameCharacter>()!;

        Assert.Equal("person", person.name);
        Assert.True(person.activeInHierarchy);
        Assert.Equal(character_race.brown, mc.race);
        Assert.Equal("Hair" + hair, ChildNamed(mc.hair_bone!, "Hair"));
        Assert.Equal("Head" + head, ChildNamed(mc.hair_bone!, "Head"));
        if (costume.HasValue)
        {
            var material = mc.body_material_node!.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!;
            Assert.Equal("Costume" + costume, material.mainTexture!.name);
            // The costume has to be the emission map too, as the same texture object and not
            // merely an equal one.
            Assert.Same(material.mainTexture, material.GetTexture("_EmissionMap"));
        }
        if (colour.HasValue)
        {
            var hairObject = mc.hair_bone!.transform.Find("Hair" + hair)!.sceneObject;
            // A colour index can be used on HairColours directly because hair_color_list was
            // filled from that array in the same order.
            Assert.Equal(HairColours[colour.Value], hairObject.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!.color);
        }
        // the face is on the head model and on the body's second material
        var face = mc.head_texture!;
        // The texture's name is its asset path. Brown was set on the template, so finding it here
        // shows that the race reached the face lookup.
        Assert.Equal("Characters/Minigame/heads/mini_head_female_brown_adult", face.name);
        Assert.Same(face, mc.hair_bone!.transform.Find("Head" + head)!.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!.mainTexture);
        if (bodyRenderer) Assert.Same(face, mc.body_material_node!.GetComponent<MeshRenderer>()!.GetSharedMaterial(1)!.mainTexture);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Only_the_allowed_hair_models_are_ever_drawn_and_each_person_has_its_own_materials()
    {
        var generator = FixtureGenerator(true, true);
        Template(generator, "person");
        var seen = new HashSet<string?>();
        var materials = new HashSet<Material>();
        // With an even choice between two models, the chance that one is missing after 60 people
        // is 2 x 0.5^60, so the test needs no seed.
        for (int i = 0; i < 60; i++)
        {
            var mc = generator.generate_character("person")!.GetComponent<MinigameCharacter>()!;
            seen.Add(ChildNamed(mc.hair_bone!, "Hair"));
            materials.Add(mc.body_material_node!.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!);
        }
        Assert.Equal(new HashSet<string?> { "Hair2", "Hair5" }, seen);
        // Sixty different materials for sixty people mean that no two bodies share slot 0; a
        // shared one would change everybody's costume with each new person.
        Assert.Equal(60, materials.Count);
    }

    [Fact]
    public void A_custom_model_keeps_its_own_body_material_but_shows_the_face()
    {
        var generator = FixtureGenerator(true, true);
        var custom = new ObjectTemplate("Mascot");
        custom.Root.SetActive(false);
        var mc = custom.Root.AddComponent<MinigameCharacter>();
        // This model has no child called Model, which is how the last assertion tells it from the
        // base model.
        mc.hair_bone = new SceneObject("HairBone", custom.Root.transform);
        var body = new SceneObject("Body", custom.Root.transform);
        // Held in a variable so that the test can prove this very instance survives on the person
        // and is not swapped for a copy.
        var own = new Material(Shader.Find("Lit/Diffuse"), "Mascot suit");
        body.AddComponent<MeshRenderer>().sharedMaterials = new Material?[] { own, new Material(Shader.Find("Lit/Diffuse"), "Face") };
        mc.body_material_node = body;
        generator.custom_character_list.Add(mc);
        var ct = Template(generator, "mascot");
        ct.custom_character_index = 0;

        var person = generator.generate_character("mascot")!;
        var renderer = person.transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Same(own, renderer.GetSharedMaterial(0));
        // The template lists four costumes, so a null texture shows that none of them was painted
        // onto the custom suit.
        Assert.Null(own.mainTexture);
        Assert.Equal("Characters/Minigame/heads/mini_head_female_white_adult", renderer.GetSharedMaterial(1)!.mainTexture!.name);
        Assert.NotNull(person.GetComponent<MinigameCharacter>());
        // an index past the custom list uses the gendered base model
        ct.custom_character_index = 1;
        // The custom list has one entry, so 1 is the first index past its end.
        Assert.NotNull(generator.generate_character("mascot")!.transform.Find("Model"));
    }

    [Fact]
    public void A_missing_face_is_reported_and_the_person_is_built_without_one_and_a_fixed_face_wins()
    {
        var generator = FixtureGenerator(true, true);
        var ct = Template(generator, "stranger");
        // The end marker of the enum is written into the path as "num", and no face exists under
        // that name.
        ct.race = character_race.num;
        var mc = generator.generate_character("stranger")!.GetComponent<MinigameCharacter>()!;
        Assert.Null(mc.head_texture);
        Assert.Contains("head texture Characters/Minigame/heads/mini_head_female_num_adult not found!!!", log.Errors);

        var fixedFace = Texture.Solid(2, 2, new Color8(1, 2, 3, 255), "Painted face");
        // The race is still the marker, so a face lookup would fail again; getting this texture
        // shows that the fixed face takes precedence.
        ct.face_texture = fixedFace;
        Assert.Same(fixedFace, generator.generate_character("stranger")!.GetComponent<MinigameCharacter>()!.head_texture);
    }

    [Fact]
    public void Unknown_templates_give_no_person()
    {
        var generator = FixtureGenerator(true, true);
        Template(generator, "known");
        // A child without Character_Type. Asking for index 1 must give null just as index 5 does,
        // which lies past both children.
        new SceneObject("not a template", generator.transform);
        Assert.Null(generator.generate_character("unknown"));
        Assert.Contains(log.Errors, e => e.Contains("\"unknown\""));
        Assert.Equal("known", generator.generate_character(0)!.name);
        Assert.Null(generator.generate_character(1));
        Assert.Null(generator.generate_character(5));
    }

    [Fact]
    public void A_second_generator_removes_itself()
    {
        var first = new SceneObject("First").AddComponent<CharacterGenerator>();
        var second = new SceneObject("Second").AddComponent<CharacterGenerator>();
        host.Step();
        Assert.Same(first, CharacterGenerator.instance);
        // The variable still holds a reference; the comparison operator of the runtime is what
        // reports a destroyed object as null.
        Assert.True(second == null);
        // No frame is stepped before the next check, so the static instance has to be cleared
        // during destruction itself.
        RuntimeObject.DestroyImmediate(first.sceneObject);
        Assert.Null(CharacterGenerator.instance);
    }

    [Fact]
    public void Every_face_exists_and_every_template_of_the_game_builds_a_dressed_person()
    {
        // Each combination needs its face file, even one that no template uses. The end markers of
        // race and age are left out, while gender is taken unfiltered.
        foreach (var gender in Enum.GetValues<character_gender>())
            foreach (var race in Enum.GetValues<character_race>().Where(r => r != character_race.num))
                foreach (var age in Enum.GetValues<character_age>().Where(a => a != character_age.num))
                    Assert.True(AssetLibrary.Exists(CharacterGenerator.FacePath(gender, race, age), ".sprite.json"), $"{gender} {race} {age}");

        var generator = ContentGenerator();
        var templates = generator.transform.Children.Select(c => c.GetComponent<Character_Type>()).Where(c => c != null).ToList();
        // The count is pinned, so adding or removing a template in the prefab means changing this
        // number.
        Assert.Equal(21, templates.Count);
        Assert.Contains(templates, t => t!.sceneObject.name == "professor");
        foreach (var ct in templates)
        {
            var person = generator.generate_character(ct!.sceneObject.name)!;
            var mc = person.GetComponent<MinigameCharacter>()!;
            Assert.Equal(CharacterGenerator.FacePath(ct.gender, ct.race, ct.age), mc.head_texture!.name);
            Assert.Equal(HumanoidRig.ClipNames, mc.anim_names);
            Assert.Equal(2, mc.hair_bone!.transform.childCount - 2); // hair and head beside the collider and the grab point
            // the bag hangs on the person's own rig, not on the shared base model
            Assert.NotNull(mc.batyu_node);
            Assert.True(mc.batyu_node!.transform.IsChildOf(person.transform), $"{ct.sceneObject.name}: bag node outside the person");
            // the bare arms take the skin colour of the face
            var hand = mc.wrist_left!.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!;
            // Just the red channel is compared, rounded to two decimals, with the face sampled at
            // u 0.75 and v 0.5.
            Assert.Equal(mc.head_texture.Sample(new Vec2(0.75f, 0.5f)).r, hand.color.r, 2);
            RuntimeObject.DestroyImmediate(person);
        }
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
    }

    [Theory]
    [InlineData("Prefabs/Characters/Minigame/Props/AidBag")]
    [InlineData("Prefabs/Characters/Minigame/Props/TrashBag")]
    public void A_bag_hangs_on_the_back_of_a_generated_person_and_goes_with_it(string bagPath)
    {
        var bag = AssetLibrary.LoadTemplate(bagPath);
        Assert.NotNull(bag);
        var generator = ContentGenerator();
        foreach (var id in new[] { "male_white_adult", "female_black_adult" })
        {
            var person = generator.generate_character(id)!;
            var mc = person.GetComponent<MinigameCharacter>()!;
            var worn = bag!.Instantiate(mc.batyu_node!.transform, false);
            Assert.True(worn.GetComponent<MeshRenderer>()!.sharedMesh != null, $"{bagPath} has no mesh");
            // Behind the chest, between the hip and the head.
            var p = worn.transform.position - mc.hip!.transform.position;
            // The offset runs from the hip to the bag, and a negative dot product with the forward
            // direction means behind. An offset of (0, 0.3, -0.2) on a person facing (0, 0, 1)
            // gives -0.2.
            Assert.True(Vec3.Dot(p, person.transform.forward) < 0f, $"{id}: the bag hangs in front");
            Assert.InRange(worn.transform.position.y, mc.hip.transform.position.y, mc.head!.transform.position.y);
            // The worn bag is a child of the person's rig and must go with it at once, while the
            // loaded template stays usable for the next id.
            RuntimeObject.DestroyImmediate(person);
            Assert.True(worn == null, "the bag outlives its person");
        }
        Assert.Empty(log.Errors);
    }
}
