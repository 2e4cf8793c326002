using Switchback.Engine;

namespace Switchback;

/// <summary>Makes the engine loops of a vehicle: a pulsing low hum whose whole cycles fit the loop exactly.</summary>
public static class EngineSound
{
    public const int Frequency = 22050;

    /// <summary>One second of an engine firing <paramref name="firings"/> times a second (made on a worker thread).</summary>
    public static AudioClip Loop(string name, int firings, float roughness) =>
        AudioClip.CreateInBackground(name, Frequency, 1, Frequency, () => LoopSamples(firings, roughness));

    static float[] LoopSamples(int firings, float roughness)
    {
        var samples = new float[Frequency];
        // The rasp is filtered noise; the filter starts from the state it ends in, so the loop point is seamless.
        float rough = 0f;
        var warm = new System.Random(firings);
        for (int i = 0; i < samples.Length; i++) rough = rough * 0.9f + (float)(warm.NextDouble() * 2 - 1) * 0.1f;
        var noise = new System.Random(firings);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Frequency;
            double phase = t * firings;
            // Each firing is a short decaying thump; the harmonics give it the rasp of a small engine.
            double thump = Math.Exp(-6.0 * (phase - Math.Floor(phase)));
            double tone = Math.Sin(2 * Math.PI * firings * t) + 0.5 * Math.Sin(4 * Math.PI * firings * t) + 0.25 * Math.Sin(6 * Math.PI * firings * t);
            rough = rough * 0.9f + (float)(noise.NextDouble() * 2 - 1) * 0.1f;
            samples[i] = (float)(0.22 * tone * (0.4 + 0.6 * thump)) + roughness * rough;
        }
        return samples;
    }
}
