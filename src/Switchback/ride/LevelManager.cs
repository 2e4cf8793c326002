/*
 * Carries a ride from loading to its saved result. Awake builds the vehicle, ghost, coins and
 * camera, and Start loads the ride screen beside the level. From then on Update copies the
 * screen's controls into the vehicle and writes the readings back, while FixedUpdate passes the
 * distance to Step, which advances distance and time and detects the finish. The flags racing,
 * finished, playing and over link these loops: racing lets time and distance count, and over shuts
 * the loops down. GameOver, reached from Update or GiveUp, builds the score, saves it and reports
 * it; Restart can save without that report.
 */
using System.Collections;
using System.Numerics;
using Switchback.Engine;
using Switchback.Ghosts;

namespace Switchback;

/// <summary>
/// Runs one ride in a level scene: creates the vehicle, turns the ride screen's controls into its inputs,
/// measures distance and time, watches for the end (finish, crash, fuel, giving up), computes the result
/// and the stars and hands the ride to the game manager. Its first child marks the finish.
/// </summary>
public class LevelManager : Behaviour, ILevelManager
{
    /// <summary>
    /// Scale between world x and the distances of the ride: 10 units from the start are 15 meters.
    /// </summary>
    public const float metersPerUnit = 1.5f;
    public const string RideScreenScene = "GameUI";

    /// <summary>
    /// Null until LoadInterface finds the screen, unless it was set beforehand. Without a screen
    /// Update passes no controls on, so racing does not begin there.
    /// </summary>
    [NonSerialized] public IRideScreen? ui;
    public Vector3 startPosition;
    public Vector3 testPosition = new(2f, 0f, 0f);
    public GameObject? balloonSystem;
    /// <summary>
    /// Awake overwrites this with the position of the first child if there is one; the set value
    /// serves levels without a finish child.
    /// </summary>
    public Vector3 endPosition;
    public float length;
    public Vector2 gravity = new(0f, -9.81f);
    public Color particleColor = new(0.55f, 0.45f, 0.3f, 0.8f);
    public CoinSpawner? coinSpawner;
    /// <summary>
    /// Coin value to spawn when the remote configuration names none, and the sum BuildScore asks
    /// for the third star outside the last level.
    /// </summary>
    public int targetCoinValue;
    public GameObject? camera;
    [NonSerialized] public GameObject? car;
    [NonSerialized] public CarScript? carScript;
    [NonSerialized] public Transform? playerTransform;
    [NonSerialized] public GhostVehicleRecorder? ghostRecorder;
    [NonSerialized] public GhostVehiclePlayer? ghostPlayer;
    [NonSerialized] public GhostMetadata? ghostMetadata;
    [NonSerialized] public Level? level;
    [NonSerialized] public IDuel? duel;
    [NonSerialized] public int[] upgrades = { 1, 1, 1, 1 };
    [NonSerialized] public string? outfit, headgear, livery;
    [NonSerialized] public Guid uuid;
    /// <summary>
    /// The furthest distance reached while racing, not the present one: after rolling back from 120
    /// to 110 it stays 120, while currentPosition reads 110.
    /// </summary>
    [NonSerialized] public float meters;
    [NonSerialized] public int coins;
    [NonSerialized] public bool finished;
    /// <summary>
    /// Wider than finished: passing the first checkpoint sets it too, so a ride can be completed
    /// without reaching the finish.
    /// </summary>
    [NonSerialized] public bool completed;
    [NonSerialized] public int refueled;
    [NonSerialized] public int coasted;
    public bool fuelDisabled;
    [NonSerialized] public float racingTime;
    /// <summary>
    /// Update refills this while the vehicle can still be driven and counts it down once it can't,
    /// so it holds the seconds left before the ride may end.
    /// </summary>
    [NonSerialized] public float timeout = GraceTime;
    [NonSerialized] public float currentPosition;
    [NonSerialized] public bool paused;
    [NonSerialized] public bool playing = true;
    /// <summary>
    /// True from the first input to the end of driving. While it is false, Step adds neither time
    /// nor distance.
    /// </summary>
    [NonSerialized] public bool racing;
    public AudioClip? themeClip, coinAudioClip, fuelCanAudioClip, fuelWarningClip;
    public AudioSource? sfxAudioSource, engineAudioSource, engineHighAudioSource;
    [NonSerialized] public float engineAudioPitch = 1f;
    public float leftLimit = -15f;
    public GameObject? checkpoint1, checkpoint2;
    [NonSerialized] public int checkpoint1Distance, checkpoint2Distance;
    public GameObject? testCarTemplate;
    public int[] testUpgradeLevels = { 1, 1, 1, 1 };
    public bool rotationAlert;
    [NonSerialized] public bool rotationAlertEnabled;
    [NonSerialized] public GameSettings? settings;
    [NonSerialized] public CameraScript? cameraScript;
    [NonSerialized] public CollectableScript[] collectables = Array.Empty<CollectableScript>();
    /// <summary>
    /// Stays true as long as every racing step had go held and stop released; the first step that
    /// differs clears it for good. It goes into the ride record.
    /// </summary>
    [NonSerialized] public bool trivial = true;
    [NonSerialized] public bool picture;

