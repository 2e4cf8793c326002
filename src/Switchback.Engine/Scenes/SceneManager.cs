namespace Switchback.Engine;

/// <summary>Loads scenes by name: scene builders written in code, or level files under content/Scenes.</summary>
public static class SceneManager
{
    static SceneManagerImpl S => EngineContext.Require().scenes;

    /// <summary>Loads at the start of the next frame, all at once.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.Load(name, mode, true);

    /// <summary>Loads over several frames; the operation reports progress (0 to 0.9 while building, 1 when done).</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.Load(name, mode, false);

    public static AsyncOperation UnloadSceneAsync(Scene scene) => S.Unload(scene);

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var s = S.GetSceneByName(name);
        if (s is not null) return S.Unload(s);
        var op = new AsyncOperation { error = $"Scene '{name}' is not loaded." };
        op.Complete();
        return op;
    }

    public static Scene GetActiveScene() => S.activeScene;
    public static void SetActiveScene(Scene scene) => S.SetActive(scene);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static int sceneCount => S.sceneCount;
    public static Scene GetSceneAt(int index) => S.GetSceneAt(index);
    public static bool isLoading => S.isLoading;

    /// <summary>Whether a scene of this name can be loaded.</summary>
    public static bool Exists(string name) => S.Exists(name);

    public static IEnumerable<string> KnownScenes() => S.KnownScenes();

    /// <summary>Registers a scene built in code (in addition to [SceneBuilder] methods).</summary>
    public static void RegisterScene(string name, Action<Scene> builder) => S.Register(name, builder);

    public static event Action<Scene, LoadSceneMode>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }
    public static event Action<Scene>? sceneUnloaded { add => S.sceneUnloaded += value; remove => S.sceneUnloaded -= value; }
    public static event Action<Scene, Scene>? activeSceneChanged { add => S.activeSceneChanged += value; remove => S.activeSceneChanged -= value; }
}
