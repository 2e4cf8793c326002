using Switchback.Engine;

namespace Switchback.Engine.Tests.Audio;

public class OneShotTests
{
    [Fact]
    public void One_shots_overlap_end_on_the_clock_and_reuse_ended_voices_without_allocating()
    {
        using var audio = new SilentAudioBackend();
        var clip = AudioClip.Create("coin", new float[4410], 1, 44100);    // 0.1 s
        int heard = 0;
        audio.played += (_, _) => heard++;
        var held = audio.Play(clip, 1f, 1f, loop: false);
        audio.PlayOneShot(clip, 1f, 1f);
        audio.Update(0f);

        // The first one-shots of a run use voices made up front.
        long first = GC.GetAllocatedBytesForCurrentThread();
        audio.PlayOneShot(clip, 1f, 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - first);
        audio.Update(0.05f);
        audio.PlayOneShot(clip, 0.5f, 1f);                                  // overlaps the first two
        Assert.Equal(4, audio.voiceCount);
        audio.Update(0.06f);                                                // the first two one-shots and the held voice end
        Assert.Equal(1, audio.voiceCount);
        Assert.False(held.isPlaying);
        audio.Update(0.05f);
        Assert.Equal(0, audio.voiceCount);

        // Ended one-shots go back to the spare voices for the next ones.
        long before = GC.GetAllocatedBytesForCurrentThread();
        audio.PlayOneShot(clip, 1f, 1f);
        audio.PlayOneShot(clip, 1f, 2f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(2, audio.voiceCount);
        // At pitch 2 the second ends in half the time.
        audio.Update(0.055f);
        Assert.Equal(1, audio.voiceCount);
        // A voice that a caller holds is never reused, even when every spare one is taken: it stays ended.
        for (int i = 0; i < 20; i++) audio.PlayOneShot(clip, 1f, 1f);
        Assert.False(held.isPlaying);
        Assert.Equal(21, audio.voiceCount);
        Assert.Equal(1 + 5 + 20, heard);                                     // every start is heard, one-shots too
    }
}
