/*
 * Exercises an audio mixer from group volumes to what a source plays. Groups take their volume in
 * decibels from snapshots or from exposed parameters, and the tests read the result both on the
 * group and in the outputGain of an AudioSource routed into it. Each test opens its own headless
 * host before building the mixer, because the frames run on that host are what move a timed fade
 * forward. One test follows fades, cuts and blends between snapshots; the other shows a parameter
 * taking precedence over them.
 */
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Two seconds of silent mono: 88200 samples at 44100 a second.
    /// </summary>
    static AudioClip Tone() => AudioClip.Create("tone", new float[44100 * 2], 1, 44100);

    [Fact]
    public void Snapshots_fade_group_volumes_over_real_time_and_route_into_sources()
    {
        using var host = HeadlessHost.CreateTemporary();
        var mixer = AudioMixer.Create("Main");
        var music = mixer.AddGroup("Music");
        var sfx = mixer.AddGroup("Sfx");
        var on = mixer.AddSnapshot("AudioOn");
        var menu = mixer.AddSnapshot("Menu");
        var off = mixer.AddSnapshot("AudioOff");
        menu.SetVolume(music, -10);
        off.SetVolume(mixer.masterGroup, -80);
        // The snapshot added first is current without any transition. It sets no volumes, so its
        // groups sit at 0 dB and the source starts at gain 1.
        Assert.Same(on, mixer.currentSnapshot);

        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.clip = Tone();
        source.loop = true;
        source.outputAudioMixerGroup = music;
        source.Play();
        Assert.Equal(1f, source.outputGain);

        menu.TransitionTo(0.5f);
        Assert.True(mixer.isTransitioning);
        Time.timeScale = 0; // a paused game still fades
        host.RunFrames(15); // 0.25 s
        // Half of the 0.5 s fade has passed, and the fade is linear in decibels: halfway from 0 to
        // -10 is -5.
        Assert.Equal(-5f, music.volumeDb, 1);
        Assert.Equal(AudioMixer.DecibelsToGain(-5), source.outputGain, 3);
        // Brings the total to 35 frames, past the 30 that the fade needs.
        host.RunFrames(20);
        Assert.False(mixer.isTransitioning);
        Assert.Equal(-10f, music.volumeDb, 3);
        Assert.Same(menu, mixer.currentSnapshot);

        // The master group silences everything under it.
        off.TransitionTo(0);
        host.Step();
        // The gain is exactly 0, although -80 dB taken literally would be 0.0001, so the bottom of
        // the range counts as silence.
        Assert.Equal(0f, source.outputGain);
        Assert.Equal(0f, music.gain);

        // A blend of snapshots is weighted.
        mixer.TransitionToSnapshots(new[] { on, menu }, new[] { 3f, 1f }, 0);
        // The weights are 3 and 1, so the volume is (3 × 0 + 1 × -10) / 4 = -2.5 dB. It is read
        // without a frame in between, as a zero-length transition applies at once.
        Assert.Equal(-2.5f, music.volumeDb, 3);
        Assert.Same(on, mixer.currentSnapshot);
        Time.timeScale = 1;
    }

    [Fact]
    public void An_exposed_volume_overrides_the_snapshots_until_cleared()
    {
        using var host = HeadlessHost.CreateTemporary();
        var mixer = AudioMixer.Create("Main");
        var sfx = mixer.AddGroup("Sfx");
        var on = mixer.AddSnapshot("On");
        var quiet = mixer.AddSnapshot("Quiet");
        quiet.SetVolume(sfx, -20);
        mixer.ExposeVolume("sfxVolume", sfx);

        var fx = new GameObject("Fx").AddComponent<AudioSource>();
        fx.outputAudioMixerGroup = sfx;
        Assert.True(mixer.SetFloat("sfxVolume", -80));
        Assert.True(mixer.GetFloat("sfxVolume", out var v) && v == -80);
        // The parameter reaches the routed source without a frame being run.
        Assert.Equal(0f, fx.outputGain);
        quiet.TransitionTo(0);
        host.Step();
        Assert.Equal(-80f, sfx.volumeDb); // the parameter still holds it

        Assert.True(mixer.SetFloat("sfxVolume", 0));
        host.Step();
        Assert.Equal(1f, fx.outputGain);
        Assert.True(mixer.ClearFloat("sfxVolume"));
        // Clearing the parameter hands the group back to the current snapshot. That is Quiet,
        // which became current while the parameter was hiding its -20 dB.
        Assert.Equal(-20f, sfx.volumeDb);

        // Unknown names and bad values are refused without changing anything.
        Assert.False(mixer.SetFloat("musicVolume", 0));
        Assert.False(mixer.GetFloat("musicVolume", out _));
        Assert.False(mixer.SetFloat("sfxVolume", float.NaN));
        Assert.Equal(-20f, sfx.volumeDb);

        // A source taken off the group plays at its own volume again.
        fx.outputAudioMixerGroup = null;
        Assert.Equal(1f, fx.outputGain);
        Assert.Equal(new[] { sfx }, mixer.FindMatchingGroups("Sfx"));
        Assert.Equal("Master/Sfx", sfx.path);
    }
}
