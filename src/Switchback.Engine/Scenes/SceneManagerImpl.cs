/*
 * Queues scene loads and unloads and carries them out in ProcessLoads. Load only checks the name
 * and enqueues a LoadJob; ProcessLoads handles pending unloads first, then takes jobs in request
 * order, one at a time. It steps the enumerator from SourceFor with the staging scene as creation
 * target, and Activate then puts the finished scene into the loaded list. A job that is unfinished
 * or held back stays in the job field between frames.
 */
using System.Collections;
using System.Diagnostics;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>
/// Loaded scenes, the scene of objects kept across loads, and the load queue. Loads are built into a
/// scene that is not live yet (no lifecycle), a slice per frame, and activated at the start of a frame.
/// </summary>
internal sealed class SceneManagerImpl
{
    /// <summary>
    /// One request on its way from Load to Activate. The build and staging fields stay null until
    /// ProcessLoads dequeues the job; built turns true when the enumerator ends or throws.
    /// </summary>
    sealed class LoadJob
    {
        public required string name;
        public required LoadSceneMode mode;
        public required AsyncOperation op;
        public required bool sync;
        public IEnumerator<float>? build;
        public Scene? staging;
        public bool built;
    }

    readonly EngineContext ctx;
    readonly List<Scene> loaded = new();
    /// <summary>
    /// Kept out of the loaded list, so a Single load, which unloads what that list holds, leaves
    /// these objects alone.
    /// </summary>
    internal readonly Scene persistent = new("DontDestroyOnLoad") { isLive = true };
    internal Scene activeScene;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly Queue<LoadJob> jobs = new();
    LoadJob? job;
    readonly List<(Scene scene, AsyncOperation op)> unloads = new();

    /// <summary>Time a frame may spend building an asynchronous load.</summary>
    public double frameBudgetMs = 8;

    // Headless runs must not depend on how fast the machine is: there a load is sliced by
    // count, never by the clock, so two runs build on the same frames.
    bool OverBudget(long started) => !ctx.headless && Stopwatch.GetElapsedTime(started).TotalMilliseconds > frameBudgetMs;

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;
    public event Action<Scene, Scene>? activeSceneChanged;

    public SceneManagerImpl(EngineContext ctx)
    {
        this.ctx = ctx;
        activeScene = new Scene("Untitled") { isLive = true };
        loaded.Add(activeScene);
    }

    public IEnumerable<Scene> LiveScenes()
    {
        // Indexing lets the list change while a caller is part-way through; a list enumerator
        // would throw.
        for (int i = 0; i < loaded.Count; i++) yield return loaded[i];
        yield return persistent;
    }

