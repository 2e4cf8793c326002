using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The ride's sound effects and music, synthesised once on first use, on worker threads while the level
/// loads (<see cref="AudioClip.CreateInBackground"/>: about 50 ms of maths). One-shots start and end at silence;
/// the music loop is built from whole bars whose notes die out before the loop point, so it repeats
/// without a click.
/// </summary>
public static class SoundBank
{
    public const int Frequency = EngineSound.Frequency;
    const double Tau = 2 * Math.PI;

    static AudioClip? coin, fuelCan, headSmash, checkpoint, finish, music;

    public static AudioClip Coin => coin ??= Make("coin", 0.28, t =>
    {
        // Two bright chime notes, the second a fourth higher.
        double n1 = Bell(t, 988, 0, 0.2), n2 = Bell(t, 1319, 0.07, 0.2);
        return 0.35 * (n1 + n2);
    });

    public static AudioClip FuelCan => fuelCan ??= Make("fuel can", 0.45, t =>
    {
        // Three glugs rising in pitch, with a little slosh.
        double s = 0;
        for (int i = 0; i < 3; i++)
        {
            double start = i * 0.13, local = t - start;
            if (local < 0 || local > 0.14) continue;
            double f = 180 + i * 60 + 500 * local;
            s += Math.Sin(Tau * f * local) * Math.Sin(Math.PI * local / 0.14);
        }
        return 0.45 * s;
    });

    public static AudioClip HeadSmash => headSmash ??= MakeNoisy("head smash", 0.4, 7, (t, noise) =>
    {
        // A dull thump with a crunch on top.
        double thump = Math.Sin(Tau * (90 - 80 * t) * t) * Math.Exp(-9 * t);
        return 0.6 * thump + 0.35 * noise * Math.Exp(-14 * t);
    });

    public static AudioClip Checkpoint => checkpoint ??= Make("checkpoint", 0.7, t =>
        0.3 * (Bell(t, 659, 0, 0.3) + Bell(t, 784, 0.12, 0.3) + Bell(t, 988, 0.24, 0.42)));

    public static AudioClip Finish => finish ??= Make("finish", 1.6, t =>
    {
        // A short fanfare: three notes up, then a held major chord.
        double s = Bell(t, 523, 0, 0.25) + Bell(t, 659, 0.15, 0.25) + Bell(t, 784, 0.3, 0.25);
        foreach (var f in new[] { 523.0, 659, 784, 1047 }) s += 0.6 * Brass(t, f, 0.5, 1.05);
        return 0.22 * s;
    });

    /// <summary>Eight seconds at 120 beats a minute: a bass line under a plucked pentatonic tune.</summary>
    public static AudioClip Music => music ??= BuildMusic();

    /// <summary>Every effect and the music, by name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> All => new Dictionary<string, AudioClip>
    {
        ["coin"] = Coin, ["fuel can"] = FuelCan, ["head smash"] = HeadSmash,
        ["checkpoint"] = Checkpoint, ["finish"] = Finish, ["music"] = Music,
    };

    /// <summary>A struck note: quick attack, exponential decay, and silent by the end of its span.</summary>
    static double Bell(double t, double f, double start, double span)
    {
        double local = t - start;
        if (local < 0 || local > span) return 0;
        double env = Math.Min(1, local / 0.004) * Math.Exp(-5 * local / span) * (1 - local / span);
        return env * (Math.Sin(Tau * f * local) + 0.3 * Math.Sin(Tau * 2 * f * local));
    }

    static double Brass(double t, double f, double start, double span)
    {
        double local = t - start;
        if (local < 0 || local > span) return 0;
        double env = Math.Min(1, local / 0.03) * Math.Min(1, (span - local) / 0.3);
        return env * (Math.Sin(Tau * f * local) + 0.4 * Math.Sin(Tau * 2 * f * local) + 0.2 * Math.Sin(Tau * 3 * f * local));
    }

    static AudioClip Make(string name, double seconds, Func<double, double> wave) =>
        MakeNoisy(name, seconds, 0, (t, _) => wave(t));

    /// <summary>Samples a generator, then fades the first and last 5 ms so the clip starts and ends at silence.</summary>
    static AudioClip MakeNoisy(string name, double seconds, int seed, Func<double, double, double> wave)
    {
        int n = (int)(seconds * Frequency);
        return AudioClip.CreateInBackground(name, n, 1, Frequency, () =>
        {
            var samples = new float[n];
            var rnd = new Random(seed);
            for (int i = 0; i < n; i++) samples[i] = (float)wave((double)i / Frequency, rnd.NextDouble() * 2 - 1);
            Fade(samples, Frequency / 200);
            return samples;
        });
    }

    static void Fade(float[] samples, int length)
    {
        length = Math.Min(length, samples.Length / 2);
        for (int i = 0; i < length; i++)
        {
            float g = (float)i / length;
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
    }

    static AudioClip BuildMusic()
    {
        const double beat = 0.5;
        int n = (int)(MusicTune.Length * beat / 2 * Frequency);
        return AudioClip.CreateInBackground("music", n, 1, Frequency, () => MusicSamples(n, beat));
    }

    // Scale steps of a major pentatonic on A, one per half beat over four bars; -1 is a rest.
    static readonly int[] MusicTune = { 0, 2, 4, 2, 5, -1, 4, 2, 0, 2, 4, 5, 7, -1, 5, 4, 4, 5, 7, 5, 9, -1, 7, 5, 4, 2, 0, 2, 4, -1, 0, -1 };

    static float[] MusicSamples(int n, double beat)
    {
        var tune = MusicTune;
        int[] bass = { 0, 0, 5, 5, 3, 3, 4, 4 };
        double[] pent = { 0, 2, 4, 7, 9, 12, 14, 16, 19, 21 };
        int[] bassSteps = { 0, 2, 4, 5, 7, 9 };
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Frequency, s = 0;
            int step = (int)(t / (beat / 2));
            double local = t - step * beat / 2;
            if (tune[step] >= 0) s += 0.22 * Pluck(440 * Math.Pow(2, pent[tune[step]] / 12), local, beat / 2);
            int half = (int)(t / (beat * 2));
            double bassLocal = t - half * beat * 2;
            double bassF = 110 * Math.Pow(2, bassSteps[bass[half]] / 12.0);
            s += 0.3 * Pluck(bassF, bassLocal % beat, beat);
            samples[i] = (float)s;
        }
        return samples;
    }

    /// <summary>A plucked string note that is silent again by the end of its slot.</summary>
    static double Pluck(double f, double local, double slot)
    {
        double env = Math.Min(1, local / 0.005) * Math.Exp(-6 * local / slot) * (1 - local / slot);
        return env * (Math.Sin(Tau * f * local) + 0.5 * Math.Sin(Tau * 2 * f * local) * Math.Exp(-8 * local));
    }
}
