namespace Portemina.ArtGen;

/// <summary>
/// Noise has no case of its own in Note's switch: it takes the default arm, and so would a new
/// value added here.
/// </summary>
internal enum Wave { Square, Triangle, Sine, Noise, Saw }

/// <summary>A tiny chiptune synthesiser for the effects and the music loops (22,050 Hz, 16-bit mono PCM).</summary>
internal sealed class Track(double seconds)
{
    public const int Rate = 22050;
    /// <summary>
    /// The length is fixed here; Note drops samples past the end instead of growing the buffer, so
    /// seconds must cover the last note.
    /// </summary>
    readonly float[] buffer = new float[(int)Math.Round(seconds * Rate)];
    uint noise = 0x12345678u; // fixed seed: the same file on every run

    public int Length => buffer.Length;

    float NextNoise()
    {
        // Xorshift step; the division then maps the state onto -1..1. A state of zero would stay
        // zero, so the seed must be non-zero. The state runs on from note to note, so an added
        // noise note changes the later ones in that Track.
        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
        return noise / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>One note: a frequency slide from f0 to f1, an attack and an exponential-ish release inside its duration.</summary>
    public Track Note(double start, double dur, double f0, double f1, Wave wave, float vol, double attack = 0.005, double duty = 0.5)
    {
        // start must not be negative, as s0 indexes the buffer directly. A duration under one
        // sample gives n = 0 and no sound.
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        double phase = 0;
        // Noise holds one random value for about Rate / f samples, so f sets its brightness: 3000
        // Hz holds 7 samples, 60 Hz holds 367.
        float held = 0;
        for (int i = 0; i < n && s0 + i < buffer.Length; i++)
        {
            double t = (double)i / n;
            double f = f0 + (f1 - f0) * t;
            // Adding up f / Rate keeps the wave continuous while f slides; multiplying the current
            // f by the elapsed time would bend the pitch wrongly.
            phase += f / Rate;
            double p = phase - Math.Floor(phase);
            float v = wave switch
            {
                Wave.Square => p < duty ? 1f : -1f,
                Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
                Wave.Sine => (float)Math.Sin(2 * Math.PI * p),
                Wave.Saw => (float)(2 * p - 1),
                _ => (i % Math.Max(1, (int)(Rate / Math.Max(f, 1))) == 0) ? held = NextNoise() : held,
            };
            // Linear fade-in, about 110 samples at the default 0.005 s. An attack of 0 takes the
            // other branch, so nothing is divided by zero.
            double a = i < attack * Rate ? i / (attack * Rate) : 1.0;
            // The release runs from the first sample, passes 0.33 at half time and nears 0 at the
            // end, so a note stops without a jump.
            double env = a * Math.Pow(1 - t, 1.6);
            buffer[s0 + i] += (float)(v * env * vol);
        }
        return this;
    }

    /// <summary>Notes on a step grid: each entry is a MIDI note number, or 0 for a rest.</summary>
    public Track Pattern(double start, double step, int[] notes, Wave wave, float vol, double length = 0.9, double duty = 0.5)
    {
        // A rest still takes up its step, since the start comes from i. A length above 1 overlaps
        // the next step: 1.6 at step 0.25 sounds for 0.4 s.
        for (int i = 0; i < notes.Length; i++)
            if (notes[i] > 0)
            {
                double f = Midi(notes[i]);
                Note(start + i * step, step * length, f, f, wave, vol, 0.004, duty);
            }
        return this;
    }

    /// <summary>
    /// Twelve semitones double the frequency, counted from note 69 at 440 Hz: 81 gives 880, 60
    /// about 261.6.
    /// </summary>
    public static double Midi(int n) => 440.0 * Math.Pow(2, (n - 69) / 12.0);

    public void Save(string file)
    {
        // Scales the loudest sample to 0.89 of full range, so a mix that summed past 1 does not
        // clip. An empty buffer skips Max, which would throw, and a near-silent one keeps gain 1
        // instead of being blown up.
        float peak = buffer.Length == 0 ? 1 : buffer.Max(Math.Abs);
        float gain = peak > 0.001f ? 0.89f / peak : 1f;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var w = new BinaryWriter(File.Create(file));
        int bytes = buffer.Length * 2;
        // The WAV header is 44 bytes and its size field leaves out the first 8, hence 36 + bytes.
        // The casts matter: short fields take 2 bytes and int fields 4, and BinaryWriter writes
        // them little-endian as the format needs.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (float s in buffer) w.Write((short)Math.Clamp(Math.Round(s * gain * 32767), -32768, 32767));
    }
}

/// <summary>The synthesised sounds: interface, battle effects and the three music loops.</summary>
internal static class Sfx
{
    public static int WriteAll(string soundsDir)
    {
        int count = 0;
        void Save(string name, Track t) { t.Save(Path.Combine(soundsDir, name + ".wav")); count++; }

        Save("tap", new Track(0.06).Note(0, 0.05, 1400, 1200, Wave.Square, 0.5f, 0.001, 0.25));
        Save("cancel", new Track(0.25).Note(0, 0.1, 520, 500, Wave.Square, 0.5f).Note(0.11, 0.13, 330, 300, Wave.Square, 0.5f));
        Save("seikai", new Track(0.32).Note(0, 0.1, Track.Midi(84), Track.Midi(84), Wave.Triangle, 0.7f).Note(0.09, 0.22, Track.Midi(91), Track.Midi(91), Wave.Triangle, 0.7f));
        Save("batu", new Track(0.3).Note(0, 0.28, 200, 150, Wave.Square, 0.5f, 0.002, 0.4).Note(0, 0.28, 206, 154, Wave.Square, 0.3f));
        Save("coin", new Track(0.3).Note(0, 0.06, Track.Midi(83), Track.Midi(83), Wave.Square, 0.5f, 0.001, 0.25).Note(0.06, 0.23, Track.Midi(88), Track.Midi(88), Wave.Square, 0.5f, 0.001, 0.25));
        var spin = new Track(0.9);
        for (int i = 0; i < 14; i++) spin.Note(i * 0.062, 0.03, 1800, 1600, Wave.Square, 0.35f, 0.001, 0.3);
        Save("roulette_spin", spin);
        Save("roulette_stop", new Track(0.45).Note(0, 0.08, 200, 80, Wave.Noise, 0.6f).Note(0.05, 0.38, Track.Midi(88), Track.Midi(88), Wave.Triangle, 0.6f));
        Save("bonus", new Track(0.8).Pattern(0, 0.09, [72, 76, 79, 84], Wave.Square, 0.4f, 0.9, 0.25).Note(0.36, 0.42, Track.Midi(88), Track.Midi(88), Wave.Square, 0.4f, 0.004, 0.25)
            .Pattern(0, 0.18, [48, 55], Wave.Triangle, 0.5f).Note(0.36, 0.42, Track.Midi(60), Track.Midi(60), Wave.Triangle, 0.5f));
        Save("fanfare", new Track(0.95).Pattern(0, 0.1, [67, 67, 67, 72], Wave.Square, 0.4f, 0.8, 0.25).Note(0.4, 0.55, Track.Midi(76), Track.Midi(79), Wave.Square, 0.4f, 0.004, 0.25)
            .Pattern(0, 0.2, [48, 52], Wave.Triangle, 0.5f).Note(0.4, 0.55, Track.Midi(48), Track.Midi(48), Wave.Triangle, 0.5f));
        Save("gameover", new Track(0.98).Pattern(0, 0.2, [67, 64, 60], Wave.Triangle, 0.6f, 0.9).Note(0.6, 0.38, Track.Midi(55), Track.Midi(52), Wave.Triangle, 0.6f)
            .Pattern(0, 0.2, [43, 40, 36], Wave.Square, 0.15f, 0.9, 0.5));
        var sparkle = new Track(0.6);
        int[] sp = [84, 88, 91, 96, 91, 96, 100];
        for (int i = 0; i < sp.Length; i++) sparkle.Note(i * 0.06, 0.2, Track.Midi(sp[i]), Track.Midi(sp[i]), Wave.Sine, 0.35f);
        Save("kirakira", sparkle);
        Save("crown", new Track(0.6).Note(0, 0.55, Track.Midi(88), Track.Midi(88), Wave.Sine, 0.5f).Note(0.08, 0.5, Track.Midi(95), Track.Midi(95), Wave.Sine, 0.4f).Note(0, 0.3, Track.Midi(100), Track.Midi(100), Wave.Triangle, 0.2f));
        Save("buy", new Track(0.5).Note(0, 0.06, Track.Midi(83), Track.Midi(83), Wave.Square, 0.4f, 0.001, 0.25).Note(0.06, 0.1, Track.Midi(88), Track.Midi(88), Wave.Square, 0.4f, 0.001, 0.25).Note(0.16, 0.33, Track.Midi(96), Track.Midi(96), Wave.Sine, 0.5f));
        Save("getmovie", new Track(0.7).Pattern(0, 0.08, [76, 79, 83, 88], Wave.Square, 0.35f, 0.9, 0.25).Note(0.32, 0.36, Track.Midi(91), Track.Midi(91), Wave.Triangle, 0.5f));
        Save("getjump", new Track(0.8).Pattern(0, 0.08, [60, 64, 67, 72, 76, 79], Wave.Square, 0.35f, 0.9, 0.5).Note(0.48, 0.3, Track.Midi(84), Track.Midi(96), Wave.Triangle, 0.5f));
        Save("match", new Track(0.4).Note(0, 0.15, Track.Midi(81), Track.Midi(81), Wave.Square, 0.4f, 0.002, 0.25).Note(0.17, 0.22, Track.Midi(86), Track.Midi(86), Wave.Square, 0.4f, 0.002, 0.25));

        Save("fire01", new Track(0.14).Note(0, 0.12, 3000, 800, Wave.Noise, 0.8f, 0.001).Note(0, 0.05, 600, 200, Wave.Square, 0.3f));
        Save("fire02", new Track(0.24).Note(0, 0.09, 3500, 1200, Wave.Noise, 0.7f, 0.001).Note(0.11, 0.09, 3500, 1200, Wave.Noise, 0.7f, 0.001));
        Save("fire03", new Track(0.4).Note(0, 0.38, 900, 60, Wave.Noise, 0.9f, 0.001).Note(0, 0.3, 90, 40, Wave.Sine, 0.8f));
        Save("fire04", new Track(0.45).Note(0, 0.43, 1500, 3500, Wave.Noise, 0.6f, 0.05).Note(0, 0.4, 160, 240, Wave.Saw, 0.15f, 0.05));
        Save("fire05", new Track(0.7).Note(0, 0.68, 700, 2600, Wave.Noise, 0.7f, 0.08).Note(0, 0.65, 110, 70, Wave.Saw, 0.35f, 0.06));
        Save("kaminari", new Track(0.8).Note(0, 0.12, 6000, 3000, Wave.Noise, 0.9f, 0.001).Note(0.1, 0.68, 500, 60, Wave.Noise, 0.7f).Note(0.1, 0.6, 55, 40, Wave.Sine, 0.6f));
        Save("explosion", new Track(0.45).Note(0, 0.43, 1800, 100, Wave.Noise, 1f, 0.001).Note(0, 0.25, 120, 50, Wave.Square, 0.3f));
        Save("dodge", new Track(0.22).Note(0, 0.2, 400, 2400, Wave.Noise, 0.5f, 0.02).Note(0, 0.18, 300, 900, Wave.Sine, 0.3f, 0.02));
        Save("recover", new Track(0.55).Pattern(0, 0.07, [72, 76, 79, 84, 88], Wave.Sine, 0.5f, 1.6).Note(0.35, 0.2, Track.Midi(96), Track.Midi(96), Wave.Triangle, 0.3f));
        Save("muteki", new Track(0.75).Note(0, 0.7, 300, 1800, Wave.Square, 0.25f, 0.01, 0.25).Pattern(0, 0.05, [84, 88, 91, 96, 91, 96, 100, 103], Wave.Sine, 0.3f, 1.5));

        Save("menu_loop", MenuLoop());
        Save("title_loop", TitleLoop());
        Save("story_loop", StoryLoop());
        Save("battle_loop", BattleLoop());
        Save("muteki_loop", MutekiLoop());
        return count;
    }