    /// <summary>Seconds between the end of driving and the end of the ride.</summary>
    public const float GraceTime = 3f;

    /// <summary>The last ride's record and score, once it ended.</summary>
    [NonSerialized] public Ride? lastRide;
    [NonSerialized] public PlayerState.Score? lastScore;
    /// <summary>Heard once when the ride has ended and been saved.</summary>
    public event Action<LevelManager>? rideEnded;

    /// <summary>
    /// Latch set by GameOver or a saving Restart. It keeps a ride from being saved twice and makes
    /// Update and Step return at once.
    /// </summary>
    [NonSerialized] bool over;
    /// <summary>
    /// World x that counts as zero meters. CreateVehicle sets it, so distances are meaningless
    /// before that call.
    /// </summary>
    [NonSerialized] float startX;
    [NonSerialized] Vector3 vehicleStart;
    /// <summary>
    /// The alert state last sent to the screen, kept so that Update writes to it just when the
    /// state changes.
    /// </summary>
    [NonSerialized] bool rotationAlertShown;

    // ------------------------------------------------------------------ set-up

    protected override void Awake()
    {
        if (transform.childCount > 0)
        {
            var finish = transform.GetChild(0);
            balloonSystem ??= finish.gameObject;
            endPosition = finish.position;
        }
        settings = GameManager.settings;
        // The time scale is global and Pause sets it to zero, so a new ride has to set it running
        // again.
        Time.timeScale = 1f;
        // Physics steps fall at the same moments of every ride, whatever frames ran before it.
        Time.ResetFixedStepPhase();
        paused = false;
        playing = true;
        uuid = Guid.NewGuid();

        // Has to come before Length and LoadGhost: it sets startX, from which the length is
        // measured, and vehicleStart, where the ghost is placed.
        CreateVehicle();
        length = Length();

        level = GameManager.level;
        duel = GameManager.duel;
        if (level is not null && car is not null && carScript is not null) ghostRecorder = car.AddComponent<GhostVehicleRecorder>();
        // A duel races the opponent's ride, fetched into the ghost cache before the duel was reported.
        if (duel is not null && duel.opponentGhost != Guid.Empty) LoadGhost(duel.opponentGhost);
        else if (duel is null && PreferencesHelper.GetBool(PreferenceKeys.GhostEnabled) && level is not null)
        {
            // The ghost the leaderboard of the preferred scope names; without one, the player's own best ride.
            var scope = PlayerPrefs.GetString(PreferenceKeys.LeaderboardScope, Leaderboard.Friends);
            var named = ServerManager.GetLeaderboard(level.identifier, scope, Guid.Empty)?.ghost ?? Guid.Empty;
            if (named != Guid.Empty) LoadGhost(named);
            // The test is on the description, not on the ghost vehicle: a named ghost with a
            // description but no file still counts as found, and the personal best is not tried.
            if (ghostMetadata is null)
            {
                var best = GhostManager.GetPersonalBest(level.identifier);
                if (best != Guid.Empty) LoadGhost(best);
            }
        }
        if (duel is null && coinSpawner is not null && coinSpawner)
        {
            // A remote amount above zero wins over the level's own; zero, or a scene started
            // without a level, falls back to targetCoinValue.
            int remote = level is null ? 0 : GameManager.remoteConfiguration.GetLevelCoins(level.identifier);
            coinSpawner.Spawn(this, remote > 0 ? remote : targetCoinValue);
        }
        // Cut to whole meters, so 80.7 becomes 80. Step ignores a checkpoint whose distance is not
        // above zero.
        if (checkpoint1 is not null && checkpoint1) checkpoint1Distance = (int)PositionInMeters(checkpoint1.transform.position.X);
        if (checkpoint2 is not null && checkpoint2) checkpoint2Distance = (int)PositionInMeters(checkpoint2.transform.position.X);

        cameraScript = camera is not null && camera ? camera.GetComponent<CameraScript>() : FindObjectOfType<CameraScript>();
        if (cameraScript is not null && carScript?.player is { } followed)
        {
            cameraScript.player = followed;
            cameraScript.endPosition = endPosition;
        }

        SetUpEngineSound();
        // Passes the vehicle's own setting back in, which changes nothing there but works out
        // rotationAlertEnabled. That needs level and duel, so it follows their assignment.
        SwitchControls(carScript?.extendedControls ?? false);
        fuelDisabled = GameManager.remoteConfiguration.fuelDisabled;
        // Gathered after the coin spawner was called. HideCollectables goes through this array, so
        // collectables created later are not hidden by it.
        collectables = FindObjectsOfType<CollectableScript>();
    }

