using System.Text;

namespace Dashway.ContentGen;

/// <summary>
/// Writes the game's short sound effects and its music loops as quiet 16-bit mono WAVE files under
/// root/Sound and root/Music. Deterministic (fixed noise seed), so writing again gives the same bytes.
/// </summary>
internal static class Sounds
{
    public static void WriteAll(string root)
    {
        const int rate = 22050;
        Directory.CreateDirectory(Path.Combine(root, "Sound"));
        Directory.CreateDirectory(Path.Combine(root, "Music"));

        uint seed = 12345;
        float Noise()
        {
            seed = seed * 1664525u + 1013904223u;
            return (seed >> 8) / 8388608f - 1f;
        }

        float Sine(double f, double t) => (float)Math.Sin(2 * Math.PI * f * t);
        // A soft square: the first odd harmonics only, so it is bright without buzzing.
        float Soft(double f, double t) => Sine(f, t) + Sine(3 * f, t) / 3f * 0.6f + Sine(5 * f, t) / 5f * 0.3f;
        double Note(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);

        float[] Click()
        {
            var s = new float[(int)(rate * 0.06)];
            for (int i = 0; i < s.Length; i++)
            {
                double t = (double)i / rate;
                float env = (float)Math.Exp(-t * 90);
                s[i] = env * (0.6f * Sine(1900, t) + 0.25f * Noise() * (float)Math.Exp(-t * 300));
            }
            return s;
        }

        float[] Chime()
        {
            var s = new float[(int)(rate * 0.7)];
            for (int i = 0; i < s.Length; i++)
            {
                double t = (double)i / rate;
                float attack = (float)Math.Min(1, t / 0.004);
                float env = attack * (float)Math.Exp(-t * 6);
                // E6 then B6 a moment later: a two-note sparkle.
                float b = t > 0.07 ? (float)Math.Exp(-(t - 0.07) * 7) : 0f;
                s[i] = env * (0.5f * Sine(1318.5, t) + 0.15f * Sine(2637, t)) + b * 0.4f * Sine(1975.5, t);
            }
            return s;
        }

        float[] Fanfare()
        {
            // C5 E5 G5 then C6 held: a rising arpeggio.
            int[] notes = [3, 7, 10, 15];
            double[] starts = [0, 0.12, 0.24, 0.36];
            double length = 1.1;
            var s = new float[(int)(rate * length)];
            for (int i = 0; i < s.Length; i++)
            {
                double t = (double)i / rate;
                float v = 0f;
                for (int n = 0; n < notes.Length; n++)
                {
                    double lt = t - starts[n];
                    if (lt < 0) continue;
                    double hold = n == notes.Length - 1 ? 0.7 : 0.11;
                    float env = (float)(Math.Min(1, lt / 0.01) * (lt < hold ? 1 : Math.Exp(-(lt - hold) * 12)));
                    v += env * 0.28f * Soft(Note(notes[n]), lt);
                }
                s[i] = v;
            }
            return s;
        }

        float[] Crunch()
        {
            var s = new float[(int)(rate * 0.55)];
            float low = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                double t = (double)i / rate;
                // Noise through a one-pole low-pass, gated in grains, over a falling thump.
                low += 0.25f * (Noise() - low);
                float grains = (i / 300) % 3 == 0 ? 1f : 0.45f;
                float env = (float)Math.Exp(-t * 7);
                float thump = (float)Math.Exp(-t * 18) * Sine(90 - 50 * t, t);
                s[i] = env * (0.7f * low * grains) + 0.6f * thump;
            }
            return s;
        }

        float[] HallTune()
        {
            // Four bars at 112 beats a minute, A minor – F – C – G, bass on the beats and a soft arpeggio in eighths.
            const double bpm = 112;
            double beat = 60 / bpm;
            int bars = 4;
            double length = bars * 4 * beat;
            var s = new float[(int)(rate * length)];
            int[][] chords = [[0, 3, 7], [-4, 0, 3], [-9, -5, -2], [-2, 2, 5]]; // from A4: Am, F, C, G
            int[] roots = [-24, -28, -21, -26];
            for (int bar = 0; bar < bars; bar++)
            {
                for (int e = 0; e < 8; e++)
                {
                    double start = (bar * 4 + e * 0.5) * beat;
                    int note = chords[bar][e % 3] + (e >= 4 ? 12 : 0);
                    AddNote(s, start, beat * 0.45, Note(note), 0.10f, decay: 7, soft: true);
                }
                for (int q = 0; q < 4; q++)
                {
                    double start = (bar * 4 + q) * beat;
                    AddNote(s, start, beat * 0.9, Note(roots[bar]), 0.22f, decay: 3, soft: false);
                }
            }
            return s;
        }

