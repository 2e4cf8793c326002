/*
 * Fixes the order in which the engine calls a behaviour's lifecycle methods. Each Case drives a
 * host and shares one list with the TraceProbe components, which write their calls to it; the case
 * adds its own markers, so the list shows which calls came before or after an action.
 * Calls_arrive_in_engine_order then compares the whole list with the expected one, so an extra,
 * missing or swapped call fails. A separate test counts physics steps under normal, stalled and
 * paused time.
 */
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Core;

public class LifecycleTests
{
    public sealed record Case(string name, Action<HeadlessHost, List<string>> run, string[] expected)
    {
        /// <summary>
        /// The test runner shows this text, so a failing case can be told by its name.
        /// </summary>
        public override string ToString() => name;
    }

    static GameObject Probe(string name, bool active = true)
    {
        var go = new GameObject(name);
        // Deactivation has to come before AddComponent, or the probe would wake at once.
        if (!active) go.SetActive(false);
        go.AddComponent<TraceProbe>();
        return go;
    }

    // Frames last exactly one physics step, so each frame runs one FixedUpdate.
    static HeadlessHost NewHost() => HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });

    public static TheoryData<Case> Cases => new()
    {
        new Case("creation and the first frames", (h, t) =>
        {
            // Awake and OnEnable run while the probe is being added, so they come before the
            // marker. Start waits for the first frame and does not come again in the second.
            Probe("A");
            t.Add("--created");
            h.RunFrames(2);
        }, new[] { "A.Awake", "A.OnEnable", "--created",
                   "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate",
                   "A.FixedUpdate", "A.Update", "A.LateUpdate" }),

        new Case("inactive object wakes only when activated", (h, t) =>
        {
            var a = Probe("A", active: false);
            h.Step();
            t.Add("--activate");
            // Awake and OnEnable arrive from this call, and Start follows in the next frame. The
            // frame run while the object was inactive left nothing in the trace.
            a.SetActive(true);
            h.Step();
        }, new[] { "--activate", "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }),

        new Case("disable stops the calls, enable resumes without a second Start", (h, t) =>
        {
            var b = Probe("A").GetComponent<TraceProbe>()!;
            h.Step();
            t.Add("--disable");
            b.enabled = false;
            h.Step();
            t.Add("--enable");
            b.enabled = true;
            h.Step();
        }, new[] { "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate",
                   "--disable", "A.OnDisable",
                   "--enable", "A.OnEnable", "A.FixedUpdate", "A.Update", "A.LateUpdate" }),

        new Case("deactivating the parent disables the children", (h, t) =>
        {
            var parent = Probe("P");
            var child = Probe("C");
            child.transform.SetParent(parent.transform);
            h.Step();
            // Drops the calls made during setup, so the expected list holds only what the action
            // causes.
            t.Clear();
            // The parent is told before its child, and neither gets any calls in the frame that
            // follows.
            parent.SetActive(false);
            h.Step();
        }, new[] { "P.OnDisable", "C.OnDisable" }),

        new Case("destroy mid-frame takes effect at the end of the frame", (h, t) =>
        {
            var a = Probe("A");
            Probe("B");
            h.Step();
            t.Clear();
            // A is destroyed from its own Update but still gets LateUpdate in that frame.
            // OnDisable and OnDestroy come after B.LateUpdate, and A is absent from the next
            // frame.
            a.GetComponent<TraceProbe>()!.onUpdate = p => EngineObject.Destroy(p.gameObject);
            h.Step();
            t.Add("--next");
            h.Step();
        }, new[] { "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
                   "A.OnDisable", "A.OnDestroy",
                   "--next", "B.FixedUpdate", "B.Update", "B.LateUpdate" }),

        new Case("additive load keeps the current scene running", (h, t) =>
        {
            SceneManager.RegisterScene("extra", _ => Probe("B"));
            Probe("A");
            h.Step();
            t.Clear();
            // The new scene goes live at the beginning of the next frame. B has had Start before
            // the first FixedUpdate and so takes part in the whole frame.
            SceneManager.LoadSceneAsync("extra", LoadSceneMode.Additive);
            h.Step();
        }, new[] { "B.Awake", "B.OnEnable", "B.Start",
                   "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }),

        new Case("single load replaces scenes but keeps objects marked to survive", (h, t) =>
        {
            SceneManager.RegisterScene("next", _ => Probe("N"));
            var kept = Probe("K");
            EngineObject.DontDestroyOnLoad(kept);
            Probe("D");
            h.Step();
            t.Clear();
            // D is disabled and destroyed before N wakes, so old and new objects do not overlap. K
            // is marked to survive and gets neither call; it keeps its place ahead of N.
            SceneManager.LoadScene("next");
            h.Step();
        }, new[] { "D.OnDisable", "D.OnDestroy", "N.Awake", "N.OnEnable", "N.Start",
                   "K.FixedUpdate", "N.FixedUpdate", "K.Update", "N.Update", "K.LateUpdate", "N.LateUpdate" }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_arrive_in_engine_order(Case c)
    {
        var trace = new List<string>();
        // The sink is set before the case creates a probe, because Awake is recorded as soon as a
        // probe is added.
        TraceProbe.Sink.Value = trace;
        using var host = NewHost();
        c.run(host, trace);
        Assert.Equal(c.expected, trace);
        Assert.False(host.log.Contains("", LogLevel.Error), string.Join("\n", host.log.Entries));
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_a_stall_is_capped()
    {
        using var host = HeadlessHost.CreateTemporary();
        var go = new GameObject("counter");
        var counter = go.AddComponent<StepCounter>();
        host.Step(0.1);                      // five 20 ms steps in one long frame
        Assert.Equal(5, counter.steps);
        host.Step(10.0);                     // a ten-second stall is cut to maximumDeltaTime
        // Uncut, ten seconds would mean 500 steps of 20 ms. The upper bound is the capped time
        // divided by the step, rounded up, plus one for time left over from earlier. The lower
        // bound makes sure that a stall still advances physics.
        Assert.InRange(counter.steps - 5, 1, (int)Math.Ceiling(Time.maximumDeltaTime / Time.fixedDeltaTime) + 1);
        int before = counter.steps;
        Time.timeScale = 0f;
        host.Step(0.1);
        Assert.Equal(before, counter.steps); // paused: no physics steps
        Assert.Equal(0f, Time.deltaTime);
        // Unscaled time goes on during the pause, so code that must keep moving can rely on it.
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 4);
    }

    sealed class StepCounter : Behaviour
    {
        public int steps;
        protected internal override void FixedUpdate() => steps++;
    }
}
