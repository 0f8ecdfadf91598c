/*
 * Covers SoundLibrary from loading JSON to cached clips, and LoopSynth, which renders tunes. Every
 * test listens to the log from its constructor until Dispose, and Problems returns the messages
 * above Info, so a test can demand silence or a particular complaint. Some tests use the shipped
 * content, others write broken files to a temporary folder of their own. Most load with prerender
 * off, so clips are rendered when asked for; one waits for the background render.
 */
using System.Text.RegularExpressions;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Audio;

namespace Chainmarch.Engine.Tests.Audio;

public sealed class SoundLibraryTests : IDisposable
{
    readonly IDisposable listening;
    readonly List<(LogLevel level, string message)> log = new();
    readonly string temp = Path.Combine(Path.GetTempPath(), "chainmarch-sound-" + Guid.NewGuid().ToString("N"));

    public SoundLibraryTests()
    {
        Log.Console = false;
        listening = Log.Listen(OnLog);
    }

    public void Dispose()
    {
        listening.Dispose();
        if (Directory.Exists(temp)) Directory.Delete(temp, true);
    }

    /// <summary>
    /// Messages may arrive from another thread while a test reads the list, so writing and reading
    /// take the same lock.
    /// </summary>
    void OnLog(LogLevel level, string message) { lock (log) log.Add((level, message)); }

    /// <summary>
    /// ToList runs inside the lock, so callers get a snapshot that later messages cannot change.
    /// </summary>
    List<string> Problems() { lock (log) return log.Where(l => l.level != LogLevel.Info).Select(l => l.message).ToList(); }

    /// <summary>
    /// Shared by the tests that only look clips up. Whatever loading logs goes to the listeners
    /// active at first use, so tests that check the log load their own library.
    /// </summary>
    static readonly Lazy<SoundLibrary> content = new(() => SoundLibrary.Load(prerender: false));

