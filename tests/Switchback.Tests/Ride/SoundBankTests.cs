/*
 * Measures the raw samples of the bank's clips and the vehicles' engine loops, then starts a level
 * to see which clips its controller and music source were given. Both tests create a host first,
 * since Clips loads vehicle templates and the second test launches a ride.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Ride;

public class SoundBankTests
{
    /// <summary>Every effect, the music and each vehicle's two engine loops.</summary>
    static List<(string name, AudioClip clip)> Clips()
    {
        var clips = SoundBank.All.Select(kv => (kv.Key, kv.Value)).ToList();
        foreach (var id in VehicleDescriptor.GetAllIdentifiers())
        {
            var car = VehicleDescriptor.Load(id)!.template!.GetComponent<CarScript>()!;
            clips.Add(($"{id} idle", car.engineIdle!));
            clips.Add(($"{id} high", car.engineHighRev!));
            // Single throws unless the vehicle has exactly one head part, so a missing or doubled
            // one fails here.
            var head = car.GetComponentsInChildren<HeadCollisionScript>(true).Single();
            Assert.Same(SoundBank.HeadSmash, head.headSmash);
            Assert.NotNull(head.GetComponent<AudioSource>());
        }
        return clips;
    }

    [Fact]
    public void Every_clip_is_audible_unclipped_and_loops_without_a_click_at_the_seam()
    {
        using var host = HeadlessHost.CreateTemporary();
        var clips = Clips();
        // Two engine loops for each of three vehicles; adding a vehicle means raising the 3.
        Assert.Equal(SoundBank.All.Count + 2 * 3, clips.Count);
        foreach (var (name, clip) in clips)
        {
            var s = clip.samples;
            // The clip must last longer than a tenth of a second: at 22050 Hz, more than 2205
            // samples.
            Assert.True(s.Length > clip.frequency / 10, $"{name}: only {s.Length} samples");
            double rms = Math.Sqrt(s.Average(x => (double)x * x));
            Assert.True(rms > 0.02, $"{name}: nearly silent (rms {rms:0.0000})");
            Assert.True(s.All(x => MathF.Abs(x) <= 1f), $"{name}: clips");
            // The jump from the last sample back to the first must be no bigger than the clip's ordinary steps.
            var steps = s.Zip(s.Skip(1), (a, b) => MathF.Abs(b - a)).Order().ToArray();
            // The 99th percentile is used so that a few sharp jumps inside the clip cannot excuse
            // a bad seam. With 1000 sorted steps this picks index 990, leaving nine above it. The
            // 0.01 floor below keeps very smooth clips from failing on a tiny seam.
            float usual = steps[(int)(steps.Length * 0.99)];
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= MathF.Max(0.01f, usual), $"{name}: a click of {seam:0.0000} at the seam (usual step {usual:0.0000})");
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void A_level_gets_its_coin_fuel_and_music_clips_from_the_bank_and_honours_the_music_switch(int musicOn, bool muted)
    {
        using var host = HeadlessHost.CreateTemporary();
        // The preference is stored before the ride is launched, so the level finds it when it sets
        // up its music.
        PlayerPrefs.SetInt(PreferenceKeys.MusicOn, musicOn);
        host.Step();
        Assert.True(RideLauncher.Start("forest01", null, bot: false, quitAtEnd: false, out var error), error);
        host.RunFrames(10);
        var manager = EngineObject.FindObjectOfType<LevelManager>()!;
        Assert.Same(SoundBank.Coin, manager.coinAudioClip);
        Assert.Same(SoundBank.FuelCan, manager.fuelCanAudioClip);
        var sounds = manager.GetComponent<LevelSounds>()!;
        Assert.Same(SoundBank.Music, sounds.musicSource!.clip);
        Assert.True(sounds.musicSource.loop);
        Assert.Equal(muted, sounds.musicSource.mute);
    }
}
