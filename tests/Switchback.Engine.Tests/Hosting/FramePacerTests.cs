using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Hosting;

public class FramePacerTests
{
    /// <summary>Runs frames of the given work lengths (ms) through a pacer; returns the time from each frame's start to the next's.</summary>
    static double[] FrameLengths(int fps, params double[] workMs)
    {
        var pacer = new FramePacer();
        double now = 0;
        var starts = new List<double> { 0 };
        foreach (var w in workMs)
        {
            now += w / 1000.0;
            now += pacer.WaitBeforeNextFrame(now, fps);
            starts.Add(now);
        }
        return starts.Zip(starts.Skip(1), (a, b) => Math.Round((b - a) * 1000.0, 2)).ToArray();
    }

    [Theory]
    // Quick frames are held to the period (the first one only starts the schedule).
    [InlineData(60, new[] { 5.0, 5, 5, 5 }, new[] { 5.0, 16.67, 16.67, 16.67 })]
    // A frame 4.33 ms late is made up by the next wait, so the two frames still take two periods.
    [InlineData(60, new[] { 5.0, 21, 5, 5 }, new[] { 5.0, 21, 12.33, 16.67 })]
    // A stall of more than a period restarts the schedule: no burst of short frames after it.
    [InlineData(60, new[] { 5.0, 100, 5, 5 }, new[] { 5.0, 100, 16.67, 16.67 })]
    // Work longer than the period: never waits.
    [InlineData(60, new[] { 5.0, 20, 20, 20 }, new[] { 5.0, 20, 20, 20 })]
    // Uncapped: no waits at all.
    [InlineData(0, new[] { 5.0, 5, 5 }, new[] { 5.0, 5, 5 })]
    [InlineData(30, new[] { 5.0, 5, 5 }, new[] { 5.0, 33.33, 33.33 })]
    public void Frames_keep_the_schedule_of_the_target_rate(int fps, double[] work, double[] expected) =>
        Assert.Equal(expected, FrameLengths(fps, work));

    [Fact]
    public void A_target_rate_changed_while_running_applies_from_the_next_frame()
    {
        var pacer = new FramePacer();
        double now = 0;
        void Frame(double workMs, int fps) => now += workMs / 1000.0 + pacer.WaitBeforeNextFrame(now + workMs / 1000.0, fps);
        Frame(5, 60); Frame(5, 60);
        double before = now;
        Frame(5, 30);
        Assert.Equal(33.33, Math.Round((now - before) * 1000.0, 2));
        // And back (the game switches between 30 and 60 with its battery-saving setting).
        before = now;
        Frame(5, 60);
        Assert.Equal(16.67, Math.Round((now - before) * 1000.0, 2));
    }
}
