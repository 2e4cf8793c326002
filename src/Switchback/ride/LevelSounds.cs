using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Gives a level its sounds from the <see cref="SoundBank"/>: fills the ride controller's empty coin,
/// fuel-can and theme clips, loops the music, and plays the checkpoint and finish sounds as the ride
/// controller reaches them. Sits beside the <see cref="LevelManager"/> on its object.
/// </summary>
public class LevelSounds : Behaviour
{
    public float musicVolume = 0.35f;
    [NonSerialized] public AudioSource? musicSource;
    [NonSerialized] LevelManager? manager;
    [NonSerialized] bool hadCheckpoint1, hadCheckpoint2, wasFinished;

    protected override void Awake()
    {
        manager = GetComponent<LevelManager>();
        if (manager is null) return;
        manager.coinAudioClip ??= SoundBank.Coin;
        manager.fuelCanAudioClip ??= SoundBank.FuelCan;
        manager.themeClip ??= SoundBank.Music;
        // The clips a ride plays only at its big moments are started now, at load (they are made on worker
        // threads), rather than in the frame of the checkpoint, the crash or the finish, where building them
        // made a visible hitch.
        _ = SoundBank.Checkpoint;
        _ = SoundBank.HeadSmash;
        _ = SoundBank.Finish;
    }

    protected override void Start()
    {
        if (manager is null) return;
        hadCheckpoint1 = manager.checkpoint1 is not null;
        hadCheckpoint2 = manager.checkpoint2 is not null;
        musicSource = gameObject.AddComponent<AudioSource>();
        musicSource.clip = manager.themeClip;
        musicSource.loop = true;
        musicSource.volume = musicVolume;
        // Until the audio manager owns the music, the player's music switch is honoured here.
        musicSource.mute = PlayerPrefs.GetInt(PreferenceKeys.MusicOn, 1) == 0;
        musicSource.Play();
    }

    protected override void FixedUpdate()
    {
        if (manager is null) return;
        // The ride controller clears a checkpoint's reference once the vehicle has passed it.
        if (hadCheckpoint1 && manager.checkpoint1 is null) { hadCheckpoint1 = false; manager.PlaySfxClip(SoundBank.Checkpoint, 1f); }
        if (hadCheckpoint2 && manager.checkpoint2 is null) { hadCheckpoint2 = false; manager.PlaySfxClip(SoundBank.Checkpoint, 1f); }
        if (manager.finished && !wasFinished) manager.PlaySfxClip(SoundBank.Finish, 1f);
        wasFinished = manager.finished;
    }
}
