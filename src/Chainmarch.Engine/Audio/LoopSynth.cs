/*
 * Turns an ambience or music definition into one clip whose samples repeat without a seam.
 * RenderAmbience and RenderMusic each fill a mix buffer exactly one loop long, add their layers to
 * it, and end in Finish, which centres the wave and sets its peak. Music text is parsed first,
 * through ParseTrack, TryParseStep and NoteFrequency, because the longest track decides the buffer
 * length. Each render passes a single seeded Random through its layers in order, so adding,
 * removing or moving one draw changes what follows it in the loop.
 */
namespace Chainmarch.Engine.Audio;

/// <summary>
/// Renders ambience and music loops. Everything is built circularly — periodic noise, filters run twice around,
/// swells with whole cycles, sounds that spill past the end wrap to the start — so the end joins the start.
/// </summary>
public static class LoopSynth
{
    const int SampleRate = SoundSynth.SampleRate;

    public static AudioClip RenderAmbience(AmbienceDefinition def)
    {
        // A duration that is not finite becomes 12 s and the rest is held to 1..120 s, so the
        // buffer is never empty.
        float seconds = Math.Clamp(float.IsFinite(def.duration) ? def.duration : 12f, 1f, 120f);
        int n = (int)(seconds * SampleRate);
        var mix = new float[n];
        // A bed draws one number per sample, so a new duration or an extra bed also moves the
        // events placed after it.
        var rng = new Random(def.seed);
        foreach (var bed in def.beds ?? new()) AddBed(bed, mix, rng);
        foreach (var e in def.events ?? new()) AddEvents(e, mix, rng);
        // The echo comes before Finish so that the peak level set there includes it.
        if (def.echoDelay > 0) SoundSynth.Echo(mix, def.echoDelay, def.echoFeedback, def.echoMix, true);
        Finish(mix, def.normalize);
        return new AudioClip(def.name, SampleRate, mix);
    }

    static void AddBed(NoiseBed bed, float[] mix, Random rng)
    {
        int n = mix.Length;
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = (float)(rng.NextDouble() * 2 - 1);
        var swell = new float[n];
        for (int i = 0; i < n; i++) swell[i] = Swell(bed, i / (float)n);
        // The floor of 0.05 keeps the cutoff positive: with sweep 2 and swell -0.8 the factor
        // would be -0.6, and a negative cutoff makes the filter grow without limit. A 1000 Hz bed
        // stops at 50 Hz instead.
        if (bed.lowPass > 0) CircularLowPass(x, i => bed.lowPass * MathF.Max(0.05f, 1f + bed.sweep * swell[i]));
        if (bed.lowPass2 > 0) CircularLowPass(x, i => bed.lowPass2 * MathF.Max(0.05f, 1f + bed.sweep * swell[i]));
        if (bed.highPass > 0) CircularHighPass(x, bed.highPass);
        // filtered noise loses level with its bandwidth; bring it back so volumes compare across beds
        float rms = 0f;
        for (int i = 0; i < n; i++) rms += x[i] * x[i];
        rms = MathF.Sqrt(rms / n);
        // Brings the bed to an RMS of 0.3 times its volume: volume 0.5 and a measured 0.05 give a
        // gain of 3. A bed that is all but silent gets 0 instead of a huge gain.
        float g = rms > 1e-6f ? bed.volume * 0.3f / rms : 0f;
        float depth = Math.Clamp(bed.swellDepth, 0f, 1f);
        // Swell 1 leaves the level whole and -1 lowers it to 1 - depth. With depth 0.3 that is 1
        // and 0.7, and a bed without swell stays at 0.85.
        for (int i = 0; i < n; i++) mix[i] += x[i] * g * (1f - depth * (0.5f - 0.5f * swell[i]));
    }

    // two sines with whole cycles per loop, in -1..1: uneven enough to sound like weather, still periodic
    static float Swell(NoiseBed bed, float u)
    {
        int c = Math.Max(0, bed.swellCycles);
        // Needed because the second sine would still make one cycle (2 * 0 + 1) when none are
        // wanted.
        if (c == 0) return 0f;
        float a = 2f * MathF.PI * u;
        return 0.65f * MathF.Sin(c * a + bed.swellPhase) + 0.35f * MathF.Sin((2 * c + 1) * a + 2f * bed.swellPhase + 1f);
    }

