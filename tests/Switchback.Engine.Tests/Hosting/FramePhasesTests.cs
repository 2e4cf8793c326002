/*
 * Checks that the time spent in a frame is booked to the right phase. A behaviour burns a known
 * minimum in Update, in OnGUI and at the end of the frame, and after a few frames the test
 * compares the phase times of the last one with that floor.
 */
using System.Collections;
using System.Diagnostics;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Hosting;

public class FramePhasesTests
{
    const double SlowMs = 6;

    /// <summary>
    /// Spinning keeps the thread busy for at least this long, which gives a lower bound only; a
    /// loaded machine may take longer, so no upper limit is asserted.
    /// </summary>
    static void Spin(double ms)
    {
        var t = Stopwatch.StartNew();
        while (t.Elapsed.TotalMilliseconds < ms) { }
    }

    /// <summary>Slow in Update, in OnGUI and at the end of the frame, so each phase has a known floor.</summary>
    sealed class Slow : Behaviour
    {
        protected internal override void Start() => StartCoroutine(EndOfFrames());
        protected internal override void Update() => Spin(SlowMs);
        protected internal override void OnGUI() => Spin(SlowMs);
        IEnumerator EndOfFrames()
        {
            // The yield comes first, so the spin runs when the coroutine is resumed at the end of
            // a frame and not inside Start.
            while (true) { yield return new WaitForEndOfFrame(); Spin(SlowMs); }
        }
    }

    [Fact]
    public void Each_part_of_the_frame_is_counted_in_its_own_phase()
    {
        using var host = HeadlessHost.CreateTemporary();
        new GameObject("slow").AddComponent<Slow>();
        host.RunFrames(3);
        var f = host.context.lastFramePhases;
        Assert.True(f.updateMs >= SlowMs, $"update {f.updateMs}");
        Assert.True(f.interfaceMs >= SlowMs, $"interface {f.interfaceMs}");
        Assert.True(f.endMs >= SlowMs, $"end of frame {f.endMs}");
        Assert.True(f.sceneMs >= 0 && f.presentMs >= 0, $"scene {f.sceneMs}, present {f.presentMs}");
        // Work is the sum of the five phases. Waiting is kept apart, and must be zero in a
        // headless host.
        Assert.Equal(f.updateMs + f.sceneMs + f.interfaceMs + f.presentMs + f.endMs, f.workMs, 6);
        Assert.Equal(0, f.waitMs);
    }
}