        float[] Whoosh()
        {
            // A flip counted in the air: a short breath of noise sweeping up, with a soft blip on top.
            var s = new float[(int)(rate * 0.2)];
            float low = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                double t = (double)i / rate;
                float k = (float)(0.05 + 0.5 * t / 0.2);
                low += k * (Noise() - low);
                float env = (float)(Math.Min(1, t / 0.03) * Math.Exp(-t * 14));
                s[i] = env * (0.6f * low + 0.25f * Sine(700 + 2600 * t, t));
            }
            return s;
        }

        float[] Thud()
        {
            // Wheels back on the track: a low knock and a little grit.
            var s = new float[(int)(rate * 0.22)];
            float low = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                double t = (double)i / rate;
                low += 0.12f * (Noise() - low);
                s[i] = (float)Math.Exp(-t * 26) * (0.8f * Sine(70 - 25 * t, t) + 0.5f * low);
            }
            return s;
        }

        float[] FlipPayoff()
        {
            // A landed flip: a bright major third with a sparkle, quick and rewarding.
            var s = new float[(int)(rate * 0.5)];
            for (int i = 0; i < s.Length; i++)
            {
                double t = (double)i / rate;
                float env = (float)(Math.Min(1, t / 0.005) * Math.Exp(-t * 7));
                float second = t > 0.06 ? (float)Math.Exp(-(t - 0.06) * 8) : 0f;
                s[i] = env * 0.35f * Soft(Note(15), t) + second * 0.3f * Soft(Note(19), t) + second * 0.12f * Sine(Note(34), t);
            }
            return s;
        }

        float[] Zap()
        {
            // A speed pad: a rising buzz that opens up.
            var s = new float[(int)(rate * 0.4)];
            double phase = 0;
            for (int i = 0; i < s.Length; i++)
            {
                double t = (double)i / rate;
                double f = 180 * Math.Pow(6, t / 0.4);
                phase += f / rate;
                float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
                float env = (float)(Math.Min(1, t / 0.01) * Math.Min(1, (0.4 - t) / 0.08));
                s[i] = env * (0.35f * saw + 0.3f * Sine(f * 2, t));
            }
            return s;
        }

        float[] Register()
        {
            // A purchase: two coin pings and a low confirmation.
            var s = new float[(int)(rate * 0.6)];
            for (int i = 0; i < s.Length; i++)
            {
                double t = (double)i / rate;
                float a = (float)(Math.Min(1, t / 0.003) * Math.Exp(-t * 12));
                float b = t > 0.09 ? (float)Math.Exp(-(t - 0.09) * 9) : 0f;
                float low = (float)(Math.Min(1, t / 0.01) * Math.Exp(-t * 5));
                s[i] = a * 0.4f * Sine(Note(27), t) + b * 0.4f * Sine(Note(34), t) + low * 0.18f * Soft(Note(3), t);
            }
            return s;
        }

        float[] RunTune()
        {
            // Eight bars at 128 beats a minute, A minor – F – C – G twice: a driving bass in eighths,
            // a kick on the beats, an off-beat hat and a sixteenth arpeggio that climbs in the second half.
            const double bpm = 128;
            double beat = 60 / bpm;
            int bars = 8;
            double length = bars * 4 * beat;
            var s = new float[(int)(rate * length)];
            int[][] chords = [[0, 3, 7], [-4, 0, 3], [-9, -5, -2], [-2, 2, 5]];
            int[] roots = [-24, -28, -21, -26];
            for (int bar = 0; bar < bars; bar++)
            {
                int c = bar % 4;
                for (int e = 0; e < 8; e++)
                    AddNote(s, (bar * 4 + e * 0.5) * beat, beat * 0.42, Note(roots[c] + (e % 2 == 1 ? 12 : 0)), 0.16f, decay: 6, soft: false);
                for (int x = 0; x < 16; x++)
                {
                    int note = chords[c][x % 3] + 12 * (x / 8) + (bar >= 4 ? 12 : 0);
                    AddNote(s, (bar * 4 + x * 0.25) * beat, beat * 0.2, Note(note), 0.06f, decay: 12, soft: true);
                }
                for (int q = 0; q < 4; q++)
                {
                    AddKick(s, (bar * 4 + q) * beat, 0.3f);
                    AddHat(s, (bar * 4 + q + 0.5) * beat, 0.05f);
                }
            }
            return s;
        }

        void AddKick(float[] s, double start, float amp)
        {
            int a = (int)(start * rate), n = (int)(0.16 * rate);
            for (int i = 0; i < n && a + i < s.Length; i++)
            {
                double t = (double)i / rate;
                s[a + i] += amp * (float)Math.Exp(-t * 22) * Sine(55 + 90 * Math.Exp(-t * 30), t);
            }
        }

        void AddHat(float[] s, double start, float amp)
        {
            int a = (int)(start * rate), n = (int)(0.05 * rate);
            float prev = 0f;
            for (int i = 0; i < n && a + i < s.Length; i++)
            {
                double t = (double)i / rate;
                float w = Noise();
                s[a + i] += amp * (float)Math.Exp(-t * 90) * (w - prev); // a crude high-pass: the hiss only
                prev = w;
            }
        }

        void AddNote(float[] s, double start, double dur, double f, float amp, double decay, bool soft)
        {
            int a = (int)(start * rate), n = (int)(dur * rate);
            for (int i = 0; i < n && a + i < s.Length; i++)
            {
                double t = (double)i / rate;
                // Ends at zero inside its slot, so the loop joins without a click.
                double release = Math.Min(1, (dur - t) / 0.02);
                float env = (float)(Math.Min(1, t / 0.008) * Math.Exp(-t * decay) * release);
                s[a + i] += amp * env * (soft ? Soft(f, t) : Sine(f, t) + 0.3f * Sine(2 * f, t));
            }
        }

        void Write(string path, float[] samples, float peak)
        {
            float max = 1e-6f;
            foreach (var v in samples) max = Math.Max(max, Math.Abs(v));
            float k = peak / max;
            using var w = new BinaryWriter(File.Create(path));
            int bytes = samples.Length * 2;
            w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + bytes);
            w.Write(Encoding.ASCII.GetBytes("WAVE"));
            w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write(Encoding.ASCII.GetBytes("data")); w.Write(bytes);
            foreach (var v in samples) w.Write((short)Math.Clamp(v * k * 32767f, -32768f, 32767f));
            Console.WriteLine($"{path}: {samples.Length / (double)rate:0.00} s");
        }

        // Peaks well under full scale: quiet enough not to tire over an hour of play.
        Write(Path.Combine(root, "Sound", "a10Button.wav"), Click(), 0.30f);
        Write(Path.Combine(root, "Sound", "TZGQCX.wav"), Chime(), 0.32f);
        Write(Path.Combine(root, "Sound", "a6CGCG.wav"), Fanfare(), 0.35f);
        Write(Path.Combine(root, "Sound", "Crash.wav"), Crunch(), 0.38f);
        Write(Path.Combine(root, "Music", "DaTing.wav"), HallTune(), 0.30f);
        Write(Path.Combine(root, "Music", "Run.wav"), RunTune(), 0.28f);
        Write(Path.Combine(root, "Sound", "Flip.wav"), Whoosh(), 0.26f);
        Write(Path.Combine(root, "Sound", "Land.wav"), Thud(), 0.30f);
        Write(Path.Combine(root, "Sound", "FlipLand.wav"), FlipPayoff(), 0.34f);
        Write(Path.Combine(root, "Sound", "SpeedPad.wav"), Zap(), 0.28f);
        Write(Path.Combine(root, "Sound", "Purchase.wav"), Register(), 0.32f);
    }
}
