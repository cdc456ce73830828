/*
 * Builds each sound as an array of float samples, converts it to WAV bytes and writes the clips
 * together with one JSON list per cache. Write calls All, whose table runs the recipe methods; a
 * recipe allocates a Buffer, lets Tone, Pluck and Noise add layers into it, and finishes with
 * Normalize. Since layers are summed, they may exceed full scale on the way, and only that last
 * step brings the peak into range. Random parts take fixed seeds through Dice, so a given recipe
 * repeats its samples on each run.
 */
using System.Text;

namespace Quillfen.ContentGenerator;

/// <summary>One sound of a cache: its clip variants (synthesized sample buffers) and whether it plays on the low source.</summary>
public sealed record SoundDef(string Name, float[][] Variants, bool Low = false, bool Loop = false);

/// <summary>
/// Synthesizes the game's sounds (16-bit mono WAV, 22,050 Hz) from oscillators, plucked strings and filtered
/// noise with fixed seeds, and writes the sound caches that name them.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;

    /// <summary>
    /// The table is rebuilt on each call, which synthesizes all the clips again, so a caller
    /// needing it more than once should keep the result.
    /// </summary>
    public static IReadOnlyList<(string Cache, IReadOnlyList<SoundDef> Sounds)> All() => new (string, IReadOnlyList<SoundDef>)[]
    {
        ("sfx_ui", new[]
        {
            new SoundDef("battle", [Music(battle: true)], Loop: true),
            new SoundDef("city", [Music(battle: false)], Loop: true),
            new SoundDef("button_click", [Click()]),
            new SoundDef("battle_win", [Fanfare(win: true)]),
            new SoundDef("battle_lose", [Fanfare(win: false)]),
            new SoundDef("card_upgrade", [Upgrade()]),
            new SoundDef("card_flip", [Flip()]),
            new SoundDef("chest_fall", [ChestFall()]),
            new SoundDef("chest_open", [ChestOpen()]),
        }),
        ("sfx_combat", new[]
        {
            new SoundDef("sword_hit", [Sword(1), Sword(2), Sword(3)]),
            new SoundDef("gun_shot", [Gun(1), Gun(2)]),
            new SoundDef("bow_shot", [Bow(1), Bow(2), Bow(3)]),
            new SoundDef("crossbow_shot", [Crossbow(1), Crossbow(2)]),
            new SoundDef("magic_cast", [Magic(1), Magic(2)]),
            new SoundDef("fire_cast", [FireWhoosh(1), FireWhoosh(2)]),
            new SoundDef("lightning_cast", [Lightning(1), Lightning(2)]),
            new SoundDef("impact", [Impact(1), Impact(2), Impact(3)], Low: true),
        }),
    };

    /// <summary>The content path of a variant's clip: "sounds/" + cache + "/" + name, with "_" + n for a sound of several variants.</summary>
    public static string ClipPath(string cache, SoundDef s, int variant) =>
        $"sounds/{cache}/{s.Name}" + (s.Variants.Length > 1 ? "_" + (variant + 1) : "");

    /// <summary>
    /// Clips go to the path given by ClipPath plus .wav under the output root, and the lists go to
    /// assets/sounds. The same path without the extension is stored in the JSON, so the file and
    /// its reference cannot drift apart. Existing files are overwritten.
    /// </summary>
    public static void Write(string outputRoot)
    {
        foreach (var (cache, sounds) in All())
        {
            var json = new StringBuilder();
            json.Append("{\n  \"dataType\": \"SoundCaches\",\n  \"sounds\": {\n");
            for (int i = 0; i < sounds.Count; i++)
            {
                var s = sounds[i];
                var paths = new List<string>();
                for (int v = 0; v < s.Variants.Length; v++)
                {
                    string path = ClipPath(cache, s, v);
                    string file = Path.Combine(outputRoot, path + ".wav");
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    File.WriteAllBytes(file, Wav(s.Variants[v]));
                    paths.Add(path);
                }
                // The JSON is put together by hand without escaping, so sound and cache names must
                // not contain quotes or backslashes. The comma is left off after the last sound
                // because JSON allows no trailing one.
                json.Append("    \"").Append(s.Name).Append("\": {\"clips\": [").Append(string.Join(", ", paths.Select(p => "\"" + p + "\"")))
                    .Append("], \"isPlayOnLowSound\": ").Append(s.Low ? "true" : "false").Append(i + 1 < sounds.Count ? "},\n" : "}\n");
            }
            json.Append("  }\n}\n");
            string assets = Path.Combine(outputRoot, "assets", "sounds");
            Directory.CreateDirectory(assets);
            File.WriteAllText(Path.Combine(assets, cache + ".json"), json.ToString());
        }
    }

    public static byte[] Wav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Two bytes per sample, as the output is 16-bit with one channel.
        int bytes = samples.Length * 2;
        // The UTF-8 literals are written as raw bytes, whereas a string would get a length prefix
        // and spoil the header. The size field counts what follows its own 8 bytes: 36 of
        // remaining header plus the samples.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        // In order: format block length 16, PCM, one channel, sample rate, bytes per second, bytes
        // per sample frame and bits per sample. The rate of bytes and the frame size must change
        // along with the channel count or bit depth.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // A peak of 0.8 becomes 26214. The clamp keeps louder input from wrapping to the opposite
        // sign in the cast to short.
        foreach (float s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767));
        w.Flush();
        return ms.ToArray();
    }

    // ---- building blocks ----

    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Scales a sound so its peak is <paramref name="peak"/>.</summary>
    static float[] Normalize(float[] s, float peak = 0.8f)
    {
        // Works in place and returns the same array. A silent buffer is left alone, since its peak
        // of 0 would be a divisor; a peak of 0.4 with a target of 0.8 doubles each sample.
        float max = 0;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>
    /// A linear rise over the attack, then an exponential fall in which decay is the time to drop
    /// to about 37 percent. With attack 0.01 and decay 0.35, the level is 0.5 at 0.005 s, 1 at 0.01
    /// s and 0.37 at 0.36 s.
    /// </summary>
    static float Env(float t, float attack, float decay) => t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Adds a tone from f0 sliding to f1 (Hz), sine mixed with some of its overtones.</summary>
    static void Tone(float[] buf, float start, float dur, float f0, float f1, float gain, float attack, float decay, float bright = 0.3f, bool wrap = false)
    {
        double phase = 0;
        int from = (int)(start * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = f0 + (f1 - f0) * (i / (float)n);
            // The phase is accumulated from the current frequency, so a sliding pitch stays
            // continuous; multiplying the changing frequency by the time would bend the slide. It
            // is a double to limit rounding drift over long tones.
            phase += 2 * Math.PI * f / Rate;
            float v = (float)(Math.Sin(phase) + bright * Math.Sin(2 * phase) * 0.5 + bright * Math.Sin(3 * phase) * 0.25);
            // The second factor fades the last 10 ms to nearly zero, which avoids a click when the
            // envelope has not died away by the end.
            float e = Env(t, attack, decay) * MathF.Min(1, (n - i) / (0.01f * Rate));
            int at = from + i;
            // With wrap, samples past the end continue at the start of the buffer, as a loop
            // needs; without it, the next line drops them.
            if (wrap) at %= buf.Length;
            if (at < buf.Length) buf[at] += v * e * gain;
        }
    }

    /// <summary>A plucked string (Karplus-Strong) at f Hz.</summary>
    static void Pluck(float[] buf, float start, float f, float gain, float dur, uint seed, bool wrap = false)
    {
        var dice = new Dice(seed);
        // The delay line is a whole number of samples long: 440 Hz gives 50. The minimum of 2
        // keeps a neighbour to average with at very high notes.
        int period = Math.Max(2, (int)(Rate / f));
        var line = new float[period];
        for (int i = 0; i < period; i++) line[i] = dice.Range(-1, 1);
        int from = (int)(start * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n; i++)
        {
            int k = i % period;
            float v = line[k];
            // Each pass replaces a sample with the average of itself and its neighbour, which
            // wears down the high overtones first, and 0.996 drains a little extra energy. The old
            // value was read into v beforehand, so the first pass plays the raw noise burst.
            line[k] = 0.5f * (line[k] + line[(k + 1) % period]) * 0.996f;
            int at = from + i;
            if (wrap) at %= buf.Length;
            if (at < buf.Length) buf[at] += v * gain * MathF.Min(1, (n - i) / (0.02f * Rate));
        }
    }

    /// <summary>Noise through a one-pole low-pass whose cut-off slides from c0 to c1 (0..1), with an envelope.</summary>
    static void Noise(float[] buf, float start, float dur, float c0, float c1, float gain, float attack, float decay, uint seed, bool highPass = false, bool wrap = false)
    {
        var dice = new Dice(seed);
        float low = 0;
        int from = (int)(start * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float c = c0 + (c1 - c0) * (i / (float)n);
            float x = dice.Range(-1, 1);
            // The cut-off c is a blend factor per sample, not a frequency: 1 lets the noise
            // through unchanged, and values near 0 follow it slowly and leave only a rumble.
            low += c * (x - low);
            // What the low-pass leaves out is the high part, so a single filter serves both modes.
            float v = highPass ? x - low : low;
            float e = Env(t, attack, decay) * MathF.Min(1, (n - i) / (0.005f * Rate));
            int at = from + i;
            if (wrap) at %= buf.Length;
            if (at < buf.Length) buf[at] += v * e * gain;
        }
    }

    /// <summary>
    /// Twelve semitones double the frequency: 0 is 440 Hz, 12 is 880, -12 is 220 and 3 is about
    /// 523.
    /// </summary>
    static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    // ---- the sounds ----

    static float[] Click()
    {
        // A short falling blip with a burst of noise at its front for the tap.
        var b = Buffer(0.08f);
        Tone(b, 0, 0.06f, 1800, 900, 0.6f, 0.001f, 0.012f, 0.2f);
        Noise(b, 0, 0.02f, 0.6f, 0.3f, 0.4f, 0.0005f, 0.004f, 11);
        return Normalize(b, 0.7f);
    }

    static float[] Fanfare(bool win)
    {
        var b = Buffer(2.0f);
        // Winning climbs a major chord and repeats its top note; losing steps downwards. Both need
        // five entries to match the start times below.
        int[] notes = win ? [-9, -5, -2, 3, 3] : [-2, -4, -6, -9, -10];
        float[] at = { 0, 0.16f, 0.32f, 0.48f, 0.9f };
        for (int i = 0; i < notes.Length; i++)
        {
            // The last note rings for 1.05 s from 0.9, ending at 1.95 inside the 2 s buffer.
            float len = i == notes.Length - 1 ? 1.05f : 0.3f;
            Tone(b, at[i], len, Note(notes[i]), Note(notes[i]) * (win ? 1 : 0.98f), 0.5f, 0.01f, win ? 0.35f : 0.5f, 0.6f);
            Tone(b, at[i], len, Note(notes[i] - 12), Note(notes[i] - 12), 0.25f, 0.01f, 0.4f, 0.2f);
        }
        if (win) for (int i = 0; i < 6; i++) Tone(b, 0.9f + i * 0.08f, 0.3f, Note(15 + i * 2), Note(15 + i * 2), 0.12f, 0.002f, 0.08f, 0);
        else Noise(b, 0.9f, 1.0f, 0.05f, 0.02f, 0.3f, 0.05f, 0.4f, 21);
        return Normalize(b);
    }

    static float[] Upgrade()
    {
        var b = Buffer(1.1f);
        // Five notes, 70 ms and four semitones apart, climb from 3 to 19; the long tone that
        // follows sits above them at 22.
        for (int i = 0; i < 5; i++) Tone(b, i * 0.07f, 0.5f, Note(3 + i * 4), Note(3 + i * 4), 0.3f, 0.003f, 0.15f, 0.3f);
        Tone(b, 0.4f, 0.7f, Note(22), Note(22), 0.25f, 0.005f, 0.3f, 0.1f);
        Noise(b, 0.35f, 0.6f, 0.9f, 0.9f, 0.08f, 0.01f, 0.2f, 31, highPass: true);
        return Normalize(b);
    }

    static float[] Flip()
    {
        var b = Buffer(0.25f);
        Noise(b, 0, 0.22f, 0.15f, 0.6f, 0.7f, 0.03f, 0.05f, 41);
        Tone(b, 0.12f, 0.08f, 700, 1000, 0.15f, 0.002f, 0.02f, 0);
        return Normalize(b, 0.7f);
    }

    static float[] ChestFall()
    {
        var b = Buffer(0.6f);
        // A soft rush of air fills the first 0.12 s, and the thud, noise and pluck then start
        // together as the landing. Their shared start time has to move as one.
        Noise(b, 0, 0.12f, 0.05f, 0.2f, 0.3f, 0.06f, 0.05f, 51);
        Tone(b, 0.12f, 0.45f, 110, 60, 0.9f, 0.002f, 0.09f, 0.5f);
        Noise(b, 0.12f, 0.4f, 0.25f, 0.05f, 0.6f, 0.001f, 0.06f, 52);
        Pluck(b, 0.12f, 180, 0.3f, 0.4f, 53);
        return Normalize(b);
    }

    static float[] ChestOpen()
    {
        var b = Buffer(1.0f);
        Noise(b, 0, 0.3f, 0.08f, 0.2f, 0.4f, 0.1f, 0.08f, 61); // the creak
        Tone(b, 0.02f, 0.25f, 240, 320, 0.15f, 0.05f, 0.1f, 0.8f);
        for (int i = 0; i < 6; i++) Tone(b, 0.28f + i * 0.06f, 0.5f, Note(10 + i * 3), Note(10 + i * 3), 0.22f, 0.002f, 0.18f, 0.2f);
        return Normalize(b);
    }

    static float[] Sword(int v)
    {
        var b = Buffer(0.35f);
        // The variant number changes both the noise seed and the pitches, so repeated hits differ.
        // The main ring starts at 2630 Hz for variant 1 and 3090 Hz for variant 3.
        Noise(b, 0, 0.1f, 0.3f, 0.7f, 0.6f, 0.002f, 0.03f, (uint)(70 + v), highPass: true);
        Tone(b, 0.005f, 0.3f, 2400 + v * 230, 2300 + v * 200, 0.35f, 0.001f, 0.07f, 0.4f);
        Tone(b, 0.005f, 0.3f, 3650 + v * 310, 3600 + v * 300, 0.15f, 0.001f, 0.05f, 0);
        Noise(b, 0, 0.08f, 0.08f, 0.04f, 0.5f, 0.001f, 0.02f, (uint)(80 + v));
        return Normalize(b);
    }

    static float[] Gun(int v)
    {
        var b = Buffer(0.5f);
        // The filter closes from 0.65 in variant 1, or 0.6 in variant 2, down to 0.05, so a bright
        // crack darkens into a boom.
        Noise(b, 0, 0.45f, 0.7f - v * 0.05f, 0.05f, 1, 0.001f, 0.07f, (uint)(90 + v));
        Tone(b, 0, 0.2f, 160, 50, 0.8f, 0.001f, 0.05f, 0.5f);
        return Normalize(b, 0.85f);
    }

    static float[] Bow(int v)
    {
        var b = Buffer(0.3f);
        Tone(b, 0, 0.12f, 180 + v * 15, 120, 0.5f, 0.001f, 0.03f, 0.9f); // the string
        Noise(b, 0.01f, 0.25f, 0.2f, 0.5f, 0.35f, 0.05f, 0.08f, (uint)(100 + v)); // the arrow's whistle
        return Normalize(b, 0.6f);
    }

    static float[] Crossbow(int v)
    {
        var b = Buffer(0.3f);
        Noise(b, 0, 0.05f, 0.8f, 0.4f, 0.6f, 0.0005f, 0.01f, (uint)(110 + v), highPass: true);
        Tone(b, 0, 0.18f, 260 + v * 20, 140, 0.6f, 0.001f, 0.04f, 1);
        Noise(b, 0.02f, 0.2f, 0.3f, 0.6f, 0.2f, 0.03f, 0.06f, (uint)(115 + v));
        return Normalize(b, 0.7f);
    }

    static float[] Magic(int v)
    {
        var b = Buffer(0.6f);
        // Four overlapping voices enter 30 ms apart, and each glides up seven semitones.
        for (int i = 0; i < 4; i++) Tone(b, i * 0.03f, 0.5f, Note(12 + i * 5 + v), Note(19 + i * 5 + v), 0.25f, 0.02f, 0.15f, 0.2f);
        Noise(b, 0, 0.5f, 0.9f, 0.9f, 0.08f, 0.05f, 0.15f, (uint)(120 + v), highPass: true);
        return Normalize(b, 0.7f);
    }

    static float[] FireWhoosh(int v)
    {
        var b = Buffer(0.6f);
        Noise(b, 0, 0.55f, 0.02f, 0.25f, 1, 0.08f, 0.2f, (uint)(130 + v));
        Noise(b, 0.05f, 0.4f, 0.5f, 0.3f, 0.2f, 0.02f, 0.1f, (uint)(135 + v), highPass: true);
        return Normalize(b, 0.75f);
    }

    static float[] Lightning(int v)
    {
        var b = Buffer(0.7f);
        var dice = new Dice((uint)(140 + v));
        // Five short crackles begin at seeded moments within the first 0.15 s, so they scatter
        // unevenly yet fall in the same places on each run.
        for (int i = 0; i < 5; i++) Noise(b, dice.Range(0, 0.15f), 0.08f, 0.9f, 0.7f, 0.6f, 0.0005f, 0.015f, (uint)(141 + i * 3 + v), highPass: true);
        Noise(b, 0.05f, 0.6f, 0.04f, 0.01f, 0.9f, 0.005f, 0.2f, (uint)(150 + v)); // the rumble
        return Normalize(b, 0.8f);
    }

    static float[] Impact(int v)
    {
        var b = Buffer(0.35f);
        // Higher variants are deeper, starting at 110, 100 and 90 Hz, and all sink to 50.
        Tone(b, 0, 0.3f, 120 - v * 10, 50, 0.9f, 0.001f, 0.06f, 0.4f);
        Noise(b, 0, 0.25f, 0.3f, 0.05f, 0.7f, 0.001f, 0.04f, (uint)(160 + v));
        return Normalize(b, 0.8f);
    }

    /// <summary>A seamless loop: a plucked ostinato over a bass line and a pad, tails wrapped to the start.</summary>
    static float[] Music(bool battle)
    {
        float bpm = battle ? 132 : 92;
        float beat = 60f / bpm;
        int bars = 4;
        // The buffer is exactly 16 beats long, about 7.3 s at 132 beats a minute and 10.4 s at 92.
        // Wrapped tails depend on this, since they must land on the beat where the loop begins
        // again.
        var b = Buffer(bars * 4 * beat);
        // chord roots (semitones from A4) per bar: battle in A minor, city in F major
        int[] roots = battle ? [-12, -16, -19, -14] : [-16, -9, -14, -11];
        // Offsets from the bar's root: 0, 3, 7 is a minor chord and 0, 4, 7 a major one. There
        // must be one entry per bar, as in roots.
        int[][] chord = battle ? [[0, 3, 7], [0, 4, 7], [0, 4, 7], [0, 3, 7]] : [[0, 4, 7], [0, 3, 7], [0, 4, 7], [0, 4, 7]];
        uint seed = battle ? 500u : 600u;
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            int root = roots[bar];
            // pad
            foreach (int n in chord[bar]) Tone(b, t0, 4 * beat, Note(root + n), Note(root + n), battle ? 0.08f : 0.1f, 0.3f, 2.5f, 0.15f, wrap: true);
            // bass
            for (int q = 0; q < 4; q++)
            {
                float bt = t0 + q * beat;
                Tone(b, bt, beat * 0.9f, Note(root - 12), Note(root - 12), battle ? 0.35f : 0.25f, 0.005f, battle ? 0.18f : 0.3f, 0.5f, wrap: true);
                if (battle)
                {
                    // No wrap is needed here: a hit lasts 0.2 s and a battle beat about 0.45 s, so
                    // even the last one ends inside the buffer. Seeds run from 500, with the
                    // offbeat ticks from 600 and the plucks from 700, so the ranges stay apart.
                    Noise(b, bt, 0.2f, 0.06f, 0.02f, 0.6f, 0.001f, 0.05f, seed + (uint)(bar * 8 + q)); // drum
                    Noise(b, bt + beat / 2, 0.05f, 0.9f, 0.9f, 0.12f, 0.001f, 0.01f, seed + 100 + (uint)(bar * 8 + q), highPass: true, wrap: true);
                }
            }
            // ostinato of the chord tones in eighths
            for (int e = 0; e < 8; e++)
            {
                // The pattern cycles through the three chord tones and moves up an octave in the
                // second half of the bar. For 0, 3, 7 it plays 0, 3, 7, 0, 15, 19, 12, 15.
                int n = chord[bar][e % 3] + (e >= 4 ? 12 : 0);
                // The city theme skips the odd eighths and so plucks on the beat only, at half the
                // density of the battle theme.
                if (!battle && e % 2 == 1) continue;
                // Each string rings for 1.5 beats, so the last battle pluck, at beat 15.5, carries
                // on through the first beat of the loop.
                Pluck(b, t0 + e * beat / 2, Note(root + n + 12), battle ? 0.25f : 0.3f, beat * 1.5f, seed + 200 + (uint)(bar * 8 + e), wrap: true);
            }
        }
        return Normalize(b, 0.7f);
    }
}
