/*
 * Checks clips whose samples come from a generator passed to CreateInBackground. The first test
 * holds the generator back with an event, so it can tell what the clip knows by itself from what
 * needs the samples. The second feeds in generators that throw or return too few samples, and
 * expects a silent clip of the declared size plus a logged reason.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Audio;

public class BackgroundClipTests
{
    [Fact]
    public void A_clip_made_in_the_background_knows_its_length_at_once_and_its_samples_when_asked()
    {
        // The gate starts closed. If reading the length or frame count waited for the generator,
        // the test would hang here instead of passing.
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.CreateInBackground("tone", 4410, 2, 44100, () =>
        {
            gate.Wait();
            return Enumerable.Range(0, 8820).Select(i => i / 8820f).ToArray();
        });
        // Length and format come from the call; nothing waits for the generator.
        Assert.Equal(4410, clip.sampleFrames);
        Assert.Equal(0.1f, clip.length, 6);
        gate.Set();
        // Reading samples waits for the generator. 4410 frames of 2 channels make 8820 values, and
        // the one at index 4410 is 4410 / 8820 = 0.5.
        Assert.Equal(8820, clip.samples.Length);
        Assert.Equal(0.5f, clip.samples[4410]);
        Assert.Same(clip.samples, clip.samples);
    }

    public static TheoryData<string, Func<float[]>, string> Failures => new()
    {
        { "throws", () => throw new InvalidOperationException("no maths today"), "could not be made: no maths today" },
        { "short", () => new float[10], "was made with 10 samples instead of 100" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_generator_that_fails_leaves_the_clip_silent_and_says_why(string name, Func<float[]> generate, string error)
    {
        using var host = HeadlessHost.CreateTemporary();
        var clip = AudioClip.CreateInBackground(name, 100, 1, 1000, generate);
        // The samples are read before the log is checked, so the generator has finished by then.
        var samples = clip.samples;
        Assert.Equal(100, samples.Length);
        Assert.All(samples, s => Assert.Equal(0f, s));
        Assert.True(host.log.Contains($"Audio clip '{name}' {error}", LogLevel.Error));
    }
}