    void CreateVehicle()
    {
        GameObject? template = null;
        Vector3 at = startPosition;
        // The player's vehicle counts if its descriptor loads and has a live template. Otherwise
        // the scene falls back to the test car, with its own upgrade levels and its own starting
        // place.
        if (GameManager.vehicle is { } selected && VehicleDescriptor.Load(selected.identifier)?.template is { } chosen && chosen)
        {
            template = chosen;
            // Cloned so that later changes to the game manager's array do not reach this ride's
            // record.
            upgrades = (int[])GameManager.vehicleUpgradeLevels.Clone();
        }
        else
        {
            template = testCarTemplate;
            upgrades = (int[])(testUpgradeLevels ?? new[] { 1, 1, 1, 1 }).Clone();
            at = testPosition;
        }
        // Set before the template check, so that distances and length can be worked out even when
        // no vehicle could be created.
        startX = at.X;
        vehicleStart = at;
        if (template is null || !template)
        {
            Debug.LogError("LevelManager: there is no vehicle to ride.");
            return;
        }
        if (GameManager.device?.isAndroidTV == true) upgrades = new[] { 7, 7, 7, 7 };
        // SetUpgradeLevels below reads four entries, so a shorter array is filled with ones: 3, 2
        // becomes 3, 2, 1, 1.
        if (upgrades.Length < 4) upgrades = upgrades.Concat(Enumerable.Repeat(1, 4 - upgrades.Length)).ToArray();

        car = Instantiate(template, at, Quaternion.Identity);
        carScript = car.GetComponent<CarScript>();
        if (carScript is null)
        {
            Debug.LogError($"LevelManager: the vehicle template '{template.name}' has no vehicle controller.");
            return;
        }
        carScript.SetParticleColor(particleColor);
        carScript.SetUpgradeLevels(upgrades[0], upgrades[1], upgrades[2], upgrades[3]);
        carScript.extendedControls = PreferencesHelper.GetBool(PreferenceKeys.ExtendedControlsEnabled);
        playerTransform = carScript.player?.transform ?? car.transform;

        // The player's styles; the ride record names only those that were found and applied.
        var applied = StyleDressing.Dress(car, GameManager.outfit, GameManager.headgear, GameManager.GetLivery(carScript.identifier));
        outfit = applied.outfit;
        headgear = applied.headgear;
        livery = applied.livery;
    }

