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
    /// <summary>Bends decay and release: 1 is linear, higher falls away faster, which makes hits punchier.</summary>
    public float curve = 1f;
    /// <summary>Semitone steps played in turn over the base pitch (null = none), for jingles and trills.</summary>
    public float[]? arpeggio;
    /// <summary>Arpeggio steps per second.</summary>
    public float arpeggioRate = 12f;
    /// <summary>Cycle the arpeggio; otherwise it holds on its last step.</summary>
    public bool arpeggioLoop;
    /// <summary>Amplitude wobble, 0..1; crackle, croaks and cricket chirps.</summary>
    public float tremoloDepth;
    public float tremoloRate = 10f;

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
    /// <summary>Seconds between echoes; 0 = no echo.</summary>
    public float echoDelay;
    public float echoFeedback = 0.35f;
    public float echoMix = 0.3f;
    /// <summary>High-pass on the whole mix in Hz (0 = off); removes the DC of narrow squares.</summary>
    public float highPass;
    /// <summary>Scale the mix so its peak sits here (0 = leave the level alone).</summary>
    public float normalize;
}

/// <summary>Renders sound definitions into clips. Deterministic for a given seed.</summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static AudioClip Render(SoundDefinition def, int variation = 0)
    {
        float length = 0f;
        foreach (var v in def.voices) length = MathF.Max(length, v.Length);
        length += EchoTail(def);
        int count = Math.Max(1, (int)MathF.Ceiling(length * SampleRate));
        var mix = new float[count];
        var rng = new Random(unchecked(StableHash(def.name) * 397 + variation));
        float pitch = 1f + (variation == 0 ? 0f : (float)(rng.NextDouble() * 2 - 1) * def.pitchJitter);
        foreach (var v in def.voices) RenderVoice(v, mix, (int)(v.delay * SampleRate), pitch, 1f, rng, false, v.sustainTime);
        if (def.highPass > 0) HighPass(mix, def.highPass);
        if (def.echoDelay > 0) Echo(mix, def.echoDelay, def.echoFeedback, def.echoMix, false);
        float peak = 0f;
        for (int i = 0; i < count; i++)
        {
            mix[i] *= def.gain;
            peak = MathF.Max(peak, MathF.Abs(mix[i]));
        }
        float scale = def.normalize > 0 && peak > 0 ? MathF.Min(def.normalize, 1f) / peak : peak > 1f ? 1f / peak : 1f;
        if (scale != 1f)
            for (int i = 0; i < count; i++) mix[i] *= scale;
        if (def.echoDelay > 0)
        {
            // echoes leave a long near-silent tail; cut it at -60 dB of the peak
            float floor = peak * scale * 0.001f;
            int end = count;
            while (end > 1 && MathF.Abs(mix[end - 1]) < floor) end--;
            if (end < count) { Array.Resize(ref mix, end); count = end; }
        }
        // a few samples of fade at the end avoid clicks
        int fade = Math.Min(64, count);
        for (int i = 0; i < fade; i++) mix[count - 1 - i] *= i / (float)fade;
        return new AudioClip(variation == 0 ? def.name : $"{def.name}#{variation}", SampleRate, mix);
    }

    // string.GetHashCode and HashCode.Combine change per process; sounds should not
    internal static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return (int)(h & 0x7fffffff);
    }

    static float EchoTail(SoundDefinition def)
    {
        if (def.echoDelay <= 0 || def.echoMix <= 0) return 0f;
        float fb = Math.Clamp(def.echoFeedback, 0f, 0.9f);
        int repeats = fb <= 0.01f ? 1 : (int)MathF.Ceiling(MathF.Log(0.03f) / MathF.Log(fb));
        return MathF.Min(def.echoDelay * Math.Clamp(repeats, 1, 8), 1f);
    }

    /// <summary>Adds one voice into mix from start on, pitch-scaled; wrap writes past the end back at the start (loops).</summary>
    internal static void RenderVoice(SynthVoice v, float[] mix, int start, float pitch, float gain, Random rng, bool wrap, float sustainTime)
    {
        sustainTime = MathF.Max(0f, sustainTime);
        float dur = v.attack + v.decay + sustainTime + v.release;
        int n = (int)(dur * SampleRate);
        if (wrap) n = Math.Min(n, mix.Length);
        float f0 = v.frequency * pitch;
        float f1 = (float.IsNaN(v.frequencyEnd) ? v.frequency : v.frequencyEnd) * pitch;
        float[]? arp = null;
        if (v.arpeggio is { Length: > 0 })
        {
            arp = new float[v.arpeggio.Length];
            for (int j = 0; j < arp.Length; j++) arp[j] = MathF.Pow(2f, v.arpeggio[j] / 12f);
        }
        double phase = 0;
        float lp = 0f, hpIn = 0f, hpOut = 0f, noise = 0f;
        float lpA = v.lowPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * v.lowPass / SampleRate) : 1f;
        float hpRc = v.highPass > 0 ? 1f / (2f * MathF.PI * v.highPass) : 0f;
        float hpA = v.highPass > 0 ? hpRc / (hpRc + 1f / SampleRate) : 0f;
        for (int i = 0; i < n; i++)
        {
            int at = start + i;
            if (wrap) at %= mix.Length;
            else if (at >= mix.Length) break;
            float t = i / (float)SampleRate;
            float k = dur > 0 ? t / dur : 0f;
            // exponential slide sounds more natural than linear for pitch
            float f = f0 > 0 && f1 > 0 ? f0 * MathF.Pow(f1 / f0, k) : f0 + (f1 - f0) * k;
            if (arp != null)
            {
                int step = (int)(t * v.arpeggioRate);
                f *= arp[v.arpeggioLoop ? step % arp.Length : Math.Min(step, arp.Length - 1)];
            }
            if (v.vibratoDepth > 0) f *= 1f + v.vibratoDepth * MathF.Sin(2f * MathF.PI * v.vibratoRate * t);
            double prev = phase;
            phase += f / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float s = v.wave switch
            {
                Waveform.Square => Square(p, v.duty, f / SampleRate),
                Waveform.Saw => 2f * p - 1f - Blep(p, f / SampleRate),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                _ => NextNoise(ref noise, prev, phase, rng),
            };
            if (v.crush > 1) s = MathF.Round(s * v.crush) / v.crush;
            if (v.lowPass > 0) { lp += lpA * (s - lp); s = lp; }
            if (v.highPass > 0) { hpOut = hpA * (hpOut + s - hpIn); hpIn = s; s = hpOut; }
            float amp = Envelope(v, t, sustainTime) * v.volume * gain;
            if (v.tremoloDepth > 0) amp *= 1f - v.tremoloDepth * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * v.tremoloRate * t));
            mix[at] += s * amp;
        }
    }

    // band-limited edges (polyBLEP): raw squares and saws alias badly at 22 kHz and sound harsh
    static float Square(float p, float duty, float dt)
    {
        float s = p < duty ? 1f : -1f;
        return s + Blep(p, dt) - Blep(p - duty + (p < duty ? 1f : 0f), dt);
    }

    static float Blep(float t, float dt)
    {
        dt = Math.Clamp(MathF.Abs(dt), 1e-6f, 0.5f);
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    // noise holds a random value per oscillator cycle, so its pitch setting still colours it
    static float NextNoise(ref float held, double prev, double now, Random rng)
    {
        if (Math.Floor(prev) != Math.Floor(now) || held == 0f) held = (float)(rng.NextDouble() * 2 - 1);
        return held;
    }

    static float Envelope(SynthVoice v, float t, float sustainTime)
    {
        float c = v.curve > 0 ? v.curve : 1f;
        if (t < v.attack) return v.attack > 0 ? t / v.attack : 1f;
        t -= v.attack;
        if (t < v.decay) return v.sustain + (1f - v.sustain) * Bend(1f - t / v.decay, c);
        t -= v.decay;
        if (t < sustainTime) return v.sustain;
        t -= sustainTime;
        return v.release > 0 ? v.sustain * Bend(MathF.Max(0f, 1f - t / v.release), c) : 0f;
    }

    static float Bend(float x, float c) => c == 1f ? x : MathF.Pow(x, c);

    internal static void HighPass(float[] x, float cutoff)
    {
        float rc = 1f / (2f * MathF.PI * cutoff);
        float a = rc / (rc + 1f / SampleRate);
        float prevIn = 0f, prevOut = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float o = a * (prevOut + x[i] - prevIn);
            prevIn = x[i];
            x[i] = prevOut = o;
        }
    }

    /// <summary>Feedback echo; circular runs it twice around so a loop's tail comes back in at its start.</summary>
    internal static void Echo(float[] x, float delaySeconds, float feedback, float wetMix, bool circular)
    {
        int d = Math.Max(1, (int)(delaySeconds * SampleRate));
        int n = x.Length;
        if (circular && d >= n) return;
        float fb = Math.Clamp(feedback, 0f, 0.9f);
        var wet = new float[n];
        int passes = circular ? 3 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                if (j < 0) { if (!circular) continue; j += n; }
                wet[i] = x[j] + fb * wet[j];
            }
        for (int i = 0; i < n; i++) x[i] += wetMix * wet[i];
    }
}
