/*
 * Holds the state of one running game and drives it frame by frame through Tick. RefreshComponent
 * turns changes in active or enabled state into Awake, OnEnable and OnDisable, fills the
 * per-callback lists that Tick walks, and queues components for FlushStarts, which calls Start.
 * Destroy requests wait in queues until ProcessDestroys near the end of the frame, unless
 * DestroyNow is called directly. Lists are walked by index because callbacks may add to them, and
 * disabled behaviours are skipped by flag until the sweep at the frame's end. Shutdown ends the
 * run and tears down the scenes; Dispose then releases systems, audio and log.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Everything one running game owns: clock, input, scenes, resources, routines, log, folders,
/// preferences, audio and graphics backends, and the engine systems. A host creates one and makes it
/// current on its thread, so several hosts (one per test) can run side by side in one process.
/// </summary>
public sealed class EngineContext : IDisposable
{
    /// <summary>
    /// Held per thread, so a worker thread does not see the context of the thread that runs the
    /// game, and Require throws there.
    /// </summary>
    [ThreadStatic] static EngineContext? current;

    /// <summary>The context of the host running on this thread, if any.</summary>
    public static EngineContext? Current => current;

    internal static EngineContext Require() =>
        current ?? throw new InvalidOperationException("No game host is running on this thread: create a HeadlessHost or WindowHost first.");

    internal readonly TimeState time = new();
    internal readonly InputState input = new();
    internal readonly CoroutineScheduler coroutines;
    internal readonly SceneManagerImpl scenes;
    internal readonly ResourceStore resources;
    public readonly Logger log;
    public readonly EngineFolders folders;
    public readonly PreferenceStore prefs;
    /// <summary>
    /// The fixed seed makes headless runs draw the same sequence each time; the constructor
    /// replaces it when there is a window.
    /// </summary>
    internal System.Random random = new(12345);

    public IGraphicsDevice? graphics { get; internal set; }
    public IAudioBackend audio { get; internal set; }
    public readonly bool headless;

    internal bool running;
    internal bool quitRequested;
    internal bool focused = true;
    internal int targetFrameRate = -1;
    internal string? lastOpenedUrl;
    internal event Action? quitting;
    public Color clearColor = new(0.12f, 0.14f, 0.18f);

    /// <summary>
    /// Kept sorted by order, since the frame loops simply walk it from the front. The dictionary
    /// below holds the same instances for lookup.
    /// </summary>
    readonly List<EngineSystem> systems = new();
    readonly Dictionary<Type, EngineSystem> systemsByType = new();

    readonly BehaviourList updateList = new(BehaviourList.Kind.Update);
    readonly BehaviourList fixedList = new(BehaviourList.Kind.Fixed);
    readonly BehaviourList lateList = new(BehaviourList.Kind.Late);
    readonly BehaviourList guiList = new(BehaviourList.Kind.Gui);
    // Room from the start, so the first pick-up removed or object enabled in a ride does not grow them mid-ride.
    readonly List<Component> pendingStart = new(16);
    readonly List<EngineObject> destroyQueue = new(16);
    readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    /// <summary>
    /// The innermost target wins, so builds can nest. A null on top makes Register fall back to the
    /// active scene.
    /// </summary>
    readonly Stack<Scene?> creationTargets = new();
    /// <summary>
    /// A counter and not a flag, so that nested suspensions end only when the outermost one
    /// resumes.
    /// </summary>
    int lifecycleSuspended;

    internal EngineContext(EngineFolders folders, bool headless, bool consoleLog, string contentRoot, IAudioBackend? audio)
    {
        this.headless = headless;
        this.folders = folders;
        // The log comes first because the folders, the preferences and others below report to it.
        // It reads the frame number through a delegate, so each message can carry the current one.
        log = new Logger(() => time.frameCount) { console = consoleLog };
        // Must run before the log file is opened, as that file lives in the data folder.
        folders.Ensure(log);
        log.OpenFile(Path.Combine(folders.dataPath, "switchback.log"));
        prefs = new PreferenceStore(Path.Combine(folders.dataPath, "preferences.json"), log);
        coroutines = new CoroutineScheduler(this);
        scenes = new SceneManagerImpl(this);
        resources = new ResourceStore(this, contentRoot);
        this.audio = audio ?? new SilentAudioBackend();
        if (!headless) random = new System.Random();
    }

    internal void MakeCurrent() => current = this;

    internal void ReleaseCurrent() { if (current == this) current = null; }

    public int frameCount => time.frameCount;

    /// <summary>The phases of the last finished frame (the host adds its wait after the frame).</summary>
    public Hosting.FramePhases lastFramePhases;

    /// <summary>The engine system of type T, created and joined to the loop on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        // The context is assigned after T's constructor has run, so a system cannot use it in its
        // constructor.
        var sys = new T { context = this };
        systemsByType[typeof(T)] = sys;
        // Finds the slot after the systems of lower or equal order, so equals keep their creation
        // order. With orders 0, 10, 20 in the list, a new 10 goes to index 2.
        int i = 0;
        while (i < systems.Count && systems[i].order <= sys.order) i++;
        systems.Insert(i, sys);
        return sys;
    }

    /// <summary>
    /// Unlike GetSystem this does not create anything. The key is the exact type, so asking for a
    /// base class of a registered system gives null.
    /// </summary>
    public T? FindSystem<T>() where T : EngineSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------------------------------------------------------- creation and lifecycle

    /// <summary>Where new objects go: a scene being built, the template store, or the active scene.</summary>
    internal Scene? CreationTarget => creationTargets.Count > 0 ? creationTargets.Peek() : scenes.activeScene;

    internal void PushCreationTarget(Scene? s) => creationTargets.Push(s);
    internal void PopCreationTarget() => creationTargets.Pop();

    internal void Register(GameObject go, Scene? scene)
    {
        scene ??= scenes.activeScene;
        go.scene = scene;
        scene.AddRoot(go);
    }

    internal void SuspendLifecycle() => lifecycleSuspended++;
    internal void ResumeLifecycle() => lifecycleSuspended--;

    /// <summary>Brings one component's Awake/OnEnable/OnDisable state in line with its object.</summary>
    internal void RefreshComponent(Component c)
    {
        // The change is not remembered while suspended. Whoever suspends must refresh the
        // hierarchy after resuming, as Instantiate does.
        if (lifecycleSuspended > 0) return;
        var go = c.owner;
        if (go is null || c.destroyed || c is Transform) return;
        bool active = go.IsLive && !go.dying && go.activeInHierarchy;
        // Awake depends on the object being active, not on the component being enabled, so a
        // disabled component on an active object still gets it.
        if (active && !c.awoken)
        {
            // Set before the call, so a refresh triggered from within Awake does not run it a
            // second time.
            c.awoken = true;
            Call(c, static x => x.Awake());
            if (c.destroyed || go.destroyed) return;
            // Awake may have deactivated the object, so the earlier answer can be stale.
            active = go.IsLive && !go.dying && go.activeInHierarchy;
        }
        bool want = active && c.EnabledSelf;
        if (want && !c.enabledInLoop)
        {
            // Set before OnEnable for the same reason: a nested refresh must find this transition
            // already made.
            c.enabledInLoop = true;
            if (c is Behaviour b)
            {
                var info = BehaviourTypeInfo.Get(b.GetType());
                if (info.hasUpdate) updateList.Add(b);
                if (info.hasFixedUpdate) fixedList.Add(b);
                if (info.hasLateUpdate) lateList.Add(b);
                if (info.hasGui) guiList.Add(b);
            }
            // Start is put off until the next FlushStarts, while OnEnable runs right away. The
            // flag keeps a component that is toggled several times from being queued twice.
            if (!c.started && !c.pendingStart) { c.pendingStart = true; pendingStart.Add(c); }
            Call(c, static x => x.OnEnable());
        }
        else if (!want && c.enabledInLoop)
        {
            c.enabledInLoop = false;
            // The entries are only marked here, because one of these lists may be in the middle of
            // a walk. Until the sweep, the loops skip them by enabledInLoop.
            updateList.MarkSweep(); fixedList.MarkSweep(); lateList.MarkSweep(); guiList.MarkSweep();
            // Disabling just the component leaves its coroutines running; they stop when the
            // object itself goes inactive, is dying or is no longer live.
            if (c is Behaviour b && (!go.activeInHierarchy || go.dying || !go.IsLive)) coroutines.StopAll(b);
            Call(c, static x => x.OnDisable());
        }
    }

    /// <summary>Refreshes every component of an object and its descendants (after SetActive, parenting, loading).</summary>
    internal void RefreshHierarchy(GameObject go)
    {
        if (lifecycleSuspended > 0) return;
        // Callbacks may add or remove components and children; walk by index and re-check.
        for (int i = 0; i < go.components.Count; i++) RefreshComponent(go.components[i]);
        // Children come after the object's own components, so a parent's Awake and OnEnable run
        // before those of its descendants.
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) RefreshHierarchy(children[i].gameObject);
    }

    /// <summary>
    /// Contains a failing callback: the exception is logged with the component and object name, and
    /// the caller's sequence goes on.
    /// </summary>
    void Call(Component c, Action<Component> action)
    {
        try { action(c); }
        catch (Exception e) { log.Write(LogLevel.Error, $"{c.GetType().Name} on '{c.owner?.name}': {e}"); }
    }

    void FlushStarts()
    {
        // The count is read again on each pass, so a component enabled by another's Start is
        // started in the same flush.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            // Cleared before the checks, so a component disabled before its Start is dropped now
            // and can be queued again when it is next enabled.
            c.pendingStart = false;
            if (c.destroyed || c.started || !c.enabledInLoop) continue;
            c.started = true;
            Call(c, static x => x.Start());
        }
        pendingStart.Clear();
    }

    // ---------------------------------------------------------------- destruction

    internal void DestroyLater(EngineObject obj, float delay)
    {
        // The delay runs in game time: at time 10 a delay of 2 falls due at 12, and a zero
        // timeScale holds it. Such an object is not marked as queued, so it can still be destroyed
        // sooner, and the later request then ends at the destroyed check in DestroyNow.
        if (delay > 0) { delayedDestroy.Add((obj, time.timeAsDouble + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                go.dying = true;
                // Marking the whole subtree first makes RefreshComponent see every component in it
                // as inactive, so the refresh below can only disable and wakes nothing.
                MarkDying(go);
                RefreshHierarchy(go);            // OnDisable for everything enabled
                // Runs before the object is detached and flagged, so OnDestroy handlers can still
                // reach the parent, the scene and their siblings.
                CallOnDestroy(go);
                go.transform._parent?._children.Remove(go.transform);
                go.transform._parent = null;
                go.scene?.RemoveRoot(go);
                MarkDestroyed(go);
                break;
            // Has to come before the Component case, since a Transform is a Component too.
            case Transform:
                log.Write(LogLevel.Error, "Destroying a Transform is not allowed; destroy its GameObject instead.");
                break;
            case Component c:
                if (c.enabledInLoop)
                {
                    c.enabledInLoop = false;
                    updateList.MarkSweep(); fixedList.MarkSweep(); lateList.MarkSweep(); guiList.MarkSweep();
                    // The object may stay active here, so RunPhase would not end these routines by
                    // its own check soon enough to precede OnDisable.
                    if (c is Behaviour b) coroutines.StopAll(b);
                    Call(c, static x => x.OnDisable());
                }
                // A component that never had Awake gets no OnDestroy either, which keeps the two
                // paired.
                if (c.awoken) Call(c, static x => x.OnDestroy());
                c.owner?.components.Remove(c);
                c.destroyed = true;
                break;
            default:
                // Flagged before the hook runs, so destroying the object again from inside
                // OnDestroyed returns early.
                obj.destroyed = true;
                obj.OnDestroyed();
                break;
        }
    }

    static void MarkDying(GameObject go)
    {
        go.dying = true;
        foreach (var child in go.transform._children) MarkDying(child.gameObject);
    }

    void CallOnDestroy(GameObject go)
    {
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            // The destroyed test skips a component that an earlier callback has already destroyed
            // and notified.
            if (c.awoken && !c.destroyed) Call(c, static x => x.OnDestroy());
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) CallOnDestroy(children[i].gameObject);
    }

    static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        foreach (var c in go.components) c.destroyed = true;
        foreach (var child in go.transform._children) MarkDestroyed(child.gameObject);
    }

    void ProcessDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            // Walks backwards so that RemoveAt does not shift entries still to be checked.
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].at > time.timeAsDouble) continue;
                DestroyLater(delayedDestroy[i].obj, 0);
                delayedDestroy.RemoveAt(i);
            }
        }
        // The count is read again on each pass, so objects queued by OnDisable or OnDestroy
        // handlers are destroyed in this same pass.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    // ---------------------------------------------------------------- instantiation and lookup

    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("Cannot instantiate a destroyed object.");
        var target = parent?.gameObject.scene ?? CreationTarget;
        // Holds back Awake and OnEnable until the clone has its name, parent and pose. The finally
        // block restores the counter even if cloning throws; otherwise no later component would
        // wake.
        SuspendLifecycle();
        GameObject clone;
        try
        {
            clone = ObjectCloner.Clone(original, target, this);
            clone.name = original.name + "(Clone)";
            // An explicit position overrides the wish to keep the world pose, and the pose is set
            // after parenting so that the parent change cannot disturb it.
            if (parent is not null) clone.transform.SetParent(parent, worldPositionStays && position is null);
            if (rotation is Quaternion r) clone.transform.rotation = r;
            if (position is Vector3 p) clone.transform.position = p;
        }
        finally { ResumeLifecycle(); }
        // Delivers the callbacks held back above. If an outer suspension is still active this does
        // nothing, and the outer caller must refresh.
        RefreshHierarchy(clone);
        return clone;
    }

    /// <summary>
    /// Yields lazily, parents before children. A caller that runs game code while iterating should
    /// take a copy first, as SendToBehaviours does.
    /// </summary>
    internal IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in scenes.LiveScenes())
            for (int i = 0; i < scene.roots.Count; i++)
                foreach (var go in Walk(scene.roots[i], includeInactive)) yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        // An inactive object cuts off its whole subtree, so testing activeSelf at each level
        // amounts to being active in the hierarchy.
        if (go.destroyed || (!includeInactive && !go.activeSelf)) yield break;
        yield return go;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
            foreach (var c in Walk(children[i].gameObject, includeInactive)) yield return c;
    }

    internal GameObject? Find(string name)
    {
        // A slash anchors the search at a root: "/Level/Gate" looks for a root "Level" and then
        // for "Gate" below it, and "/Level" matches roots alone. A name without a slash matches at
        // any depth.
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in scenes.LiveScenes())
                foreach (var root in scene.roots)
                {
                    if (root.name != rootName || !root.activeSelf) continue;
                    if (slash < 0) return root;
                    var t = root.transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var go in AllObjects(false)) if (go.name == name) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in AllObjects(false)) if (go.tag == tag) return go;
        return null;
    }

    internal GameObject[] FindGameObjectsWithTag(string tag) => AllObjects(false).Where(g => g.tag == tag).ToArray();

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        // The flag covers both levels: without it, inactive objects and disabled components are
        // passed over. T may be a base class, as the test is a type match.
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c.EnabledSelf)) return t;
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c.EnabledSelf)) list.Add(t);
        return list.ToArray();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame: input, scene loads, Start, fixed steps (physics), Update, coroutines, LateUpdate,
    /// rendering, end-of-frame routines, then destruction.
    /// </summary>
    internal void Tick(double unscaledDelta, double realtimeNow, Action? afterRender = null)
    {
        // Repeated on each frame because several hosts may take turns on one thread.
        MakeCurrent();
        running = true;
        long tickStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var t = time;
        t.frameCount++;
        t.unscaledDeltaTime = (float)unscaledDelta;
        // The cap limits game time after a stall, while unscaled time below still counts the full
        // delta.
        double capped = Math.Min(unscaledDelta, t.maximumDeltaTime);
        t.deltaTime = (float)(capped * t.timeScale);
        t.unscaledTimeAsDouble += unscaledDelta;
        t.timeAsDouble += t.deltaTime;
        t.realtimeSinceStartupAsDouble = realtimeNow;

        input.BeginFrame();
        // Loads come before FlushStarts, so components arriving with a scene get their Start ahead
        // of this frame's updates.
        scenes.ProcessLoads();
        for (int i = 0; i < systems.Count; i++) systems[i].OnFrameStart();
        FlushStarts();

        // Fixed steps: as many as the frame's game time covers, capped so a stall cannot spiral.
        t.fixedAccumulator += t.deltaTime;
        // With a maximum of 0.1 and a step of 0.03 this gives Ceiling(3.33) + 1 = 5 steps.
        int maxSteps = (int)Math.Ceiling(t.maximumDeltaTime / t.fixedDeltaTime) + 1;
        int steps = 0;
        // The small tolerance lets a step run when rounding leaves the accumulator a hair short of
        // a full one.
        while (t.fixedAccumulator >= t.fixedDeltaTime - 1e-7 && steps < maxSteps)
        {
            t.fixedAccumulator -= t.fixedDeltaTime;
            t.fixedTimeAsDouble += t.fixedDeltaTime;
            t.inFixedTimeStep = true;
            // Gives objects spawned in the previous step their Start before their first
            // FixedUpdate.
            FlushStarts();
            for (int i = 0; i < fixedList.Count; i++)
            {
                var b = fixedList[i];
                // The list may hold behaviours disabled since the last sweep, or enabled during
                // this loop and still waiting for Start.
                if (!b.enabledInLoop || !b.started) continue;
                try { b.FixedUpdate(); } catch (Exception e) { LogCallbackError(b, e); }
            }
            for (int i = 0; i < systems.Count; i++) systems[i].OnFixedStep();
            coroutines.RunFixedPhase();
            t.inFixedTimeStep = false;
            t.fixedStepCount++;
            steps++;
        }
        // When the cap was reached and more than a step remains, the backlog is dropped instead of
        // being carried into the next frame.
        if (steps == maxSteps && t.fixedAccumulator > t.fixedDeltaTime) t.fixedAccumulator = 0;
        // The tolerance in the loop can leave a tiny negative remainder.
        if (t.fixedAccumulator < 0) t.fixedAccumulator = 0;
        t.fixedStepsThisFrame = steps;

        // Needed again because fixed steps may have enabled new components, and a frame can also
        // have no fixed step at all.
        FlushStarts();
        for (int i = 0; i < updateList.Count; i++)
        {
            var b = updateList[i];
            if (!b.enabledInLoop || !b.started) continue;
            try { b.Update(); } catch (Exception e) { LogCallbackError(b, e); }
        }
        coroutines.RunUpdatePhase();
        for (int i = 0; i < systems.Count; i++) systems[i].OnUpdate();
        for (int i = 0; i < lateList.Count; i++)
        {
            var b = lateList[i];
            if (!b.enabledInLoop || !b.started) continue;
            try { b.LateUpdate(); } catch (Exception e) { LogCallbackError(b, e); }
        }
        for (int i = 0; i < systems.Count; i++) systems[i].OnLateUpdate();

        long renderStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var phases = new Hosting.FramePhases { updateMs = Ms(tickStart, renderStart) };
        Render(afterRender, renderStart, ref phases);

        long endStart = System.Diagnostics.Stopwatch.GetTimestamp();
        coroutines.RunEndOfFramePhase();
        for (int i = 0; i < systems.Count; i++) systems[i].OnEndOfFrame();
        // Comes after the end-of-frame routines, so objects destroyed during the frame stay usable
        // until here.
        ProcessDestroys();
        // No callback list is being walked any more, so marked entries can now be removed.
        updateList.Sweep(); fixedList.Sweep(); lateList.Sweep(); guiList.Sweep();
        phases.endMs = Ms(endStart, System.Diagnostics.Stopwatch.GetTimestamp());
        lastFramePhases = phases;
    }

    /// <summary>
    /// Converts stopwatch ticks to milliseconds: at a frequency of 10,000,000, a span of 50,000
    /// ticks is 5 ms.
    /// </summary>
    static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    void Render(Action? afterRender, long start, ref Hosting.FramePhases phases)
    {
        var g = graphics;
        // Without a graphics device OnRender and OnGUI are not called, and the scene, interface
        // and present times stay zero.
        if (g is null) return;
        g.BeginFrame(clearColor);
        long sceneEnd = start;
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].OnRender();
            // Splits the timing: work up to the end of the RenderSystem counts as scene, while
            // later systems, OnGUI and afterRender count as interface.
            if (systems[i] is RenderSystem) sceneEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        for (int i = 0; i < guiList.Count; i++)
        {
            var b = guiList[i];
            if (!b.enabledInLoop || !b.started) continue;
            try { b.OnGUI(); } catch (Exception e) { LogCallbackError(b, e); }
        }
        afterRender?.Invoke();
        long presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        g.EndFrame();
        long presentEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        phases.sceneMs = Ms(start, sceneEnd);
        phases.interfaceMs = Ms(sceneEnd, presentStart);
        phases.presentMs = Ms(presentStart, presentEnd);
    }

    void LogCallbackError(Behaviour b, Exception e) =>
        log.Write(LogLevel.Error, $"{b.GetType().Name} on '{b.owner?.name}': {e}");

    // ---------------------------------------------------------------- application events

    internal void SendApplicationPause(bool paused) => SendToBehaviours(b => b.OnApplicationPause(paused));
    internal void SendApplicationFocus(bool focus) { focused = focus; SendToBehaviours(b => b.OnApplicationFocus(focus)); }

    internal void SendToBehaviours(Action<Behaviour> call)
    {
        // Works on copies, because a handler may create, destroy or reparent objects. The
        // enabledInLoop test is made just before each call, so a behaviour disabled by an earlier
        // handler is skipped.
        foreach (var go in AllObjects(false).ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.enabledInLoop)
                    try { call(b); } catch (Exception e) { LogCallbackError(b, e); }
    }

    /// <summary>The end of a run: quit notifications, preferences saved, every scene torn down.</summary>
    internal void Shutdown()
    {
        MakeCurrent();
        try { quitting?.Invoke(); } catch (Exception e) { log.Write(LogLevel.Error, e.ToString()); }
        SendToBehaviours(b => b.OnApplicationQuit());
        // Saved after both quit notifications, so values that handlers store there are written as
        // well.
        if (prefs.HasUnsavedChanges) prefs.Save();
        scenes.UnloadEverything();
        running = false;
    }

    public void Dispose()
    {
        // Systems go first, while the log is still open to record a failure in their Dispose.
        foreach (var s in systems) { try { s.Dispose(); } catch (Exception e) { log.Write(LogLevel.Error, e.ToString()); } }
        systems.Clear();
        systemsByType.Clear();
        audio.Dispose();
        log.Dispose();
        ReleaseCurrent();
    }
}
