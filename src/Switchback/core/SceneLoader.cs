using System.Collections;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback;

/// <summary>
/// The overlay that covers every scene change: it shows, the scene loads underneath, and it fades out when
/// the new scene calls <see cref="Hide"/>. One load at a time; the object lives for the whole run.
/// </summary>
public class SceneLoader : Behaviour
{
    public const string LoadedBool = "loaded";
    public const string FadeState = "FadeOut";

    public Canvas? canvas;
    public Animator? animator;
    public event Action? onSceneFadedIn;
    public AsyncOperation? async;
    public bool locked;
    public Action? hideCallback;

    public bool visible => canvas is not null && canvas.gameObject.activeSelf;

    /// <summary>Loads a scene through the live loader, or directly when there is none (a level started on its own).</summary>
    public static void Load(string name)
    {
        var loader = FindObjectOfType<SceneLoader>();
        if (loader is not null) loader.LoadScene(name);
        else if (SceneManager.Exists(name)) SceneManager.LoadScene(name);
        else Debug.LogWarning($"Scene Loader: there is no scene {name}.");
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (animator is not null) animator.animationEnded += OnAnimationEnded;
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.animationEnded -= OnAnimationEnded;
    }

    public void LoadScene(string name)
    {
        Debug.Log("Scene Loader: " + name + " started.");
        if (locked)
        {
            Debug.LogError("Screen Loader Locked!");
            return;
        }
        locked = true;
        Show();
        StartCoroutine(LoadRoutine(name));
    }

    IEnumerator LoadRoutine(string name)
    {
        // Long enough for the overlay to cover the screen before the old scene goes.
        yield return new WaitForSecondsRealtime(0.5f);
        async = SceneManager.LoadSceneAsync(name);
        async.allowSceneActivation = true;
        yield return async;
        Debug.Log("Scene Loader: " + name + " loaded.");
        locked = false;
    }

    public void Show()
    {
        if (canvas is null) return;
        canvas.gameObject.SetActive(true);
        if (animator is not null)
        {
            animator.SetBool(LoadedBool, false);
            animator.Play("Shown");
        }
    }

    /// <summary>Fades the overlay out; when the fade ends the overlay hides, <see cref="onSceneFadedIn"/> fires, then the callback.</summary>
    public void Hide(Action? callback = null)
    {
        hideCallback = callback;
        if (animator is null || canvas is null || !canvas.gameObject.activeSelf)
        {
            FadedIn();
            return;
        }
        animator.SetBool(LoadedBool, true);
    }

    void OnAnimationEnded(Animator a, string state)
    {
        if (state == FadeState) FadedIn();
    }

    void FadedIn()
    {
        if (canvas is not null) canvas.gameObject.SetActive(false);
        animator?.SetBool(LoadedBool, false);
        onSceneFadedIn?.Invoke();
        var callback = hideCallback;
        hideCallback = null;
        callback?.Invoke();
    }
}
