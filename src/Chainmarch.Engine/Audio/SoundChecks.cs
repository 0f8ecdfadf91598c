/*
 * Examines sound, ambience and music definitions before SoundLibrary stores them, and changes
 * nothing in them. Each Check returns null for an acceptable definition, or the first problem
 * found, worded to fit into a log line. The overloads for whole definitions pass their voices to
 * the SynthVoice overload and put the place in front of its answer.
 */
namespace Chainmarch.Engine.Audio;

/// <summary>Sanity checks on authored sounds, so a typo cannot allocate minutes of audio or fill a clip with NaN.</summary>
static class SoundChecks
{
    const float MaxEffectSeconds = 10f;
    const float MaxLoopSeconds = 120f;

    public static string? Check(SoundDefinition def)
    {
        if (def.voices == null || def.voices.Count == 0) return "it has no voices";
        // Finiteness is tested before ranges because comparisons with NaN are false, so NaN would
        // slip through a limit.
        if (!Finite(def.gain, def.pitchJitter, def.echoDelay, def.echoFeedback, def.echoMix, def.highPass, def.normalize))
            return "a setting is not a number";
        for (int i = 0; i < def.voices.Count; i++)
        {
            var problem = Check(def.voices[i]);
            if (problem != null) return $"voice {i + 1}: {problem}";
            // The limit applies to each voice by itself, and is read only once the voice is known
            // to be present and finite.
            if (def.voices[i].Length > MaxEffectSeconds) return $"voice {i + 1} lasts over {MaxEffectSeconds} s";
        }
        return null;
    }

    public static string? Check(SynthVoice? v)
    {
        if (v == null) return "missing";
        // For frequencyEnd NaN is allowed and only infinity is refused; NaN also passes the
        // negative test below.
        if (!Finite(v.duty, v.frequency, v.delay, v.attack, v.decay, v.sustain, v.sustainTime, v.release, v.volume,
                v.vibratoDepth, v.vibratoRate, v.lowPass, v.highPass, v.curve, v.arpeggioRate, v.tremoloDepth, v.tremoloRate)
            || (!float.IsNaN(v.frequencyEnd) && !float.IsFinite(v.frequencyEnd)))
            return "a setting is not a number";
        if (v.frequency < 0 || v.frequencyEnd < 0) return "negative frequency";
        if (v.delay < 0 || v.attack < 0 || v.decay < 0 || v.sustainTime < 0 || v.release < 0) return "negative time";
        if (v.arpeggio != null && v.arpeggio.Any(s => !float.IsFinite(s))) return "an arpeggio step is not a number";
        return null;
    }

    public static string? Check(AmbienceDefinition def)
    {
        if (string.IsNullOrWhiteSpace(def.name)) return "it has no name";
        if (!float.IsFinite(def.duration) || def.duration < 1f || def.duration > MaxLoopSeconds)
            return $"duration must be 1 to {MaxLoopSeconds} s";
        // A missing list counts as empty, so one filled list is enough.
        if ((def.beds?.Count ?? 0) + (def.events?.Count ?? 0) == 0) return "it has neither beds nor events";
        foreach (var bed in def.beds ?? new())
            if (bed == null || !Finite(bed.volume, bed.lowPass, bed.lowPass2, bed.highPass, bed.swellDepth, bed.sweep, bed.swellPhase))
                return "a bed setting is not a number";
        foreach (var e in def.events ?? new())
        {
            var problem = e == null ? "missing" : Check(e.voice);
            if (problem != null) return $"event: {problem}";
            if (e!.count > 1000 || e.repeat > 100) return "an event repeats too often";
        }
        return null;
    }

    public static string? Check(MusicDefinition def)
    {
        if (string.IsNullOrWhiteSpace(def.name)) return "it has no name";
        // The length estimate below divides by the tempo, so zero must be refused here.
        if (!float.IsFinite(def.tempo) || def.tempo <= 0) return "tempo must be a positive number";
        foreach (var t in def.tracks ?? new())
        {
            var problem = t == null ? "missing" : Check(t.voice);
            if (problem != null) return $"track: {problem}";
            // Both the step count below and ParseTrack walk the bars without testing for null.
            if (t!.bars == null || t.bars.Any(b => b == null)) return $"track '{t.name}' has missing bars";
            if (!Finite(t.volume, t.gate, t.humanize, t.echoSteps, t.echoFeedback, t.echoMix)) return $"track '{t.name}': a setting is not a number";
        }
        // Counts as ParseTrack does, where each token except a lone "|" is a step, and takes the
        // longest track. No tracks give 0, which passes.
        int steps = (def.tracks ?? new()).Select(t => t.bars.Sum(b => b.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Count(s => s != "|"))).DefaultIfEmpty(0).Max();
        // 64 steps at tempo 90 and 4 per beat last 64 * 60 / 90 / 4 = 10.7 s.
        float seconds = steps * 60f / def.tempo / Math.Clamp(def.stepsPerBeat, 1, 8);
        if (seconds > MaxLoopSeconds) return $"it lasts over {MaxLoopSeconds} s";
        return null;
    }

    static bool Finite(params float[] values)
    {
        foreach (var v in values) if (!float.IsFinite(v)) return false;
        return true;
    }
}
