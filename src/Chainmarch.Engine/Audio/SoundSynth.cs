using System.Text.Json.Serialization;

namespace Chainmarch.Engine.Audio;

public enum Waveform { Square, Saw, Triangle, Sine, Noise }

/// <summary>One voice of a synthesised sound: an oscillator with an envelope, a pitch slide and a filter.</summary>
public sealed class SynthVoice
{
    public Waveform wave = Waveform.Square;
    /// <summary>Square duty cycle, 0..1.</summary>
    public float duty = 0.5f;
    public float frequency = 440f;
    /// <summary>Frequency reached at the end of the sound; equal to frequency for no slide.</summary>
    public float frequencyEnd = float.NaN;
    /// <summary>Seconds after the voice starts.</summary>
    public float delay;
    public float attack = 0.005f;
    public float decay = 0.05f;
    public float sustain = 0.6f;
    public float sustainTime = 0.05f;
    public float release = 0.1f;
    public float volume = 0.5f;
    public float vibratoDepth;
    public float vibratoRate = 6f;
    /// <summary>One-pole low-pass cutoff in Hz; 0 turns it off.</summary>
    public float lowPass;
    /// <summary>One-pole high-pass cutoff in Hz; 0 turns it off.</summary>
    public float highPass;
    /// <summary>Bit-crush the voice to this many levels (0 = off) for a harsher retro tone.</summary>
    public int crush;

    [JsonIgnore] public float Length => delay + attack + decay + sustainTime + release;
}

/// <summary>A sound made of voices, mixed into one clip.</summary>
public sealed class SoundDefinition
{
    public string name = "";
    public List<SynthVoice> voices = new();
    public float gain = 1f;
    /// <summary>Random pitch spread (fraction) baked into each variation.</summary>
    public float pitchJitter;
    public int variations = 1;
}

/// <summary>Renders sound definitions into clips. Deterministic for a given seed.</summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static AudioClip Render(SoundDefinition def, int variation = 0)
    {
        float length = 0f;
        foreach (var v in def.voices) length = MathF.Max(length, v.Length);
        int count = Math.Max(1, (int)MathF.Ceiling(length * SampleRate));
        var mix = new float[count];
        var rng = new Random(HashCode.Combine(def.name.GetHashCode(StringComparison.Ordinal) & 0x7fffffff, variation));
        float pitch = 1f + (variation == 0 ? 0f : (float)(rng.NextDouble() * 2 - 1) * def.pitchJitter);
        foreach (var v in def.voices) RenderVoice(v, mix, pitch, rng);
        float peak = 0f;
        for (int i = 0; i < count; i++)
        {
            mix[i] *= def.gain;
            peak = MathF.Max(peak, MathF.Abs(mix[i]));
        }
        if (peak > 1f)
            for (int i = 0; i < count; i++) mix[i] /= peak;
        // a few samples of fade at the end avoid clicks
        int fade = Math.Min(64, count);
        for (int i = 0; i < fade; i++) mix[count - 1 - i] *= i / (float)fade;
        return new AudioClip(variation == 0 ? def.name : $"{def.name}#{variation}", SampleRate, mix);
    }

    static void RenderVoice(SynthVoice v, float[] mix, float pitch, Random rng)
    {
        int start = (int)(v.delay * SampleRate);
        float dur = v.attack + v.decay + v.sustainTime + v.release;
        int n = (int)(dur * SampleRate);
        float f0 = v.frequency * pitch;
        float f1 = (float.IsNaN(v.frequencyEnd) ? v.frequency : v.frequencyEnd) * pitch;
        double phase = 0;
        float lp = 0f, hpIn = 0f, hpOut = 0f, noise = 0f;
        float lpA = v.lowPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * v.lowPass / SampleRate) : 1f;
        float hpRc = v.highPass > 0 ? 1f / (2f * MathF.PI * v.highPass) : 0f;
        float hpA = v.highPass > 0 ? hpRc / (hpRc + 1f / SampleRate) : 0f;
        for (int i = 0; i < n && start + i < mix.Length; i++)
        {
            float t = i / (float)SampleRate;
            float k = dur > 0 ? t / dur : 0f;
            // exponential slide sounds more natural than linear for pitch
            float f = f0 > 0 && f1 > 0 ? f0 * MathF.Pow(f1 / f0, k) : f0 + (f1 - f0) * k;
            if (v.vibratoDepth > 0) f *= 1f + v.vibratoDepth * MathF.Sin(2f * MathF.PI * v.vibratoRate * t);
            double prev = phase;
            phase += f / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float s = v.wave switch
            {
                Waveform.Square => p < v.duty ? 1f : -1f,
                Waveform.Saw => 2f * p - 1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                _ => NextNoise(ref noise, prev, phase, rng),
            };
            if (v.crush > 1) s = MathF.Round(s * v.crush) / v.crush;
            if (v.lowPass > 0) { lp += lpA * (s - lp); s = lp; }
            if (v.highPass > 0) { hpOut = hpA * (hpOut + s - hpIn); hpIn = s; s = hpOut; }
            mix[start + i] += s * Envelope(v, t) * v.volume;
        }
    }

    // noise holds a random value per oscillator cycle, so its pitch setting still colours it
    static float NextNoise(ref float held, double prev, double now, Random rng)
    {
        if (Math.Floor(prev) != Math.Floor(now) || held == 0f) held = (float)(rng.NextDouble() * 2 - 1);
        return held;
    }

    static float Envelope(SynthVoice v, float t)
    {
        if (t < v.attack) return v.attack > 0 ? t / v.attack : 1f;
        t -= v.attack;
        if (t < v.decay) return 1f - (1f - v.sustain) * (t / v.decay);
        t -= v.decay;
        if (t < v.sustainTime) return v.sustain;
        t -= v.sustainTime;
        return v.release > 0 ? MathF.Max(0f, v.sustain * (1f - t / v.release)) : 0f;
    }
}