    public int sceneCount => loaded.Count;
    public Scene GetSceneAt(int i) => loaded[i];
    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.name == name);
    /// <summary>
    /// Stays true while a built scene waits for allowSceneActivation; pending unloads don't count.
    /// </summary>
    public bool isLoading => job is not null || jobs.Count > 0;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public string ScenePath(string name) => ctx.resources.PathOf("Scenes/" + name, ".json");

    public bool Exists(string name) =>
        builders.ContainsKey(name) || ContentCatalog.FindSceneBuilder(name) is not null || File.Exists(ScenePath(name));

    public IEnumerable<string> KnownScenes()
    {
        var names = new SortedSet<string>(builders.Keys, StringComparer.Ordinal);
        foreach (var n in ContentCatalog.SceneBuilderNames()) names.Add(n);
        var dir = Path.Combine(ctx.resources.contentRoot, "Scenes");
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*.json")) names.Add(Path.GetFileNameWithoutExtension(f));
        return names;
    }

    public void SetActive(Scene scene)
    {
        if (!scene.isLive || scene == activeScene || scene == persistent) return;
        var old = activeScene;
        activeScene = scene;
        activeSceneChanged?.Invoke(old, scene);
    }

    public void MoveToPersistent(GameObject root)
    {
        // A child object is left where it is; only a root moves, taking its hierarchy along.
        if (root.scene == persistent || root.transform.parent is not null) return;
        root.scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
    }

    public AsyncOperation Load(string name, LoadSceneMode mode, bool sync)
    {
        var op = new AsyncOperation();
        // An unknown name doesn't throw: the caller gets an operation that is already complete and
        // carries the error, and nothing is queued.
        if (!Exists(name))
        {
            op.error = $"Scene '{name}' couldn't be loaded because it is not a known scene.";
            ctx.log.Write(LogLevel.Error, op.error);
            op.Complete();
            return op;
        }
        jobs.Enqueue(new LoadJob { name = name, mode = mode, op = op, sync = sync });
        return op;
    }

    public AsyncOperation Unload(Scene scene)
    {
        var op = new AsyncOperation();
        // The persistent scene is refused here too, since it is not in the loaded list.
        if (!loaded.Contains(scene)) { op.error = $"Scene '{scene.name}' is not loaded."; op.Complete(); return op; }
        unloads.Add((scene, op));
        return op;
    }

    IEnumerator<float> SourceFor(string name, Scene staging)
    {
        // Order sets precedence: a registered builder hides a [SceneBuilder] method of the same
        // name, which hides a level file.
        if (builders.TryGetValue(name, out var b)) return FromBuilder(b, staging);
        var m = ContentCatalog.FindSceneBuilder(name);
        if (m is not null) return FromBuilder(s => m.Invoke(null, new object[] { s }), staging);
        return LevelSceneLoader.Build(ScenePath(name), ctx);
    }

    static IEnumerator<float> FromBuilder(Action<Scene> builder, Scene staging)
    {
        // Nothing runs until the first MoveNext, so the builder executes under the creation target
        // that ProcessLoads pushes. The second MoveNext runs the whole builder, which therefore
        // can't be spread over frames.
        yield return 0f;
        builder(staging);
        yield return 0.9f;
    }

    /// <summary>Advances queued loads and unloads; called at the start of every frame.</summary>
    public void ProcessLoads()
    {
        if (unloads.Count > 0)
        {
            foreach (var (scene, op) in unloads.ToArray())
            {
                UnloadNow(scene);
                op.Complete();
            }
            unloads.Clear();
        }
        if (job is null && jobs.Count == 0) return; // the usual frame: nothing to load, nothing allocated

        long started = Stopwatch.GetTimestamp();
        while (job is not null || jobs.Count > 0)
        {
            if (job is null)
            {
                job = jobs.Dequeue();
                job.staging = new Scene(job.name);
                job.build = SourceFor(job.name, job.staging);
            }
            if (!job.built)
            {
                // Pushed only around the build steps and popped in the finally, so the target
                // never stays set between frames or during Activate.
                ctx.PushCreationTarget(job.staging);
                try
                {
                    while (true)
                    {
                        bool more;
                        // A throwing step is logged and ends the build, and the job goes on to
                        // activation with whatever was made so far. Reflection wraps a builder's
                        // exception, so the inner one is logged.
                        try { more = job.build!.MoveNext(); }
                        catch (Exception e) when (e is not OutOfMemoryException)
                        {
                            var inner = e is TargetInvocationException { InnerException: not null } t ? t.InnerException! : e;
                            ctx.log.Write(LogLevel.Error, $"Scene '{job.name}' failed to build: {inner}");
                            more = false;
                        }
                        if (!more) { job.built = true; job.op.progress = 0.9f; break; }
                        job.op.progress = Math.Min(0.9f, job.build!.Current);
                        // Checked after a step, so each frame makes some progress however slow the
                        // step is. With the 8 ms budget and 3 ms steps, the third step reaches 9
                        // ms and ends the slice.
                        if (!job.sync && OverBudget(started)) break;
                    }
                }
                finally { ctx.PopCreationTarget(); }
            }
            if (!job.built) return;
            // A held job keeps its place, so the jobs queued behind it wait as well, synchronous
            // ones included.
            if (!job.op.allowSceneActivation) return;
            var done = job;
            // Cleared before Activate, so handlers don't see this job as loading. A load they
            // request joins the queue this loop is reading.
            job = null;
            Activate(done);
            if (!done.sync && OverBudget(started)) return;
        }
    }

    void Activate(LoadJob j)
    {
        var scene = j.staging!;
        if (j.mode == LoadSceneMode.Single)
        {
            // Old scenes go only now, after the new one is built. The copy is needed because
            // UnloadNow changes the list.
            foreach (var s in loaded.ToArray()) UnloadNow(s);
            ctx.FindSystem<PhysicsSystem>()?.StartAfreshIfEmpty();
        }
        scene.isLive = true;
        loaded.Add(scene);
        if (j.mode == LoadSceneMode.Single || !activeScene.isLive)
        {
            var old = activeScene;
            activeScene = scene;
            activeSceneChanged?.Invoke(old, scene);
        }
        // Refreshed only once the scene is live and listed, so code run from here finds it among
        // the loaded scenes.
        foreach (var root in scene.roots.ToArray()) ctx.RefreshHierarchy(root);
        // A throwing handler is logged, so the operation below still completes.
        try { sceneLoaded?.Invoke(scene, j.mode); }
        catch (Exception e) { ctx.log.Write(LogLevel.Error, e.ToString()); }
        j.op.Complete();
    }

    void UnloadNow(Scene scene)
    {
        // Roots are destroyed while the scene is still live and listed. If it was active, the
        // first remaining scene takes over: with A and B loaded and A active, unloading A makes B
        // active.
        foreach (var root in scene.roots.ToArray()) ctx.DestroyNow(root);
        scene.isLive = false;
        loaded.Remove(scene);
        if (activeScene == scene)
        {
            // Objects made before the next scene arrives go into an empty scene, as at start-up.
            activeScene = loaded.Count > 0 ? loaded[0] : new Scene("Untitled") { isLive = true };
            if (!loaded.Contains(activeScene)) loaded.Add(activeScene);
        }
        try { sceneUnloaded?.Invoke(scene); }
        catch (Exception e) { ctx.log.Write(LogLevel.Error, e.ToString()); }
    }

    public void UnloadEverything()
    {
        foreach (var s in loaded.ToArray()) UnloadNow(s);
        // The persistent scene loses its objects but stays live.
        foreach (var root in persistent.roots.ToArray()) ctx.DestroyNow(root);
    }
}
