/*
 * Tests the path from an AudioSource component through the game loop's audio to a device, and the
 * synth that renders the clips. The constructor gives each test a loaded scene and a
 * SilentAudioDevice, whose OneShots and Loops record what would have been heard. The synth tests
 * need neither and call SoundSynth directly.
 */
using Chainmarch.Engine.Audio;
using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.Audio;

public class AudioTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so this scope must stay above the loop to be open
    /// before GameLoop is constructed.
    /// </summary>
    readonly ThreadContextScope threadContext = new();

    public void Dispose() => threadContext.Dispose();

    readonly GameLoop loop = new();
    readonly SilentAudioDevice device = new();

    /// <summary>
    /// The empty scene is loaded at once so that the tests have somewhere to create entities.
    /// </summary>
    public AudioTests()
    {
        Log.Console = false;
        loop.Scenes.Register("a", 0, _ => { });
        loop.Scenes.LoadSceneImmediate("a");
        loop.Audio.Attach(device);
    }

    /// <summary>
    /// The non-zero pitchJitter leaves room for numbered variations to differ.
    /// </summary>
    static SoundDefinition Blip(string name = "blip") => new()
    {
        name = name,
        pitchJitter = 0.1f,
        voices = { new SynthVoice { wave = Waveform.Square, frequency = 660, frequencyEnd = 990, sustainTime = 0.05f } },
    };

    [Fact]
    public void One_shots_overlap_and_the_loop_follows_the_source_volume_and_lifetime()
    {
        var clip = SoundSynth.Render(Blip());
        var source = loop.CreateEntity("speaker").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        // The volume of a shot is multiplied by that of the source: 0.5 * 1 and 0.5 * 0.5 = 0.25.
        Assert.Equal(new[] { 0.5f, 0.25f }, device.OneShots.Select(s => s.volume));

        source.clip = clip;
        source.loop = true;
        source.Play();
        Assert.Single(device.Loops);
        // A change of volume must reach the loop already playing, without another call to Play.
        source.Volume = 0.2f;
        Assert.Equal(0.2f, device.Loops.Values.Single().volume);

        source.Entity.SetActive(false);
        Assert.Empty(device.Loops);
    }

    [Theory]
    [InlineData(false, LogLevel.Warning, "No sound device")]
    [InlineData(true, LogLevel.Info, "muted")]
    public void A_silent_output_is_told_once_when_attached(bool muted, LogLevel level, string says)
    {
        var lines = new List<(LogLevel level, string text)>();
        // The sink keeps only messages containing "silent", so other log lines from the new loop
        // do not upset the count.
        Action<LogLevel, string> sink = (l, m) => { if (m.Contains("silent")) lines.Add((l, m)); };
        var listening = Log.Listen(sink);
        try
        {
            var fresh = new GameLoop();
            fresh.Audio.Attach(new SilentAudioDevice { Muted = muted });
            // The second silent device must add no line, and neither may the recording device
            // after it.
            fresh.Audio.Attach(new SilentAudioDevice { Muted = muted });
            fresh.Audio.Attach(new RecordingAudioDevice());
        }
        finally { listening.Dispose(); }
        var line = Assert.Single(lines);
        Assert.Equal(level, line.level);
        Assert.Contains(says, line.text);
    }

    [Fact]
    public void Silent_volume_plays_nothing()
    {
        var source = loop.CreateEntity("speaker").AddComponent<AudioSource>();
        source.Volume = 0f;
        source.PlayOneShot(SoundSynth.Render(Blip()));
        Assert.Empty(device.OneShots);
    }

    [Theory]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Noise)]
    public void Synth_renders_bounded_audible_samples_of_the_voice_length(Waveform wave)
    {
        var def = new SoundDefinition
        {
            name = "t",
            gain = 3f, // forces the normaliser
            voices = { new SynthVoice { wave = wave, frequency = 220, lowPass = 4000, highPass = 60 } },
        };
        var clip = SoundSynth.Render(def);
        Assert.Equal(def.voices[0].Length, clip.Duration, 2);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // The lower bound matters as much as the range above, which a clip of pure silence would
        // also pass.
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f);
    }

    [Fact]
    public void Variations_differ_but_each_renders_the_same_every_time()
    {
        var def = Blip();
        var a = SoundSynth.Render(def, 1);
        var b = SoundSynth.Render(def, 2);
        // Samples are compared by content, because each Render call may return its own clip.
        Assert.Equal(a.Samples, SoundSynth.Render(def, 1).Samples);
        Assert.NotEqual(a.Samples, b.Samples);
    }
}
