/*
 * Checks the game's sound content and the code that loads, renders and plays it. The content tests
 * read the "content" folder beside the test binaries through one library kept in a static field,
 * look groups up by name and render their variations to samples. The other tests feed small JSON
 * texts to the parser, or effects and envelopes straight to the synthesiser. The playback test
 * writes a wave file into a temporary folder and moves a mixer over a silent device by calling
 * Update with chosen time steps, so no real time passes.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Sound;

public class SoundContentTests
{
    /// <summary>
    /// Resolved from the folder of the test binaries, not the working directory, so it does not
    /// matter where the test runner is started.
    /// </summary>
    static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Every group the game plays by name; a missing one would be silent.</summary>
    public static TheoryData<string> GameGroups()
    {
        var names = new List<string>
        {
            "GUI/DialogButtonClicked", "GUI/Window Open", "GUI/Window Close", "GUI/Button Click", "GUI/Common",
            "GUI/LifeFilled", "GUI/PillarFall", "GUI/TextFall", "GUI/LittleStars", "GUI/LevelFailed",
            "GUI/Evaluation success 1", "GUI/Evaluation success 2", "GUI/Evaluation success", "GUI/Fireworks",
            "GUI/ComicImage", "GUI/ResourceIconArrived", "GUI/Smog", "GUI/Location unlocked", "GUI/Warning",
            "Resource/Planet", "Resource/Manpower", "Resource/Assets", "Resource/SuperPower", "Resource/Common",
            "Resource/Ongoing/Common", "Minigame/MissionStart", "Polaroid",
            "Story Dialog/Show left", "Story Dialog/Show right", "Story Dialog/Close",
            "Ruzez Ureru/Spin start", "Ruzez Ureru/Spin looped", "Ruzez Ureru/Gift spawn", "Ruzez Ureru/Spin cooldown",
            "Ruzez Ureru/Tap to continue", "Ruzez Ureru/Exit confirmed", "Ruzez Ureru/Zoom in", "Ruzez Ureru/Gift collect",
            "AidGame/Jungle", "AidGame/Desert", "AidGame/Urban", "AidGame/DropSlot", "AidGame/Impatient", "AidGame/GaveUp",
            "AidGame/RegistrationCompleted", "AidGame/RegistrationCompletedNastyPerson", "AidGame/TeleVanAPocakom",
            "AidGame/TotallyFull", "AidGame/ExitSatisfied", "AidGame/ExitUnhappy", "AidGame/Dropped",
            "Smog/Started", "Smog/Clean element", "Smog/Finished",
            "RescueGame/EarthQuake", "RescueGame/LightningAlert", "RescueGame/Lightning", "RescueGame/SuperHero",
            "Hat_zaj", "Kosar_tolas", "Shopping Cart/Reset", "Shopping Cart/Drop to cart", "Shopping Cart/Drop to invalid",
            "Shopping Cart/Drop to tray", "Shopping Cart/Drag start fail", "Shopping Cart/Drag start",
            "Calendar/Drag start fail", "Calendar/Drop to slot", "Calendar/Drop to invalid", "Calendar/Drop to tray",
        };
        // Adds 2 x 2 x 6 = 24 names, such as "RescueGame/Grab_Female_Child". The spelling must
        // match the group key in the content exactly as it is built here.
        foreach (var gender in new[] { "Female", "Male" })
            foreach (var age in new[] { "Child", "Adult" })
            {
                foreach (var call in new[] { "Grab", "DontDropMe", "Exit", "Dropped", "Falling" })
                    names.Add($"RescueGame/{call}_{gender}_{age}");
                names.Add($"RescueGame/Idle_{gender}_{age}");
            }
        var data = new TheoryData<string>();
        foreach (var n in names) data.Add(n);
        return data;
    }

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case; an instance field
    /// would load the content again for every name in the theory.
    /// </summary>
    static SoundLibrary? library;
    static SoundLibrary Library => library ??= SoundLibrary.Load(ContentDir);

    [Theory]
    [MemberData(nameof(GameGroups))]
    public void TheGameNamesAGroupThatExistsAndSoundsClean(string name)
    {
        var g = Library.GetGroup(name);
        Assert.NotNull(g);
        foreach (var v in g!.variations)
        {
            Assert.NotNull(v.synth);
            var pcm = SoundSynth.Render(v.synth!);
            Assert.All(pcm, s => Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f));
            // The absolute value lets a negative swing count as loudness. Max throws on an empty
            // array, so a variation that renders no samples fails here even though the range check
            // above passes on it.
            float peak = pcm.Max(MathF.Abs);
            Assert.True(peak > 0.05f, $"{name} is nearly silent (peak {peak})");
            // Loops run on without an envelope; one-shots must start and end at silence (no clicks).
            if (!g.loop)
            {
                Assert.True(MathF.Abs(pcm[0]) < 0.02f && MathF.Abs(pcm[^1]) < 0.02f, $"{name} clicks at an edge");
            }
        }
    }

    [Fact]
    public void TheContentFilesLoadCleanlyAndEveryPlaylistTrackIsAGroup()
    {
        using var log = new CapturingLogSink();
        // Loads afresh into the shared field instead of reading Library: a copy cached by an
        // earlier test case would have logged its warnings before this sink existed, and the
        // checks below would pass without having seen them.
        library = SoundLibrary.Load(ContentDir);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
        Assert.Empty(Library.CheckPlaylistTracks());
        foreach (var name in new[] { "Map playlist", "Ruzez Ureru playlist", "AidDistribution playlist", "Recycle playlist",
                     "Rescue playlist", "ShoppingCart playlist", "Calendar playlist" })
            Assert.NotNull(Library.GetPlaylist(name));
    }

    [Fact]
    public void RenderingIsDeterministicAndSizedByTheDuration()
    {
        var fx = SynthEffect.Parse(JsonParser.Parse("""{ "synth": "noise", "frequency": 800, "frequencyEnd": 200, "duration": 0.25, "seed": 3 }"""), "t")!;
        var a = SoundSynth.Render(fx);
        var b = SoundSynth.Render(fx);
        Assert.Equal(a, b);
        // The length is the duration times the sample rate, cut down to a whole number of samples.
        Assert.Equal((int)(0.25f * SoundSynth.SampleRate), a.Length);
        // Changes the same effect object in place, so the samples must depend on the seed's
        // present value; a result cached per object would fail the next check.
        fx.seed = 4;
        Assert.NotEqual(a, SoundSynth.Render(fx));
    }

    [Theory]
    [InlineData(0.01f, 0.05f, 0.5f, 0.1f, 1.0f)]  // stages fit
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.4f)]    // stages longer than the note are squeezed
    public void TheEnvelopeRisesToItsPeakAndEndsSilent(float attack, float decay, float sustain, float release, float seconds)
    {
        var env = new SynthEnvelope(attack, decay, sustain, release);
        // In the first case attack, decay and release take 0.16 s of a 1 s note. In the second
        // they add up to 1.5 s for a 0.4 s note, yet the level must still reach its peak and
        // return to silence inside these n samples.
        int n = (int)(seconds * SoundSynth.SampleRate);
        var levels = Enumerable.Range(0, n).Select(i => SoundSynth.EnvelopeAt(env, i, n)).ToArray();
        Assert.Equal(0f, levels[0], 3);
        // The level is read at whole sample indices, so the exact peak can fall between two of
        // them; slightly under 1 is accepted.
        Assert.True(levels.Max() > 0.95f);
        Assert.True(levels[^1] < 0.01f);
        Assert.All(levels, l => Assert.InRange(l, 0f, 1f));
    }

    [Theory]
    [InlineData("""{ "groups": { "A": { "synth": "bell", "duration": 1 } } }""", "unknown synth")]
    [InlineData("""{ "groups": { "A": { "variations": [] } } }""", "no usable variation")]
    [InlineData("""{ "groups": { "A": { "file": "Sound/a.mp3" } } }""", "not a .wav or .ogg")]
    [InlineData("""{ "groups": [1, 2] }""", "no \"groups\" object")]
    [InlineData("""{ "groups": { "A": 3 } }""", "not an object")]
    public void BadGroupsAreLoggedAndSkipped(string json, string message)
    {
        // The sink has to exist before the text is parsed, because the errors are logged during
        // that call. Parsing bad input must not throw: it still returns a library, in which "A" is
        // simply absent.
        using var log = new CapturingLogSink();
        var lib = SoundLibrary.FromText(json);
        Assert.Null(lib.GetGroup("A"));
        Assert.Contains(log.Errors, e => e.Contains(message));
    }

    [Fact]
    public void OutOfRangeNumbersAreClampedWithAWarning()
    {
        using var log = new CapturingLogSink();
        // Three bad values give three warnings: frequency 5 is raised to 20, duration -1 becomes
        // 0.001, and the unknown waveform falls back to a sine. The group itself stays usable.
        var lib = SoundLibrary.FromText("""{ "groups": { "A": { "synth": "tone", "frequency": 5, "duration": -1, "waveform": "zigzag" } } }""");
        var fx = lib.GetGroup("A")!.variations[0].synth!;
        Assert.Equal(20f, fx.frequencies[0]);
        Assert.Equal(0.001f, fx.duration);
        Assert.Equal(SynthWaveform.Sine, fx.waveform);
        Assert.Equal(3, log.Warnings.Count());
    }

    [Fact]
    public void SoundFilesPlayForTheirLengthAndPathsMayNotLeaveTheContentFolder()
    {
        // The random suffix keeps test runs that share the temp folder from writing into, or
        // deleting, each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "orvanta-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Sound"));
        try
        {
            WriteWav(Path.Combine(dir, "Sound", "beep.wav"), sampleRate: 8000, frames: 6000); // 0.75 s
            var lib = SoundLibrary.FromText("""
                { "groups": { "Beep": { "file": "Sound/beep.wav" }, "Escape": { "file": "../outside.wav" } } }
                """, null, dir);
            // Opened after the library is parsed, so the path error expected at the end has to
            // come from the mixer's work and not from reading the JSON.
            using var log = new CapturingLogSink();
            var device = new SilentSoundDevice();
            using var mixer = new SoundMixer(device, lib);
            var h = mixer.Play("Beep")!;
            mixer.Update(0.1f); // the first update only starts the voice
            // Brings the voice to 0.7 s of its 0.75 s, so it still plays; the 0.1 s update after
            // it passes the end.
            mixer.Update(0.7f);
            Assert.True(h.IsPlaying);
            mixer.Update(0.1f);
            Assert.False(h.IsPlaying);

            Assert.Null(mixer.Play("Escape"));
            Assert.Contains(log.Errors, e => e.Contains("not a path inside the content folder"));
        }
        finally
        {
            // The mixer and sink are declared inside the try block, so they are disposed before
            // the folder is deleted, also when an assertion fails.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Writes a mono 16-bit PCM wave file of silence, since the test needs its length and not its
    /// sound. With 6000 frames the data chunk is 12000 bytes and the RIFF size field 12036: the 36
    /// header bytes that follow that field plus the data.
    /// </summary>
    static void WriteWav(string path, int sampleRate, int frames)
    {
        using var w = new BinaryWriter(File.Create(path));
        int dataBytes = frames * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // BinaryWriter chooses the field width from the argument type, so the short casts matter:
        // without them the two-byte format fields would take four bytes and shift the rest of the
        // header.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
    }
}