    /// <summary>Creates the ghost of a ride from the ghost cache: without its description nothing, without its file only the description.</summary>
    public void LoadGhost(Guid ride)
    {
        // Assigned before the checks, so a failed lookup also clears the description of an earlier
        // ghost. Awake relies on the null to try the personal best.
        ghostMetadata = GhostManager.GetMetadata(ride);
        if (ghostMetadata is null) return;
        var file = GhostManager.GetGhost(ride);
        if (file is null || !Style.IsIdentifier(file.Vehicle)) return;
        var template = VehicleDescriptor.Load(file.Vehicle!)?.template;
        if (template is null || !template)
        {
            Debug.LogWarning($"LevelManager: the ghost's vehicle '{file.Vehicle}' is unknown.");
            return;
        }
        // Starts where the player's vehicle started, not at the recorded level's start position,
        // so both set off from the same point even in a test scene.
        var ghost = Instantiate(template, vehicleStart, Quaternion.Identity);
        ghost.name = "Ghost";
        ghostPlayer = ghost.AddComponent<GhostVehiclePlayer>();
        ghostPlayer.file = file;
        ghostPlayer.renderer?.SetOutfit(ghostMetadata.outfit, ghostMetadata.headgear, ghostMetadata.livery);
        Debug.Log($"Racing the ghost of ride {ride:D}");
    }

    void SetUpEngineSound()
    {
        if (carScript is null) return;
        engineAudioSource ??= gameObject.AddComponent<AudioSource>();
        engineHighAudioSource ??= gameObject.AddComponent<AudioSource>();
        sfxAudioSource ??= gameObject.AddComponent<AudioSource>();
        Loop(engineAudioSource, carScript.engineIdle);
        Loop(engineHighAudioSource, carScript.engineHighRev);
    }

    static void Loop(AudioSource player, AudioClip? clip)
    {
        // A vehicle without this sound leaves the source without a clip to play; the pitch and
        // volume set in Update then do no harm.
        if (clip is null) return;
        player.clip = clip;
        player.loop = true;
        player.Play();
    }

    protected override void Start()
    {
        Physics2D.gravity = gravity;
        // The loading overlay fades out once the level is there.
        FindObjectOfType<SceneLoader>()?.Hide();
        StartCoroutine(LoadInterface());
    }

    IEnumerator LoadInterface()
    {
        // A screen already given (a test's) is kept.
        if (ui is not null || !SceneManager.Exists(RideScreenScene)) yield break;
        SceneManager.LoadScene(RideScreenScene, LoadSceneMode.Additive);
        // The added scene's objects are there a frame after the load call, so the search for the
        // screen has to wait.
        yield return null;
        var holder = GameObject.FindWithTag("EventSystem");
        ui = holder is not null ? holder.GetComponent<IRideScreen>() : null;
        if (ui is null) yield break;
        if (duel is not null) ui.SetupDuel(this, level);
        else ui.SetupRide(this, level, uuid, level is null ? null : GameManager.GetBestScore(level.identifier));
        // Instructions are for a player without any star, outside duels and with the simple
        // controls; a missing vehicle also fails the pattern, so nothing is shown.
        if (!GameManager.AnyStar && duel is null && carScript is { extendedControls: false }) ui.ShowInstructions();
    }

    // ------------------------------------------------------------------ distances

    public float PositionInMeters(float x) => (x - startX) * metersPerUnit;

    /// <summary>
    /// Rounded down to whole meters: from a start at -2 to a finish at 98.5 it is 100.5 units,
    /// 150.75 meters, so 150.
    /// </summary>
    public float Length() => MathF.Floor((EndPosition().X - startX) * metersPerUnit);

    /// <summary>
    /// Reads the finish child's present position, and falls back to endPosition without a child.
    /// </summary>
    public Vector3 EndPosition() => transform.childCount > 0 ? transform.GetChild(0).position : endPosition;

    // ------------------------------------------------------------------ each frame

    /// <summary>The ride is over for the vehicle: finished, knocked out, tank empty, or no longer playing.</summary>
    public bool rideOverForVehicle => carScript is null || finished || carScript.driverDown || carScript.outOfFuel || !playing;

