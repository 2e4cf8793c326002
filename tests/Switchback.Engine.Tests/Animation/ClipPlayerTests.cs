/*
 * Checks the component that plays clips without a controller, aliased as ClipPlayer because the
 * plain name would resolve to this test namespace. One test follows a one-shot clip frame by frame
 * through the host; the other calls Tick directly to measure allocation.
 */
using System.Numerics;
using Switchback.Engine.Hosting;
using ClipPlayer = Switchback.Engine.Animation;

namespace Switchback.Engine.Tests.Animation;

public class ClipPlayerTests
{
    sealed class Coin : Behaviour
    {
        public int collectedEvents;
        public void OnCollectedFrame() => collectedEvents++;
    }

    [Fact]
    public void A_pick_up_clip_plays_once_from_its_start_holds_its_end_and_reports_it()
    {
        using var host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.05 });
        var go = new GameObject("Coin");
        go.SetActive(false);
        var player = go.AddComponent<ClipPlayer>();
        // Without this the three idle frames below could not show that nothing moves before Play.
        player.playAutomatically = false;
        player.clip = new AnimationClip("pickup", 0.5f)
            .Tween("", AnimatedProperty.Position, Vector4.Zero, new Vector4(0, 2, 0, 0), eased: false)
            .Event(0.25f, "OnCollectedFrame");
        var coin = go.AddComponent<Coin>();
        var ended = new List<string>();
        player.animationEnded += (_, c) => ended.Add(c.name);
        go.SetActive(true);

        host.RunFrames(3);
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
        Assert.False(player.isPlaying);

        Assert.True(player.Play());
        // Half of the 0.5 s clip gives half of the 2 unit rise, and the event at 0.25 s is due on
        // this very frame.
        host.RunFrames(5); // 0.25 s
        Assert.Equal(1f, go.transform.localPosition.Y, 4);
        Assert.Equal(1, coin.collectedEvents);
        // 0.75 s in total, well past the end, so the value must hold and the end be reported only
        // once.
        host.RunFrames(10);
        Assert.Equal(2f, go.transform.localPosition.Y, 4);
        Assert.Equal(new[] { "pickup" }, ended);
        Assert.False(player.isPlaying);

        Assert.False(player.Play("missing"));
        Assert.True(host.log.Contains("no clip 'missing'", LogLevel.Warning));
    }

    [Fact]
    public void A_looping_clip_plays_without_allocating_per_frame()
    {
        using var host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });
        var go = new GameObject("Spinner");
        var player = go.AddComponent<ClipPlayer>();
        player.clip = new AnimationClip("spin", 1f, loop: true)
            .Tween("", AnimatedProperty.Position, Vector4.Zero, new Vector4(0, 1, 0, 0), eased: false);
        Assert.True(player.Play());
        // Warm-up frames keep one-time allocations out of the measurement.
        host.RunFrames(10);
        Assert.True(player.isPlaying);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calling Tick directly leaves the host's own allocations out. 200 ticks of 0.02 s are
        // four passes of the clip, so wrapping round is measured too.
        for (int i = 0; i < 200; i++) player.Tick(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.InRange(go.transform.localPosition.Y, 0f, 1f);
    }
}