    static void AddEvents(AmbienceEvent e, float[] mix, Random rng)
    {
        int count = Math.Max(0, e.count);
        if (count == 0) return;
        // one event per slot keeps them sparse and spread out, never bunched
        float slot = mix.Length / (float)count;
        for (int k = 0; k < count; k++)
        {
            // In a 12 s loop with 4 events a slot is 3 s, and each event starts within its first
            // 2.55 s, before the voice's delay is added.
            int start = (int)(k * slot + rng.NextDouble() * slot * 0.85) + (int)(e.voice.delay * SampleRate);
            // The upper bound of Next is exclusive, hence the + 1: repeat 2 with repeatSpread 3
            // gives 2 to 5 repeats.
            int repeats = Math.Max(1, e.repeat) + (e.repeatSpread > 0 ? rng.Next(e.repeatSpread + 1) : 0);
            // Pitch offset and level are drawn once per phrase, so its repeats belong together.
            float semis = e.pitchSpread * (float)(rng.NextDouble() * 2 - 1);
            float level = 1f - Math.Clamp(e.volumeSpread, 0f, 1f) * (float)rng.NextDouble();
            for (int r = 0; r < repeats; r++)
            {
                // The gap varies by a tenth either way: repeat 2 at 0.15 s falls 0.27 to 0.33 s
                // after the start. Repeat 0 stays exactly on it.
                int at = start + (int)(r * e.repeatGap * (0.9 + 0.2 * rng.NextDouble()) * SampleRate);
                float pitch = MathF.Pow(2f, (semis + r * e.repeatPitchStep) / 12f);
                SoundSynth.RenderVoice(e.voice, mix, at % mix.Length, pitch, level, rng, true, e.voice.sustainTime);
            }
        }
    }

    public static AudioClip RenderMusic(MusicDefinition def)
    {
        float tempo = Math.Clamp(float.IsFinite(def.tempo) ? def.tempo : 90f, 30f, 300f);
        int perBeat = Math.Clamp(def.stepsPerBeat, 1, 8);
        // At tempo 90 with 4 steps per beat a step lasts 60 / 90 / 4 = 0.167 s.
        double stepSeconds = 60.0 / tempo / perBeat;
        var parsed = (def.tracks ?? new()).Select(t => (track: t, notes: ParseTrack(def.name, t))).ToList();
        int totalSteps = parsed.Count == 0 ? 0 : parsed.Max(p => p.notes.steps);
        if (totalSteps == 0)
        {
            Log.Warning($"Music '{def.name}' has no steps; it renders as one second of silence");
            return new AudioClip(def.name, SampleRate, new float[SampleRate]);
        }
        // Rounded once from the whole length, as note starts are from their step number, so
        // rounding errors do not add up along the tune.
        int n = (int)Math.Round(totalSteps * stepSeconds * SampleRate);
        var mix = new float[n];
        var rng = new Random(def.seed);
        foreach (var (track, notes) in parsed)
        {
            // A track without steps would divide by zero below and never advance the offset loop.
            if (notes.steps == 0) continue;
            if (totalSteps % notes.steps != 0)
                Log.Warning($"Music '{def.name}' track '{track.name}' has {notes.steps} steps, which does not divide {totalSteps}");
            // Each track has its own buffer so that its echo does not touch the others.
            var buffer = new float[n];
            var v = track.voice;
            float shift = MathF.Pow(2f, track.transpose / 12f);
            for (int offset = 0; offset < totalSteps; offset += notes.steps)
                foreach (var note in notes.list)
                {
                    int step = offset + note.step;
                    // Notes are in step order, so the rest of this copy is past the end too. With
                    // 3 steps in a total of 8, the third copy starts at 6 and loses its last step.
                    if (step >= totalSteps) break;
                    int start = (int)Math.Round(step * stepSeconds * SampleRate);
                    float length = (float)(note.length * stepSeconds);
                    // A 0.5 s note with gate 0.85, attack 0.01 and decay 0.1 holds for 0.425 -
                    // 0.11 = 0.315 s.
                    float hold = track.oneShot ? v.sustainTime : track.gate * length - v.attack - v.decay;
                    // One draw per note, so the pitches of a chord share a level; humanize can
                    // only lower it.
                    float level = track.volume * note.level * (1f - Math.Clamp(track.humanize, 0f, 1f) * (float)rng.NextDouble());
                    foreach (var hz in note.hz)
                    {
                        // RenderVoice takes a ratio to the voice's own frequency: a 440 Hz note on
                        // a 220 Hz voice gives 2, times the transposition. An "x" step (0 Hz) or a
                        // voice with frequency 0 gets the transposition alone.
                        float pitch = hz > 0 && v.frequency > 0 ? hz * shift / v.frequency : shift;
                        SoundSynth.RenderVoice(v, buffer, start, pitch, level, rng, true, hold);
                    }
                }
            if (track.echoSteps > 0)
                SoundSynth.Echo(buffer, (float)(track.echoSteps * stepSeconds), track.echoFeedback, track.echoMix, true);
            for (int i = 0; i < n; i++) mix[i] += buffer[i];
        }
        Finish(mix, def.normalize);
        return new AudioClip(def.name, SampleRate, mix);
    }

