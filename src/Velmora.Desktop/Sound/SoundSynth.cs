namespace Velmora.Desktop.Sound;

/// <summary>
/// Synthesises the game's named sounds as mono samples in -1..1: short tones with soft attacks and decays,
/// clicks, rattles and chimes. Deterministic, so every start sounds the same.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static readonly IReadOnlyList<string> Names =
        ["roll", "step", "capture", "home", "your_turn", "clock_warning", "win", "click", "player_left", "player_joined"];

    /// <summary>The music, looped rather than played once.</summary>
    public static readonly IReadOnlyList<string> MusicNames = [MenuMusic];

    /// <summary>The menu's music: a calm arpeggio over four chords that loops without a seam.</summary>
    public const string MenuMusic = "menu_music";

    public static float[] Make(string name) => name switch
    {
        "roll" => Rattle(),
        "step" => Tone(660, 0.07, decay: 40, harmonics: 0.3),
        "capture" => Sweep(720, 180, 0.32),
        "home" => Chime([784, 988, 1175], 0.09, 0.55),
        "your_turn" => Chime([659, 880], 0.12, 0.5),
        "clock_warning" => Beeps(1000, 3, 0.08, 0.07),
        "win" => Chime([523, 659, 784, 1047], 0.13, 0.9),
        "click" => Tone(1400, 0.035, decay: 120, harmonics: 0),
        "player_left" => Chime([587, 440], 0.16, 0.5),
        "player_joined" => Chime([440, 587], 0.12, 0.45),
        MenuMusic => Loop(),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };

    /// <summary>16-bit little-endian PCM, as a sound buffer takes it.</summary>
    public static byte[] ToPcm16(float[] samples, float gain = 0.8f)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp(samples[i] * gain * short.MaxValue, short.MinValue, short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A soft-edged tone with an exponential decay and an octave overtone.</summary>
    private static float[] Tone(double hz, double seconds, double decay, double harmonics)
    {
        var s = Buffer(seconds);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var env = Attack(t) * Math.Exp(-decay * t) * Release(t, seconds);
            var w = Math.Sin(2 * Math.PI * hz * t) + harmonics * Math.Sin(4 * Math.PI * hz * t);
            s[i] = (float)(env * w / (1 + harmonics));
        }
        return s;
    }

    /// <summary>Notes struck one after another, each ringing on like a bell.</summary>
    private static float[] Chime(double[] notes, double spacing, double ring)
    {
        var s = Buffer(spacing * (notes.Length - 1) + ring);
        for (var n = 0; n < notes.Length; n++)
        {
            var start = (int)(n * spacing * SampleRate);
            for (var i = start; i < s.Length; i++)
            {
                var t = (double)(i - start) / SampleRate;
                var env = Attack(t) * Math.Exp(-6 * t) * Release(t, ring + spacing * (notes.Length - 1 - n));
                var w = Math.Sin(2 * Math.PI * notes[n] * t) + 0.25 * Math.Sin(2 * Math.PI * notes[n] * 2.01 * t) + 0.1 * Math.Sin(2 * Math.PI * notes[n] * 3 * t);
                s[i] += (float)(env * w * 0.5);
            }
        }
        return Normalise(s, 0.9f);
    }

    private static float[] Sweep(double fromHz, double toHz, double seconds)
    {
        var s = Buffer(seconds);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var hz = fromHz * Math.Pow(toHz / fromHz, t / seconds);
            phase += 2 * Math.PI * hz / SampleRate;
            var env = Attack(t) * Math.Exp(-5 * t) * Release(t, seconds);
            s[i] = (float)(env * (Math.Sin(phase) + 0.35 * Math.Sign(Math.Sin(phase))) / 1.35);
        }
        return s;
    }

    private static float[] Beeps(double hz, int count, double length, double gap)
    {
        var s = Buffer(count * (length + gap));
        for (var b = 0; b < count; b++)
        {
            var beep = Tone(hz, length, decay: 8, harmonics: 0.15);
            Array.Copy(beep, 0, s, (int)(b * (length + gap) * SampleRate), beep.Length);
        }
        return s;
    }

    /// <summary>Four bars of broken chords (C, A minor, F, G), eighth notes, soft bell tones; the last note rings into the first.</summary>
    private static float[] Loop()
    {
        const double beat = 0.3;
        double[][] chords = [[261.6, 329.6, 392.0, 523.3], [220.0, 261.6, 329.6, 440.0], [174.6, 220.0, 261.6, 349.2], [196.0, 246.9, 293.7, 392.0]];
        var s = Buffer(chords.Length * 8 * beat);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            for (var n = 0; n < 8; n++)
            {
                var hz = chords[bar][n < 4 ? n : 7 - n];
                var start = (int)((bar * 8 + n) * beat * SampleRate);
                for (var i = 0; i < (int)(beat * 3 * SampleRate); i++)
                {
                    var t = (double)i / SampleRate;
                    var env = Attack(t) * Math.Exp(-3 * t);
                    var w = Math.Sin(2 * Math.PI * hz * t) + 0.2 * Math.Sin(4 * Math.PI * hz * t);
                    s[(start + i) % s.Length] += (float)(env * w * 0.3);
                }
            }
        }
        return Normalise(s, 0.5f);
    }

    /// <summary>Dice tumbling: a run of short knocks at uneven intervals, thinning out.</summary>
    private static float[] Rattle()
    {
        var s = Buffer(0.45);
        var noise = new Random(7);
        var at = 0.0;
        var gap = 0.03;
        while (at < 0.4)
        {
            var start = (int)(at * SampleRate);
            var hz = 900 + noise.Next(0, 700);
            for (var i = 0; start + i < s.Length && i < SampleRate * 0.03; i++)
            {
                var t = (double)i / SampleRate;
                var env = Attack(t) * Math.Exp(-160 * t);
                s[start + i] += (float)(env * (0.6 * Math.Sin(2 * Math.PI * hz * t) + 0.4 * (noise.NextDouble() * 2 - 1)));
            }
            at += gap * (0.7 + noise.NextDouble() * 0.8);
            gap *= 1.12;
        }
        return Normalise(s, 0.8f);
    }

    // 3 ms fade in and out keep every sound free of clicks at its edges.
    private static double Attack(double t) => Math.Min(1, t / 0.003);
    private static double Release(double t, double length) => Math.Clamp((length - t) / 0.003, 0, 1);

    private static float[] Normalise(float[] s, float peak)
    {
        var max = s.Max(Math.Abs);
        if (max <= 0) return s;
        for (var i = 0; i < s.Length; i++) s[i] = s[i] / max * peak;
        return s;
    }
}
