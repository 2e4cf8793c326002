using System.Collections;
using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.UI;
using Debug = Switchback.Engine.Debug;

namespace Switchback;

/// <summary>
/// The intro: shows the logo, the version, the player id and a progress bar while it brings the managers up
/// in order, then opens the first scene (the main menu, or the first level for a player who has not finished it).
/// Every wait has a time-out, so the game always reaches its first scene.
/// </summary>
public class Intro : Behaviour
{
    public const string DoneBool = "Done";
    public const string ExitState = "Exit";

    public float privacyTimeout = 3f;
    public float authTimeout = 5f;
    [NonSerialized] public float authProgress;
    /// <summary>Where the game server is; null plays offline.</summary>
    [NonSerialized] public IServerLauncher? server;
    [NonSerialized] public ServerManager? serverManager;
    public float serverTimeout = 5f;
    [NonSerialized] public float serverProgress;
    public GameObject? audioManager;
    public GameObject? rewardsPanel;
    public string loadingSceneName = LoadingScene.Name;
    public string mainSceneName = MainScene.Name;
    public float sleep = 0.2f;
    public Animator? animator;
    public RectTransform? progressBarTransform;
    public Text? id;
    public Text? version;
    public IntroState state = new();
    [NonSerialized] public AsyncOperation? loadingLoadAsync;
    [NonSerialized] public AsyncOperation? mainLoadAsync;
    [NonSerialized] public float progressBarHeight, progressBarMinWidth, progressBarWidthDelta, smoothProgress;

    [NonSerialized] bool newProfile;
    [NonSerialized] bool signInPending;
    /// <summary>The first scene once it is active: the one the player starts in.</summary>
    [NonSerialized] public string? firstScene;
    /// <summary>Called when the first scene is active (start-up timing).</summary>
    public event Action<string>? firstSceneActive;

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        state.state = IntroState.State.Loading;
        if (version is not null) version.text = Localization.GetText("version") + ": " + Application.version;
        // Reading the player id creates the game manager, which loads the saved state.
        long player = GameManager.playerId;
        if (id is not null)
        {
            if (player != 0) id.text = Localization.GetText("playerId") + ": " + player.ToString(System.Globalization.CultureInfo.InvariantCulture);
            else id.gameObject.SetActive(false);
        }
        if (progressBarTransform is not null)
        {
            progressBarHeight = progressBarTransform.sizeDelta.Y;
            progressBarMinWidth = progressBarHeight;
            progressBarWidthDelta = progressBarTransform.sizeDelta.X - progressBarHeight;
            SetBarWidth();
        }
        if (animator is not null) animator.animationEnded += OnAnimationEnded;
        StartCoroutine(Loading());
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.animationEnded -= OnAnimationEnded;
    }

    IEnumerator Loading()
    {
        // 1. Privacy.
        newProfile = GameManager.newProfile;
        StartCoroutine(AndroidHelper.CheckForUpdate());
        // The server wait spans the embedded server's start and the session's first reply.
        float serverWaitStart = Time.unscaledTime;
        if (server is not null)
        {
            var launcher = server;
            yield return new Wait(() => launcher.finished, serverTimeout, p => serverProgress = p, serverWaitStart);
            if (launcher.masterEndpoint is { } master && launcher.resultsEndpoint is { } results)
                serverManager = ServerManager.Create(master, results);
            else Debug.LogWarning("Intro: no game server; playing offline.");
        }
        if (serverManager is not null)
        {
            ServerManager.LoadPrivacy();
            yield return new Wait(() => ServerManager.Privacy is not null, privacyTimeout);
        }

        // 2. Sign-in, for a new player only.
        if (newProfile)
        {
            signInPending = true;
            yield return new Wait(() => GameManager.ready, authTimeout, p => authProgress = p);
            signInPending = false;
        }

        // 3. Session start, audio, rewards panel, the loading overlay.
        ServerManager.SendStart(GameManager.HandleUrl(Application.lastOpenedUrl));
        AudioManager.SetTemplate(audioManager);
        if (rewardsPanel is not null) Instantiate(rewardsPanel);
        else new GameObject(nameof(RewardsPanel)).AddComponent<RewardsPanel>();
        if (SceneManager.Exists(loadingSceneName))
        {
            loadingLoadAsync = SceneManager.LoadSceneAsync(loadingSceneName, LoadSceneMode.Additive);
            yield return loadingLoadAsync;
        }
        else Debug.LogWarning($"Intro: there is no loading scene {loadingSceneName}.");

        // 4. Ghost cache, then the server's first reply.
        GhostManager.CheckCache();
        if (serverManager is not null)
            yield return new Wait(() => ServerManager.Initialized, serverTimeout, p => serverProgress = p, serverWaitStart);
        serverProgress = 1f;

        // 5. The first scene.
        string scene = mainSceneName;
        if (!GameManager.FirstLevelCompleted && GameManager.StartNewGame() is { } level && SceneManager.Exists(level)) scene = level;
        Debug.Log("Scene Loader: " + scene + " started.");
        mainLoadAsync = SceneManager.LoadSceneAsync(scene);
        yield return mainLoadAsync;
        Debug.Log("Scene Loader: " + scene + " loaded.");

        // 6. Make it the active scene.
        if (SceneManager.GetSceneByName(scene) is { } loaded) SceneManager.SetActiveScene(loaded);
        firstScene = scene;
        Debug.Log(FormattableString.Invariant($"Intro: {scene} is active {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after the process started."));
        firstSceneActive?.Invoke(scene);
        if (sleep > 0) yield return new WaitForSecondsRealtime(sleep);

        // 7. Advertisements and notifications, then the intro leaves.
        MonetizationManager.Initialize();
        NotificationManager.Initialize();
        if (animator is not null) animator.SetBool(DoneBool, true);
        else Finish();
    }

    void OnAnimationEnded(Animator a, string name)
    {
        if (name == ExitState) Finish();
    }

    void Finish()
    {
        state.state = IntroState.State.Done;
        Destroy(gameObject);
    }

    protected override void Update()
    {
        float signIn = newProfile && signInPending ? authProgress : 1f;
        float serverPart = ServerManager.Initialized ? 1f : serverProgress;
        float average = (signIn + serverPart + LoadProgress(loadingLoadAsync) + LoadProgress(mainLoadAsync)) / 4f;
        // The bar grows by at most a hundredth a frame and never moves back.
        smoothProgress = Math.Max(smoothProgress, Math.Min(average, smoothProgress + 0.01f));
        SetBarWidth();
    }

    static float LoadProgress(AsyncOperation? op) => op is null ? 0f : op.isDone ? 1f : op.progress;

    void SetBarWidth()
    {
        if (progressBarTransform is null) return;
        progressBarTransform.sizeDelta = new System.Numerics.Vector2(progressBarMinWidth + smoothProgress * progressBarWidthDelta, progressBarHeight);
    }
}