    /// <summary>
    /// Step and length count steps from the track's start; an hz of 0 means the voice's own pitch.
    /// </summary>
    readonly record struct Note(int step, int length, float[] hz, float level);

    /// <summary>
    /// The returned count includes rests and holds, and the list is in ascending step order, which
    /// RenderMusic relies on.
    /// </summary>
    static (int steps, List<Note> list) ParseTrack(string music, MusicTrack track)
    {
        var list = new List<Note>();
        int step = 0;
        bool warned = false;
        foreach (var bar in track.bars)
            foreach (var raw in bar.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                // Only a "|" standing alone is a bar line; "C4|" is read as a step and fails.
                if (raw == "|") continue;
                if (raw == "-")
                {
                    // Extends the last note only if it ends right here. In "C4 - . -" the note
                    // becomes 2 steps long and the last "-" is a rest.
                    if (list.Count > 0 && list[^1].step + list[^1].length == step)
                        list[^1] = list[^1] with { length = list[^1].length + 1 };
                    step++;
                    continue;
                }
                if (raw != "." && TryParseStep(raw, out var hz, out var level)) list.Add(new Note(step, 1, hz, level));
                else if (raw != "." && !warned)
                {
                    // Only the first bad step of a track is logged, but each one still takes up
                    // its step, so later notes keep their time.
                    warned = true;
                    Log.Warning($"Music '{music}' track '{track.name}': cannot read step '{raw}'; it plays as a rest");
                }
                step++;
            }
        return (step, list);
    }

    static bool TryParseStep(string token, out float[] hz, out float level)
    {
        level = 1f;
        hz = Array.Empty<float>();
        int colon = token.IndexOf(':');
        if (colon >= 0)
        {
            // The invariant culture makes "C4:0.5" read the same on machines that use a decimal
            // comma.
            if (!float.TryParse(token.AsSpan(colon + 1), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out level) || !float.IsFinite(level)) return false;
            level = Math.Clamp(level, 0f, 2f);
            token = token[..colon];
        }
        var parts = token.Split('+');
        hz = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == "x") { hz[i] = 0f; continue; }
            var f = NoteFrequency(parts[i]);
            // One unreadable note rejects the whole chord.
            if (f == null) return false;
            hz[i] = f.Value;
        }
        return true;
    }

    /// <summary>"A4" is 440 Hz; sharps with '#', flats with 'b'. Null when the text is not a note.</summary>
    public static float? NoteFrequency(string note)
    {
        if (note.Length < 2) return null;
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        // Tested before the accidental, which may rightly take C to -1: Cb4 becomes 59, the same
        // as B3.
        if (semitone < 0) return null;
        int i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        if (i >= note.Length || !int.TryParse(note.AsSpan(i), out int octave) || octave < 0 || octave > 9) return null;
        // C4 gives 12 * 5 + 0 = 60, nine semitones below A4 at 69, so about 261.6 Hz.
        int midi = 12 * (octave + 1) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    // filter state carries over from the first pass, so the second starts where the loop ends
    static void CircularLowPass(float[] x, Func<int, float> cutoff)
    {
        int n = x.Length;
        // The first pass overwrites x, and the second must read the unfiltered input again.
        var src = (float[])x.Clone();
        float y = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff(i) / SampleRate);
                y += a * (src[i] - y);
                x[i] = y;
            }
    }

    static void CircularHighPass(float[] x, float cutoff)
    {
        int n = x.Length;
        var src = (float[])x.Clone();
        // The cutoff must be above 0, which AddBed checks; zero would turn the whole bed into NaN.
        float rc = 1f / (2f * MathF.PI * cutoff);
        float a = rc / (rc + 1f / SampleRate);
        // Starting from the last sample makes the first difference the one across the seam.
        float prevIn = src[n - 1], prevOut = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                prevOut = a * (prevOut + src[i] - prevIn);
                prevIn = src[i];
                x[i] = prevOut;
            }
    }

    // a loop cannot fade its ends, so its DC goes by subtracting the mean, which keeps it periodic
    static void Finish(float[] mix, float normalize)
    {
        double mean = 0;
        foreach (var s in mix) mean += s;
        mean /= mix.Length;
        float peak = 0f;
        for (int i = 0; i < mix.Length; i++)
        {
            mix[i] -= (float)mean;
            peak = MathF.Max(peak, MathF.Abs(mix[i]));
        }
        // Without a positive normalize the loop keeps its own peak and is only turned down if that
        // exceeds 1.
        float target = normalize > 0 ? MathF.Min(normalize, 1f) : MathF.Min(peak, 1f);
        // A silent mix has peak 0 and is left alone, which avoids dividing by zero.
        if (peak > 0 && target != peak)
            for (int i = 0; i < mix.Length; i++) mix[i] *= target / peak;
    }
}
