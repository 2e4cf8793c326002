using Switchback.Engine;

namespace Switchback.Engine.Tests.Audio;

public class OneShotTests
{
    [Fact]
    public void One_shots_overlap_end_on_the_clock_and_reuse_ended_voices_without_allocating()
    {
        using var audio = new SilentAudioBackend();
        var clip = AudioClip.Create("coin", new float[4410], 1, 44100);    // 0.1 s
        var held = audio.Play(clip, 1f, 1f, loop: false);

        audio.PlayOneShot(clip, 1f, 1f);
        audio.Update(0.05f);
        audio.PlayOneShot(clip, 0.5f, 1f);                                  // overlaps the first
        Assert.Equal(3, audio.voiceCount);
        audio.Update(0.06f);                                                // the first one-shot and the held voice end
        Assert.Equal(1, audio.voiceCount);
        Assert.False(held.isPlaying);
        audio.Update(0.05f);
        Assert.Equal(0, audio.voiceCount);

        // Ended one-shots are spare now: more of them, as many as ended, take those voices.
        long before = GC.GetAllocatedBytesForCurrentThread();
        audio.PlayOneShot(clip, 1f, 1f);
        audio.PlayOneShot(clip, 1f, 2f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(2, audio.voiceCount);
        // A voice that a caller holds is never reused, even with no spare one left: it stays ended.
        audio.PlayOneShot(clip, 1f, 1f);
        Assert.False(held.isPlaying);
        audio.Update(0.01f);
        Assert.Equal(3, audio.voiceCount);
        // At pitch 2 the second ends in half the time.
        audio.Update(0.045f);
        Assert.Equal(2, audio.voiceCount);
    }
}