    protected override void Update()
    {
        if (over || carScript is null) return;
        float dt = Time.deltaTime;
        // With fuel use switched off the tank is topped up to 0.3 each frame, before
        // rideOverForVehicle is read below.
        if (fuelDisabled && carScript.remainingFuel < 0.3f) carScript.remainingFuel = 0.3f;

        if (rideOverForVehicle)
        {
            // The vehicle keeps its last inputs until they are written again, so they are released
            // here or it would drive on after the end.
            carScript.go = carScript.stop = carScript.tiltForwards = carScript.tiltBackwards = false;
            // An empty tank outside a duel leaves racing on: the rolling vehicle still gains
            // distance and time in Step and may reach a fuel can.
            if (finished || !carScript.outOfFuel || duel is not null)
            {
                if (racing) HideCollectables();
                racing = false;
            }
            if (carScript.driverDown && ghostRecorder is not null) ghostRecorder.enabled = false;
            timeout -= dt;
            // After the grace time the ride ends by itself on a finish, a crash or in a duel. With
            // just an empty tank in a plain ride it stays open, for Refuel or GiveUp to decide.
            if (timeout <= 0f && playing && (finished || carScript.driverDown || duel is not null))
            {
                if (ghostRecorder is not null) ghostRecorder.enabled = false;
                GameOver();
                return;
            }
            engineAudioPitch -= 0.5f * dt;
        }
        else if (ui is not null)
        {
            carScript.go = ui.go;
            // At leftLimit meters or further back the stop input is dropped, which by default is
            // 15 meters behind the start.
            carScript.stop = ui.stop && currentPosition > leftLimit;
            carScript.tiltForwards = ui.tiltForwards;
            carScript.tiltBackwards = ui.tiltBackwards;
            if (rotationAlertEnabled)
            {
                float angle = ChassisAngle360();
                // The alert needs go held, the vehicle off the ground and an angle strictly
                // between the two limits of the settings.
                bool alert = ui.go && angle > settings!.rotationAlertMin && angle < settings.rotationAlertMax && !carScript.onGround;
                if (alert != rotationAlertShown) ui.rotationAlertActive = rotationAlertShown = alert;
            }
            // Refilled every frame of driving, so a vehicle refuelled after its tank ran dry gets
            // the full grace time again.
            timeout = GraceTime;
            if (carScript.anyInput)
            {
                if (!racing)
                {
                    racing = true;
                    // Both clocks start together, at the first input.
                    if (ghostRecorder is not null) ghostRecorder.enabled = true;
                    if (ghostPlayer is not null && !ghostPlayer.finished) ghostPlayer.enabled = true;
                }
                engineAudioPitch += dt;
            }
            else engineAudioPitch -= 0.5f * dt;
        }
        else
        {
            timeout = GraceTime;
            engineAudioPitch -= 0.5f * dt;
        }

        // Within 1 to 2 the pitch also blends the two engine sounds below: at 1.25 the idle sound
        // plays at volume 0.75 and the high one at 0.25. Input takes it from 1 to 2 in a second;
        // without input it needs two seconds back.
        engineAudioPitch = Math.Clamp(engineAudioPitch, 1f, 2f);
        if (engineAudioSource is not null) { engineAudioSource.pitch = engineAudioPitch; engineAudioSource.volume = 2f - engineAudioPitch; }
        if (engineHighAudioSource is not null) { engineHighAudioSource.pitch = engineAudioPitch; engineHighAudioSource.volume = engineAudioPitch - 1f; }

        if (ui is not null)
        {
            ui.meters = (int)meters;
            ui.progress = length > 0 ? Math.Clamp(meters / length, 0f, 1f) : 0f;
            // Minus one tells the screen that there is no ghost to show, as zero is a valid place
            // at the start.
            ui.ghostProgress = ghostPlayer is not null && length > 0 ? Math.Clamp(PositionInMeters(ghostPlayer.position.X) / length, 0f, 1f) : -1f;
            ui.coins = coins;
            ui.fuel = carScript.remainingFuel;
            // The warning starts below three times the active consumption: at 0.032 that is a
            // remaining fuel under 0.096.
            ui.fuelLow = !finished && !carScript.driverDown && carScript.remainingFuel < 3f * carScript.fuelConsumptionActive;
            ui.outOfFuel = !finished && !carScript.driverDown && playing && carScript.outOfFuel && duel is null;
            ui.time = racingTime;
        }
    }