    /// <summary>
    /// One letter per step: k is a falling sine, s and h are noise bursts, and other characters
    /// such as the dot are rests. The bursts scale vol down, so one number sets the level of the
    /// whole kit.
    /// </summary>
    static void Drums(Track t, double step, string pattern, float vol)
    {
        for (int i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] == 'k') t.Note(i * step, step * 0.9, 150, 45, Wave.Sine, vol);
            else if (pattern[i] == 's') t.Note(i * step, step * 0.7, 4000, 2000, Wave.Noise, vol * 0.55f, 0.001);
            else if (pattern[i] == 'h') t.Note(i * step, step * 0.3, 9000, 8000, Wave.Noise, vol * 0.25f, 0.001);
        }
    }

    // 4 bars of 8 eighths at 120 bpm: 8 s, every note ends inside its step, so the loop joins cleanly
    static Track MenuLoop()
    {
        const double step = 0.25;
        var t = new Track(32 * step);
        int[] melody = [72, 0, 76, 79, 77, 76, 74, 0, 71, 0, 74, 77, 76, 74, 72, 0, 69, 72, 76, 0, 74, 72, 71, 0, 72, 76, 79, 0, 84, 0, 79, 0];
        int[] bass = [48, 0, 55, 0, 48, 0, 55, 0, 43, 0, 50, 0, 43, 0, 50, 0, 45, 0, 52, 0, 41, 0, 48, 0, 43, 0, 50, 0, 48, 0, 43, 0];
        t.Pattern(0, step, melody, Wave.Square, 0.22f, 0.85, 0.25);
        // Bass notes stand on even steps with a rest after each, so 1.6 steps ring into the rest;
        // the last starts at 7.5 s and ends at 7.9, before the loop point.
        t.Pattern(0, step, bass, Wave.Triangle, 0.4f, 1.6);
        Drums(t, step, "k.h.s.h.k.h.s.h.k.h.s.h.k.h.s.hh", 0.4f);
        return t;
    }

    // the title's theme: 4 bars of 8 eighths at 112 bpm (about 8.6 s), a rising call over a marching bass
    static Track TitleLoop()
    {
        const double step = 60.0 / 112 / 2;
        var t = new Track(32 * step);
        int[] melody = [67, 0, 71, 74, 79, 0, 78, 76, 74, 0, 71, 0, 72, 74, 76, 0, 69, 0, 72, 76, 81, 0, 79, 78, 79, 0, 74, 0, 71, 0, 67, 0];
        int[] bass = [43, 0, 50, 0, 43, 0, 50, 0, 48, 0, 55, 0, 48, 0, 55, 0, 45, 0, 52, 0, 50, 0, 57, 0, 43, 0, 50, 0, 43, 47, 50, 0];
        int[] chime = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 91, 0, 0, 0, 0, 0, 0, 0, 86, 0, 0, 0, 0, 0, 0, 0, 0];
        t.Pattern(0, step, melody, Wave.Square, 0.2f, 0.85, 0.3);
        t.Pattern(0, step, bass, Wave.Triangle, 0.42f, 1.4);
        t.Pattern(0, step, chime, Wave.Sine, 0.18f, 1.8);
        Drums(t, step, "k...s.h.k.k.s.h.k...s.h.k.k.s.hh", 0.35f);
        return t;
    }

    // the story's theme under the opening movie: 4 bars of 8 eighths at 84 bpm (about 11.4 s), a gentle tale in A minor
    static Track StoryLoop()
    {
        const double step = 60.0 / 84 / 2;
        var t = new Track(32 * step);
        int[] melody = [69, 0, 72, 0, 76, 0, 74, 72, 71, 0, 0, 0, 67, 0, 71, 0, 72, 0, 76, 0, 79, 0, 77, 76, 74, 0, 0, 0, 72, 71, 69, 0];
        int[] arpeggio = [57, 60, 64, 60, 57, 60, 64, 60, 55, 59, 62, 59, 55, 59, 62, 59, 53, 57, 60, 57, 53, 57, 60, 57, 52, 56, 59, 56, 52, 56, 59, 56];
        int[] bass = [45, 0, 0, 0, 45, 0, 0, 0, 43, 0, 0, 0, 43, 0, 0, 0, 41, 0, 0, 0, 41, 0, 0, 0, 40, 0, 0, 0, 40, 0, 0, 0];
        t.Pattern(0, step, melody, Wave.Triangle, 0.32f, 1.7);
        t.Pattern(0, step, arpeggio, Wave.Sine, 0.16f, 0.95);
        t.Pattern(0, step, bass, Wave.Sine, 0.4f, 3.8);
        return t;
    }

    // 4 bars of 16 sixteenths at 150 bpm: 6.4 s
    static Track BattleLoop()
    {
        const double step = 0.1;
        var t = new Track(64 * step);
        int[] riff = [64, 0, 64, 67, 0, 64, 69, 0, 67, 0, 64, 0, 62, 0, 64, 0];
        int[] riff2 = [65, 0, 65, 69, 0, 65, 71, 0, 69, 0, 65, 0, 64, 0, 62, 0];
        // Four 16-step bars in the form A A B A fill the 64 steps; bass and drums must cover the
        // same count or they drop out before the loop ends.
        var melody = riff.Concat(riff).Concat(riff2).Concat(riff).ToArray();
        int[] b1 = [40, 0, 40, 0, 52, 0, 40, 0, 40, 0, 40, 0, 52, 0, 40, 47];
        int[] b2 = [41, 0, 41, 0, 53, 0, 41, 0, 43, 0, 43, 0, 55, 0, 43, 47];
        var bass = b1.Concat(b1).Concat(b2).Concat(b1).ToArray();
        t.Pattern(0, step, melody, Wave.Square, 0.2f, 0.8, 0.25);
        t.Pattern(0, step, bass, Wave.Triangle, 0.45f, 0.95);
        var beat = string.Concat(Enumerable.Repeat("k.h.s.h.k.k.s.h.", 4));
        Drums(t, step, beat, 0.45f);
        return t;
    }

    // 2 bars of 16 sixteenths at 180 bpm: about 2.7 s, bright and quick
    static Track MutekiLoop()
    {
        // A quarter of a beat: 60 / 180 / 4 = 0.0833 s, so 32 steps make 58,800 samples.
        const double step = 60.0 / 180 / 4;
        var t = new Track(32 * step);
        int[] up = [72, 76, 79, 84, 72, 76, 79, 84, 74, 77, 81, 86, 74, 77, 81, 86];
        int[] up2 = [76, 79, 84, 88, 76, 79, 84, 88, 74, 77, 81, 86, 79, 83, 86, 91];
        t.Pattern(0, step, up.Concat(up2).ToArray(), Wave.Square, 0.2f, 0.8, 0.125);
        int[] bass = [48, 0, 48, 0, 48, 0, 48, 0, 50, 0, 50, 0, 50, 0, 50, 0, 52, 0, 52, 0, 52, 0, 52, 0, 55, 0, 55, 0, 55, 0, 55, 0];
        t.Pattern(0, step, bass, Wave.Triangle, 0.45f, 0.95);
        Drums(t, step, string.Concat(Enumerable.Repeat("k.h.s.h.", 4)), 0.4f);
        return t;
    }
}
