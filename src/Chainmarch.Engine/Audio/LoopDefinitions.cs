namespace Chainmarch.Engine.Audio;

/// <summary>A looping background bed: filtered noise layers plus sparse random sounds, laid out from a fixed seed.</summary>
public sealed class AmbienceDefinition
{
    public string name = "";
    /// <summary>Other names the loop answers to, such as the cue that starts it.</summary>
    public List<string> aliases = new();
    public float duration = 12f;
    public int seed = 1;
    public List<NoiseBed> beds = new();
    public List<AmbienceEvent> events = new();
    public float echoDelay;
    public float echoFeedback = 0.35f;
    public float echoMix = 0.3f;
    /// <summary>Peak level of the finished loop.</summary>
    public float normalize = 0.4f;
}

/// <summary>Noise through a low and high pass, with a slow swell of level and cutoff (wind, water, rumble).</summary>
public sealed class NoiseBed
{
    public float volume = 0.5f;
    public float lowPass = 1000f;
    public float highPass;
    /// <summary>Second low-pass stage for a steeper, darker bed (0 = off).</summary>
    public float lowPass2;
    /// <summary>Swells per loop; whole numbers keep the loop seamless.</summary>
    public int swellCycles = 2;
    /// <summary>How far the level dips at the swell's low point, 0..1.</summary>
    public float swellDepth = 0.3f;
    /// <summary>How far the low-pass cutoff moves with the swell, as a fraction of it.</summary>
    public float sweep;
    public float swellPhase;
}

/// <summary>A sound dropped into the loop count times at random spots, each a short phrase of repeats.</summary>
public sealed class AmbienceEvent
{
    public SynthVoice voice = new();
    public int count = 4;
    /// <summary>Random pitch spread, in semitones either way.</summary>
    public float pitchSpread = 2f;
    /// <summary>Random level spread as a fraction (0.3 = 70% to 100%).</summary>
    public float volumeSpread = 0.3f;
    public int repeat = 1;
    public float repeatGap = 0.15f;
    /// <summary>Semitones added per repeat inside a phrase.</summary>
    public float repeatPitchStep;
    /// <summary>Extra random repeats, 0..repeatSpread more than repeat.</summary>
    public int repeatSpread;
}

/// <summary>A looping tune: tracks of step patterns played by one voice each at a shared tempo.</summary>
public sealed class MusicDefinition
{
    public string name = "";
    public List<string> aliases = new();
    public float tempo = 90f;
    /// <summary>Steps per beat: 4 makes a step a sixteenth note, 2 an eighth.</summary>
    public int stepsPerBeat = 4;
    public int seed = 1;
    public List<MusicTrack> tracks = new();
    public float normalize = 0.3f;
}

/// <summary>
/// One part of a tune. Steps are space separated: a note ("C4", "F#3", "Bb2"), a chord ("C3+E3+G3"), "x" for the
/// voice's own pitch, "." for a rest and "-" to hold the note before. "|" is ignored, for bar lines. A ":0.5"
/// suffix sets that note's level. Shorter tracks repeat to fill the longest one.
/// </summary>
public sealed class MusicTrack
{
    public string name = "";
    public SynthVoice voice = new();
    public List<string> bars = new();
    public float volume = 1f;
    public int transpose;
    /// <summary>Fraction of the note's steps the voice is held before its release.</summary>
    public float gate = 0.85f;
    /// <summary>Play the voice's own envelope instead of stretching it to the note (drums).</summary>
    public bool oneShot;
    /// <summary>Random level spread per note, so repeats do not sound machine-stamped.</summary>
    public float humanize = 0.1f;
    /// <summary>Echo time in steps (0 = none).</summary>
    public float echoSteps;
    public float echoFeedback = 0.3f;
    public float echoMix = 0.25f;
}