    float ChassisAngle360()
    {
        if (playerTransform is null) return 0f;
        // The remainder keeps the sign in C#, so negative angles are shifted by a full turn: -30
        // becomes 330, which the alert limits can be compared with.
        float a = EulerMath.ToEuler(playerTransform.localRotation).Z % 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>
    /// The ghost's opacity is the distance in units divided by five, up to 0.8: 2 units apart gives
    /// 0.4, and from 4 units on it stays at 0.8. Runs after Update, so the picture is taken in the
    /// same frame that shows the end.
    /// </summary>
    protected override void LateUpdate()
    {
        // The ghost fades out as it overlaps the player's vehicle.
        if (ghostPlayer is not null && ghostPlayer && ghostPlayer.renderer is { } ghostRenderer && playerTransform is not null)
            ghostRenderer.alpha = Math.Clamp(Vector2.Distance(ghostPlayer.position.XY(), playerTransform.position.XY()) / 5f, 0f, 0.8f);

        if (picture || carScript is null) return;
        if (finished || carScript.driverDown || !playing) TakePicture();
    }

    // ------------------------------------------------------------------ each physics step

    protected override void FixedUpdate()
    {
        if (over || carScript is null || playerTransform is null) return;
        Step(PositionInMeters(playerTransform.position.X), Time.fixedDeltaTime);
    }

    /// <summary>One physics step of the ride with the tracked body at this distance.</summary>
    public void Step(float position, float dt)
    {
        if (over || carScript is null) return;
        currentPosition = position;
        if (duel is not null && carScript.outOfFuel) carScript.Stop();
        // Placed before the racing check so that the vehicle goes on being stopped after the
        // finish has cleared racing.
        if (currentPosition >= length && length > 0f)
        {
            if (cameraScript is not null) cameraScript.finished = true;
            carScript.Stop();
        }
        if (!racing) return;

        if (!carScript.go || carScript.stop) trivial = false;
        // Progress counts forwards alone; steps spent behind the furthest point add time but no
        // distance.
        if (currentPosition > meters)
        {
            if (currentPosition < length) meters = currentPosition;
            else
            {
                // Set to the length itself, not the overshoot: at 150.4 of 150 meters the ride
                // records 150 and a progress of exactly 1.
                meters = length;
                finished = completed = true;
                racing = false;
                if (ui is not null) ui.finished = true;
                Celebrate(balloonSystem);
            }
            if (checkpoint1 is not null && checkpoint1Distance > 0 && meters >= checkpoint1Distance)
            {
                Celebrate(checkpoint1);
                // Cleared so that the checkpoint celebrates once; the null check above then skips
                // it in later steps.
                checkpoint1 = null;
                completed = true;
            }
            if (checkpoint2 is not null && checkpoint2Distance > 0 && meters >= checkpoint2Distance)
            {
                Celebrate(checkpoint2);
                checkpoint2 = null;
            }
        }
        // Checked again because the finish clears racing above: the step that crosses the line is
        // not added to the time.
        if (racing) racingTime += dt;
    }

    // Kept, so a checkpoint or the finish line celebrates without allocating.
    readonly List<ParticleSystem> celebration = new(8);

    void Celebrate(GameObject? balloons)
    {
        if (balloons is null || !balloons) return;
        balloons.GetComponentsInChildren(true, celebration);
        foreach (var p in celebration) p.Play();
        celebration.Clear();
    }

    void HideCollectables()
    {
        foreach (var c in collectables)
            if (c is not null && c) c.Hide();
    }

    // ------------------------------------------------------------------ calls from the ride screen and the level

    public void Pause()
    {
        paused = true;
        AudioListenerPause(true);
        // Stops scaled time, and with it the physics steps and the delta time that the ride's
        // clocks and the grace time use.
        Time.timeScale = 0f;
    }

    public void Resume()
    {
        paused = false;
        AudioListenerPause(false);
        Time.timeScale = 1f;
    }

    void AudioListenerPause(bool pause)
    {
        foreach (var s in new[] { engineAudioSource, engineHighAudioSource, sfxAudioSource })
        {
            if (s is null) continue;
            if (pause) s.Pause(); else s.UnPause();
        }
    }

    public void GiveUp()
    {
        if (over) return;
        // Giving up may come from the pause, so time has to run again before the ride ends;
        // GameOver then silences the sounds once more.
        Resume();
        HideCollectables();
        GameOver();
    }

    public void Restart(bool save)
    {
        // An unfinished ride is saved as ended by the user and without stars. The screen gets no
        // result and rideEnded is not raised, since the scene is loaded anew right after.
        if (save && !over)
        {
            over = true;
            playing = racing = false;
            racingTime = MathF.Floor(racingTime * 100f) / 100f;
            var score = BuildScore(withStars: false);
            Save(Ride.CauseUser, score);
        }
        GameManager.RestartGame();
        Time.timeScale = 1f;
        SceneManager.LoadScene(gameObject.Scene?.name ?? SceneManager.GetActiveScene().name);
    }

    public void Menu(GameManager.MenuTarget target)
    {
        GameManager.menuTarget = target;
        Time.timeScale = 1f;
        SceneLoader.Load(MainScene.Name);
    }

    /// <summary>After a duel ride: the next duel waiting for the player starts at once; without one the friends screen opens.</summary>
    public void SendDuel()
    {
        if (duel is null) return;
        FindObjectOfType<SceneLoader>()?.Show();
        // Without a server client the request would never answer.
        if (ServerManager.instance is null)
        {
            Menu(GameManager.MenuTarget.Friends);
            return;
        }
        ServerManager.SendDuel(duel, next =>
        {
            // StartDuel yields the scene to load, or null if the duel can't be started, in which
            // case the friends screen opens as it does without a next duel.
            if (next is not null && GameManager.StartDuel(next) is { } scene) SceneLoader.Load(scene);
            else Menu(GameManager.MenuTarget.Friends);
        });
    }

    /// <summary>Fills the tank: a paid refuel (an ad or gems) costs two seconds of time, a fuel can on an empty tank counts as coasting.</summary>
    public void Refuel(bool paid)
    {
        if (carScript is null) return;
        if (paid)
        {
            // The recording is held for the same two seconds that are added to the time, so a ride
            // at 41.5 seconds goes on at 43.5 in both.
            ghostRecorder?.Freeze(2f);
            racingTime += 2f;
            refueled++;
        }
        else if (carScript.outOfFuel) coasted++;
        // Comes last because the coasting test above has to see the tank while it is still empty.
        carScript.Refuel();
    }

    public void SwitchControls(bool value)
    {
        if (carScript is not null) carScript.extendedControls = value;
        var best = level is null ? null : GameManager.GetBestScore(level.identifier);
        // The alert is a help for the simple controls: it needs the level's own switch, no duel
        // and no completed best score on this level. Called again whenever the player changes the
        // controls.
        rotationAlertEnabled = rotationAlert && !value && duel is null && !(best?.Completed ?? false);
    }

    public void OnCoinCollected(int value)
    {
        coins += value;
        PlaySfxClip(coinAudioClip, GameRandom.Range(0.5f, 1f));
    }

    public void OnFuelCanCollected(FuelCanScript fuelCan)
    {
        Refuel(false);
        PlaySfxClip(fuelCanAudioClip, 1f);
    }

    /// <summary>
    /// Passing a checkpoint has no effect on the score here; Step recognises checkpoints by
    /// distance.
    /// </summary>
    public void OnCheckpointCollected(Checkpoint checkpoint) => Debug.Log("Checkpoint collected");

    public void PlaySfxClip(AudioClip? clip, float volume)
    {
        if (clip is not null && sfxAudioSource is not null) sfxAudioSource.PlayOneShot(clip, volume);
    }

    public void TakePicture()
    {
        // LateUpdate and GameOver both ask for the picture, and the first request wins.
        if (picture) return;
        picture = true;
        ui?.TakePicture(carScript?.character);
    }

    // ------------------------------------------------------------------ the end

    public void GameOver()
    {
        if (over) return;
        over = true;
        // The recording ends with the ride, whatever ended it.
        if (ghostRecorder is not null) ghostRecorder.enabled = false;
        AudioListenerPause(true);
        playing = racing = false;
        // Cut to hundredths before the score is built, so the saved time and the time compared
        // with the target are the same: 61.239 becomes 61.23.
        racingTime = MathF.Floor(racingTime * 100f) / 100f;
        if (ui is not null)
        {
            // Update returns early from now on and would no longer clear this notice.
            ui.outOfFuel = false;
            ui.completed = completed;
        }
        // The order decides when several apply: a driver who falls during the grace time after the
        // finish still counts as finished, and a crash outranks an empty tank.
        string cause = finished ? Ride.CauseFinish
            : carScript?.driverDown == true ? Ride.CauseCrash
            : carScript?.outOfFuel == true ? Ride.CauseFuel
            : Ride.CauseUser;
        var score = BuildScore(withStars: true);
        // Saved before the screen is told, since the result page needs the improvement that saving
        // works out.
        var improvement = Save(cause, score);
        if (ui is not null)
        {
            if (duel is not null) ui.DuelDidEnd(duel, score);
            else
            {
                ui.GameDidEnd(score, improvement);
                TakePicture();
            }
        }
        // Raised last, so listeners find lastRide and lastScore filled in.
        rideEnded?.Invoke(this);
    }

    /// <summary>This ride's score; with stars by the level's rules.</summary>
    public PlayerState.Score BuildScore(bool withStars)
    {
        var score = new PlayerState.Score(length > 0 ? Math.Clamp(meters / length, 0f, 1f) : 0f, completed, (int)meters, racingTime, false, false, false);
        if (!withStars) return score;
        // The last level gives its first two stars for distance, so they can be earned without
        // finishing; a checkpoint of zero gives no star.
        if (level is { last: true })
        {
            score.Star1 = level.checkpoint1 > 0 && meters >= level.checkpoint1;
            score.Star2 = level.checkpoint2 > 0 && meters >= level.checkpoint2;
            score.Star3 = finished;
        }
        else
        {
            score.Star1 = finished;
            // A time equal to the target still earns the star. The coin star below does not depend
            // on finishing.
            score.Star2 = finished && level is not null && racingTime <= level.targetTime;
            score.Star3 = coins >= targetCoinValue;
        }
        return score;
    }

    public PlayerState.Score.Improvement Save(string cause, PlayerState.Score score)
    {
        var ride = new Ride
        {
            uuid = uuid,
            duel = duel?.uuid ?? Guid.Empty,
            level = level?.identifier ?? "",
            vehicle = (carScript as IVehicleController)?.identifier ?? "",
            upgrades = (int[])upgrades.Clone(),
            outfit = outfit,
            headgear = headgear,
            livery = livery,
            cause = cause,
            coins = coins,
            refueled = refueled,
            coasted = coasted,
            trivial = trivial,
        };
        lastRide = ride;
        lastScore = score;
        // Held in locals so that the callback below uses this ride's recording and id whenever the
        // answer arrives.
        var recorded = ghostRecorder?.file;
        var rideId = uuid;
        var improvement = GameManager.SaveRide(ride, score, wanted =>
        {
            // The server keeps the ghosts it asks for; the leaderboard is then shown placed at this ride.
            if (wanted && recorded is not null && recorded.Valid) ServerManager.UploadGhost(rideId, recorded.bytes);
            ui?.UpdateLeaderboard(rideId);
        });
        // The ghost is kept on the device for a better score or for a duel ride, whatever its
        // score. It needs a recording and a level to be filed under.
        if ((improvement != PlayerState.Score.Improvement.None || duel is not null) && ghostRecorder?.file is { } recording && level is not null)
        {
            GhostManager.AddGhost(new GhostMetadata
            {
                level = level.identifier,
                ride = uuid,
                distance = score.Distance,
                time = score.Time,
                progress = score.Progress,
                personalBest = improvement != PlayerState.Score.Improvement.None,
                nick = GameManager.nick ?? "",
                // The ghost is dressed as this ride was.
                outfit = outfit ?? "",
                headgear = headgear ?? "",
                livery = livery ?? "",
            }, recording);
        }
        return improvement;
    }
}
