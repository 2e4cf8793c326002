/*
 * Pins down the frame on which a coroutine resumes and what brings it to an end. Setup gives each
 * test a host with frames of fixed length and a Runner that owns the routines. A test starts a
 * routine, runs a known number of frames, then compares a log of Time.frameCount values or a tick
 * counter. Waits are checked against the time scale, the end of the frame, nested routines and a
 * condition; the remaining tests cover deactivation and exceptions.
 */
using System.Collections;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Core;

public class CoroutineTests
{
    sealed class Runner : Behaviour { }

    /// <summary>
    /// The caller must dispose the returned host. Frames of 0.1 s make waits easy to count in
    /// frames.
    /// </summary>
    static (HeadlessHost host, Runner runner) Setup(double frame = 0.1)
    {
        var host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = frame });
        var runner = new GameObject("runner").AddComponent<Runner>();
        return (host, runner);
    }

    static IEnumerator Mark(List<string> log, string tag, object wait)
    {
        log.Add(tag + ":start");
        yield return wait;
        log.Add($"{tag}:resumed@{Time.frameCount}");
    }

    /// <summary>
    /// A wait of 0.95 s is still running after nine frames of 0.1 s and is over after ten, so it
    /// resumes on frame 10. Ending half a frame away from a boundary keeps rounding from moving the
    /// result. With time scale 0 the scaled wait gets no time at all, while a null wait still
    /// resumes on the next frame.
    /// </summary>
    public static TheoryData<string, float, int, int> Waits => new()
    {
        // wait, time scale, frames run, frame on which it resumes (0 = never)
        { "seconds", 1f, 20, 10 },
        { "seconds", 0f, 20, 0 },
        { "realtime", 0f, 20, 10 },
        { "realtime", 1f, 20, 10 },
        { "null", 0f, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_respect_the_time_scale(string kind, float scale, int frames, int resumeFrame)
    {
        var (host, runner) = Setup();
        using var _ = host;
        Time.timeScale = scale;
        var log = new List<string>();
        object wait = kind switch { "seconds" => new WaitForSeconds(0.95f), "realtime" => new WaitForSecondsRealtime(0.95f), _ => null! };
        runner.StartCoroutine(Mark(log, "w", wait));
        host.RunFrames(frames);
        if (resumeFrame == 0) Assert.Equal(new[] { "w:start" }, log);
        else Assert.Equal(new[] { "w:start", $"w:resumed@{resumeFrame}" }, log);
    }

    [Fact]
    public void End_of_frame_nested_routines_and_wait_until()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add($"inner-done@{Time.frameCount}"); }
        IEnumerator Outer()
        {
            yield return new WaitForEndOfFrame();
            log.Add($"eof@{Time.frameCount}");
            // Inner starts straight away, still at the end of frame 2. It finishes in frame 3, and
            // Outer goes on in that same frame without losing another one.
            yield return Inner();
            log.Add($"outer-after-inner@{Time.frameCount}");
            yield return new WaitUntil(() => flag);
            log.Add($"until@{Time.frameCount}");
        }
        host.Step();                       // frame 1
        runner.StartCoroutine(Outer());    // between frames: waits for the end of frame 2
        host.RunFrames(3);                 // frames 2-4
        // The condition was false through frame 4. Setting the flag between frames lets the
        // routine continue in frame 5.
        flag = true;
        host.Step();                       // frame 5
        Assert.Equal(new[] { "eof@2", "inner", "inner-done@3", "outer-after-inner@3", "until@5" }, log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_behaviour_does_not()
    {
        var (host, runner) = Setup();
        using var _ = host;
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        runner.StartCoroutine(Tick());
        host.RunFrames(2);
        runner.enabled = false;
        host.RunFrames(2);
        // One tick comes from StartCoroutine, which runs up to the first yield, and four from the
        // frames, two of them with the behaviour disabled.
        Assert.Equal(5, ticks);
        runner.gameObject.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(5, ticks);
        runner.gameObject.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(5, ticks); // a stopped routine stays stopped
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_without_stopping_the_game()
    {
        var (host, runner) = Setup();
        using var _ = host;
        // The yield comes first so that the exception is thrown while the host runs a frame, not
        // inside StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        runner.StartCoroutine(Bad());
        host.RunFrames(3);
        Assert.True(host.log.Contains("boom", LogLevel.Error));
        // The routine threw on the first frame, yet all three frames were counted.
        Assert.Equal(3, host.frameCount);
    }
}