    // the cue list lives in the game's enum; reading its source keeps this test from going stale when a cue is added
    static List<string> CueNames()
    {
        var file = Path.Combine(ContentPaths.Root, "..", "src", "Chainmarch.Game", "Sound", "SoundEvent.cs");
        // Matches only entries written as a name, an explicit number and a comma on one line.
        var names = Regex.Matches(File.ReadAllText(file), @"^\s*(\w+)\s*=\s*\d+\s*,", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToList();
        // Guards against entries the pattern misses, which would otherwise go untested; the number
        // has to change along with the enum.
        Assert.Equal(36, names.Count);
        return names;
    }

    static float Peak(AudioClip clip) => clip.Samples.Max(MathF.Abs);

    [Fact]
    public void Content_loads_without_complaint_and_every_cue_renders_audible_bounded_samples()
    {
        var library = SoundLibrary.Load(prerender: false);
        Assert.Empty(Problems());

        foreach (var cue in CueNames().Where(c => c != "None")) // None is the cue for silence
        {
            Assert.True(library.Has(cue), $"no sound for {cue}");
            // Clips are rendered on request here, so every variation has to be fetched before the
            // log is checked a second time.
            for (int v = 0; v < library.VariationCount(cue); v++)
            {
                var clip = library.Get(cue, v);
                Assert.NotNull(clip);
                Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) < 1f, $"{cue}: sample {s}"));
                Assert.True(Peak(clip) > 0.1f, $"{cue} is too quiet: peak {Peak(clip)}");
                // Ambient cues resolve to long loops, so the three-second limit applies only to
                // the others.
                bool ambience = cue.StartsWith("Ambient", StringComparison.Ordinal);
                Assert.True(ambience || clip.Duration < 3f, $"{cue} lasts {clip.Duration} s");
            }
        }
        Assert.Empty(Problems());
    }

    [Theory]
    [InlineData("Coin")]
    [InlineData("UiClick")]
    public void Coins_and_clicks_come_in_distinct_variations(string cue)
    {
        var library = content.Value;
        int n = library.VariationCount(cue);
        Assert.True(n >= 3, $"{cue} has {n} variations");
        var clips = Enumerable.Range(0, n).Select(v => library.Get(cue, v)!).ToList();
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
                Assert.NotEqual(clips[a].Samples, clips[b].Samples);
        // out-of-range variations wrap instead of failing, and a random pick is one of the set
        Assert.Same(clips[1], library.Get(cue, n + 1));
        // C#'s % keeps the sign, so a negative index needs more than a plain remainder: with 3
        // variations, -1 must give index 2.
        Assert.Same(clips[n - 1], library.Get(cue, -1));
        Assert.Contains(library.GetRandomVariation(cue, new Random(3)), clips);
    }

    [Fact]
    public void Loops_are_seamless_quiet_and_of_their_intended_length()
    {
        var library = content.Value;
        foreach (var (name, min, max) in new[]
                 {
                     ("forest", 8f, 20f), ("cave", 8f, 20f), ("night", 8f, 20f), ("swamp", 8f, 20f),
                     ("music_world", 30f, 60f), ("music_fight", 30f, 60f), // long enough that the repeat is not heard as one
                 })
        {
            var clip = library.GetLoop(name);
            Assert.NotNull(clip);
            Assert.InRange(clip.Duration, min, max);
            var s = clip.Samples;
            // An average away from zero means a constant offset in the wave, which wastes headroom
            // and can click when the loop starts or stops.
            Assert.True(MathF.Abs((float)s.Average()) < 1e-3f, $"{name} has DC");
            Assert.True(Peak(clip) <= 0.5f, $"{name} peaks at {Peak(clip)}, loud for a background loop");
            // the step from the last sample back to the first must look like any other step, not a click
            var steps = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            float wrap = MathF.Abs(s[0] - s[^1]);
            // With the steps sorted, this index is the 99th percentile. The join may be no larger
            // than that, which keeps a few extreme steps inside the loop from excusing a click.
            Assert.True(wrap <= steps[(int)(steps.Length * 0.99)], $"{name} clicks at the join: {wrap}");
        }
        // ambience cues resolve to their loops, so the player can treat every cue alike
        Assert.Same(library.GetLoop("swamp"), library.Get("AmbientSwamp"));
        Assert.Same(library.GetLoop("cave"), library.GetLoop("AmbientCave"));
    }

    [Fact]
    public void A_note_ringing_past_the_end_of_a_tune_wraps_to_its_start()
    {
        // At 120 beats a minute and one step per beat, the four steps last 0.5 s each, 2 s in all.
        // The bell starts at 1.5 s, and its envelope of about 0.8 s runs some 0.3 s past the end.
        var music = new MusicDefinition
        {
            name = "wrap",
            tempo = 120,
            stepsPerBeat = 1,
            tracks =
            {
                new MusicTrack
                {
                    name = "bell", humanize = 0, oneShot = true,
                    voice = new SynthVoice { wave = Waveform.Sine, frequency = 440, attack = 0.001f, decay = 0.1f, sustain = 0.5f, sustainTime = 0.2f, release = 0.5f },
                    bars = { ". . . A4" },
                },
            },
        };
        var clip = LoopSynth.RenderMusic(music);
        Assert.Equal(2f, clip.Duration, 2);
        // the first beat is a rest, yet the last note's release is heard there
        Assert.True(clip.Samples.Take(SoundSynth.SampleRate / 4).Max(MathF.Abs) > 0.05f);
    }

    [Fact]
    public void Unreadable_files_and_broken_sounds_are_logged_and_skipped()
    {
        Directory.CreateDirectory(temp);
        // In the $$ string below, double braces insert this text while single ones stay literal
        // JSON.
        const string blip = """{ "name": "Blip", "voices": [ { "wave": "sine", "frequency": 600 } ] }""";
        File.WriteAllText(Path.Combine(temp, "a_good.json"), $$"""{ "sounds": [ {{blip}} ] }""");
        File.WriteAllText(Path.Combine(temp, "b_corrupt.json"), """{ "sounds": [ { "name": "Lost", """);
        // The misspelt key must be reported, not ignored, or the sound would be lost without a
        // word.
        File.WriteAllText(Path.Combine(temp, "c_typo.json"), """{ "sounds": [ { "name": "Typo", "voicez": [] } ] }""");
        File.WriteAllText(Path.Combine(temp, "d_empty.json"), "{}");
        // Bad entries cost only themselves: "Kept" comes last and must still load. The second
        // "Blip" is valid on its own and is refused only as a duplicate, which relies on
        // a_good.json being read before this file.
        File.WriteAllText(Path.Combine(temp, "e_mixed.json"), """
            { "sounds": [
                { "name": "NaN", "voices": [ { "frequency": "NaN" } ] },
                { "name": "Backwards", "voices": [ { "release": -1 } ] },
                { "name": "Forever", "voices": [ { "sustainTime": 3600 } ] },
                { "name": "Mute", "voices": [] },
                { "name": "Blip", "voices": [ { "frequency": 100, "sustainTime": 2 } ] },
                { "name": "Kept", "voices": [ { "wave": "noise", "frequency": 8000 } ] }
            ] }
            """);
        File.WriteAllText(Path.Combine(temp, "f_wind.json"), """{ "ambience": { "duration": 2, "beds": [ { "lowPass": 500 } ] } }""");
        File.WriteAllText(Path.Combine(temp, "g_long.json"), """{ "ambience": { "name": "long", "duration": 9999, "beds": [ {} ] } }""");

        var library = SoundLibrary.Load(temp, prerender: false);

        Assert.Equal(new[] { "Blip", "Kept" }, library.SoundNames.Order());
        // The duplicate sustains for 2 s, so a duration under one second shows which of the two
        // was kept.
        Assert.True(library.Get("Blip")!.Duration < 1f, "the first Blip is kept");
        Assert.Equal(new[] { "f_wind" }, library.LoopNames); // a nameless loop takes its file's name
        Assert.NotNull(library.GetLoop("f_wind"));
        var problems = Problems();
        // Faults that spoil a whole file are looked up by file name, those of a single sound or
        // loop by its quoted name.
        foreach (var expected in new[] { "b_corrupt.json", "c_typo.json", "d_empty.json", "'NaN'", "'Backwards'", "'Forever'", "'Mute'", "'Blip'", "'long'" })
            Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_names_and_a_missing_folder_give_silence_with_one_log_line_each()
    {
        // This test never creates the temp folder, so the path is sure to be missing.
        var library = SoundLibrary.Load(Path.Combine(temp, "nowhere"), prerender: false);
        Assert.Empty(library.SoundNames);
        Assert.Null(library.Get("Coin"));
        Assert.Null(library.Get("Coin", 2));
        Assert.Null(library.GetLoop("Coin"));
        Assert.Null(library.GetRandomVariation("Coin", new Random(1)));
        var problems = Problems();
        Assert.Single(problems, p => p.Contains("nowhere", StringComparison.Ordinal));
        // All four lookups above ask for "Coin", yet a missing name is reported once, not per
        // call.
        Assert.Single(problems, p => p.Contains("'Coin'", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Background_render_fills_the_cache_the_lookups_use()
    {
        var library = SoundLibrary.Load();
        // The time limit turns a stuck render into a failure instead of a hanging test run.
        await library.Prerendered.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Same(library.GetLoop("music_fight"), library.GetLoop("music_fight"));
        Assert.Same(library.Get("Coin", 2), library.Get("Coin", 2));
    }

    /// <summary>
    /// Pitches are equal-tempered from A4: F#3 lies 15 semitones below, 440 * 2^(-15/12) = 185. An
    /// expected 0 stands for null, given for an unknown letter, a missing octave, or one that is
    /// negative or has two digits.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#3", 185.00f)]
    [InlineData("Bb2", 116.54f)]
    [InlineData("c5", 523.25f)]
    [InlineData("H2", 0f)]
    [InlineData("C", 0f)]
    [InlineData("C#", 0f)]
    [InlineData("C10", 0f)]
    [InlineData("D-1", 0f)]
    public void Note_names_turn_into_frequencies(string note, float hz)
    {
        var f = LoopSynth.NoteFrequency(note);
        if (hz == 0f) Assert.Null(f);
        else Assert.Equal(hz, f!.Value, 0.01f);
    }

    [Fact]
    public void A_misspelt_step_plays_as_a_rest_and_is_reported()
    {
        // The valid notes around "Q4" must still sound, so one typo does not silence the track.
        var music = new MusicDefinition
        {
            name = "typo",
            tracks = { new MusicTrack { name = "lead", voice = new SynthVoice { wave = Waveform.Triangle }, bars = { "C4 Q4 - E4" } } },
        };
        var clip = LoopSynth.RenderMusic(music);
        Assert.True(Peak(clip) > 0.1f);
        Assert.Single(Problems(), p => p.Contains("'Q4'", StringComparison.Ordinal));
    }
}
