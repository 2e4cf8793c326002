/*
 * Checks the Animator by stepping a headless host whose frames last 0.05 s, so frame counts
 * translate directly into clip and transition times. Tests create the host before any scene object
 * and dispose of it at the end. Several share the controller made by Panel, which runs from Hidden
 * to Show to Hide and back; the others build a single-state controller for one feature. State
 * changes requested through parameters or Play are checked after the host has stepped.
 */
using System.Numerics;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A panel with "Hidden" (no clip), "Show" (0.5 s, scale 0 to 1, child alpha 0 to 1) and "Hide".</summary>
    static (Animator animator, GameObject panel, SpriteRenderer icon) Panel(float duration = 0.2f)
    {
        var panel = new GameObject("Panel");
        // The object stays inactive while it is put together, so the animator first becomes active
        // with its controller and child in place.
        panel.SetActive(false);
        var iconGo = new GameObject("Icon");
        iconGo.transform.SetParent(panel.transform, false);
        var icon = iconGo.AddComponent<SpriteRenderer>();
        // Red starts at 1 and alpha at 0, so a test can tell whether an alpha track leaves the
        // other channels alone.
        icon.color = new Color(1, 0, 0, 0);

        var show = new AnimationClip("show", 0.5f);
        show.tracks.Add(Linear("", AnimatedProperty.Scale, new Vector4(0, 0, 0, 0), new Vector4(1, 1, 1, 0), 0.5f));
        // An alpha key carries its value in the first component of the vector.
        show.tracks.Add(Linear("Icon", AnimatedProperty.Alpha, Vector4.Zero, new Vector4(1, 0, 0, 0), 0.5f));
        var hide = new AnimationClip("hide", 0.25f).Scale("", Vector3.One, Vector3.Zero);

        var ctrl = new AnimatorController();
        ctrl.AddParameter("open", AnimatorControllerParameterType.Bool);
        ctrl.AddParameter("Collected", AnimatorControllerParameterType.Trigger);
        var hidden = ctrl.AddState("Hidden");
        var showState = ctrl.AddState("Show", show);
        var hideState = ctrl.AddState("Hide", hide);
        // The duration argument sets only the blends between Hidden, Show and Hide that depend on
        // open; zero makes them switch at once.
        hidden.AddTransition(showState).When("open").Over(duration);
        showState.AddTransition(hideState).When("open", false).Over(duration);
        // Exit time is a fraction of the clip, so 1 means the end of the 0.25 s hide clip, five
        // frames in.
        hideState.AddTransition(hidden).AtExitTime(1f);
        ctrl.AddAnyStateTransition(hideState).When("Collected");

        var animator = panel.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctrl;
        panel.SetActive(true);
        return (animator, panel, icon);
    }

    static AnimationTrack Linear(string path, AnimatedProperty p, Vector4 from, Vector4 to, float end)
    {
        // Easing is off so that expected values are plain proportions: a quarter of the way from 0
        // to 10 is 2.5.
        var t = new AnimationTrack { path = path, property = p, eased = false };
        t.AddKey(0, from);
        t.AddKey(end, to);
        return t;
    }

    static HeadlessHost Host() => HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.05 });

    [Fact]
    public void A_bool_starts_a_blended_transition_that_completes_after_its_duration()
    {
        using var host = Host();
        var (animator, panel, icon) = Panel(duration: 0.2f);
        // Hidden is the first state added, and the controller starts there.
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));

        animator.SetBool("open", true);
        host.Step();
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Show"));

        host.RunFrames(4); // 0.2 s
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Show"));

        // These six frames and the four of the blend make the 0.5 s, so Show's clock has to run
        // during the blend. Started after it, the clip would only be at 0.3 s and the scale at
        // 0.6.
        host.RunFrames(6); // the show clip has played its 0.5 s
        Assert.Equal(Vector3.One, panel.transform.localScale);
        Assert.Equal(1f, icon.color.a, 4);
        Assert.Equal(1f, icon.color.r); // only the alpha is animated

        animator.SetBool("open", false);
        host.Step();
        host.Step(); // half-way through the 0.2 s blend from show (scale 1) to hide (going down from 1)
        float s = panel.transform.localScale.X;
        // The upper bound shows that the scale has begun to fall, the lower one that it has not
        // jumped to the end of the hide clip.
        Assert.InRange(s, 0.5f, 0.999f);
    }

    [Fact]
    public void Tweens_put_values_where_their_keys_say_at_each_time()
    {
        using var host = Host();
        var go = new GameObject("Mover");
        go.SetActive(false);
        var clip = new AnimationClip("move", 1f);
        clip.tracks.Add(Linear("", AnimatedProperty.Position, Vector4.Zero, new Vector4(10, 20, 0, 0), 1f));
        clip.tracks.Add(Linear("", AnimatedProperty.Rotation, Vector4.Zero, new Vector4(0, 0, 90, 0), 1f));
        var ctrl = new AnimatorController();
        ctrl.AddState("Move", clip);
        go.AddComponent<Animator>().runtimeAnimatorController = ctrl;
        var sr = go.AddComponent<SpriteRenderer>();
        go.SetActive(true);

        // The first frame after activation already counts, so five frames reach exactly a quarter
        // of the clip: 2.5 and 5 for the position, 22.5 of 90 degrees for the rotation.
        host.RunFrames(5); // 0.25 s
        Assert.Equal(new Vector3(2.5f, 5f, 0), go.transform.localPosition);
        Assert.Equal(22.5f, go.transform.localEulerAngles.Z, 3);
        host.RunFrames(100); // clamps at the end
        Assert.Equal(new Vector3(10, 20, 0), go.transform.localPosition);
    }

    /// <summary>
    /// Redirects animated positions into a field of its own, which lets the test tell a write
    /// through IPositionTarget from a write to localPosition.
    /// </summary>
    sealed class AnchoredTransform : Transform, IPositionTarget
    {
        public Vector3 anchored;
        public Vector3 animatedPosition { get => anchored; set => anchored = value; }
    }

    [Fact]
    public void Position_tweens_of_anchored_elements_move_the_anchored_position()
    {
        using var host = Host();
        // Passing the type makes it the object's transform, which the cast at the end relies on.
        var go = new GameObject("Button", typeof(AnchoredTransform));
        go.SetActive(false);
        var ctrl = new AnimatorController();
        ctrl.AddState("Slide", new AnimationClip("slide", 0.1f).Position("", Vector3.Zero, new Vector3(0, -40, 0)));
        go.AddComponent<Animator>().runtimeAnimatorController = ctrl;
        go.SetActive(true);
        // Four frames are 0.2 s, twice the length of the clip, so the end value is being held.
        host.RunFrames(4);
        Assert.Equal(new Vector3(0, -40, 0), ((AnchoredTransform)go.transform).anchored);
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
    }

    [Fact]
    public void A_float_parameter_can_drive_a_states_time_to_keep_animators_in_step()
    {
        using var host = Host();
        var go = new GameObject("Badge");
        go.SetActive(false);
        var ctrl = new AnimatorController();
        ctrl.AddParameter("time", AnimatorControllerParameterType.Float);
        var pulse = ctrl.AddState("Pulse", new AnimationClip("pulse", 2f, loop: true).Scale("", Vector3.One, new Vector3(3, 3, 3)));
        // The parameter is read as normalized time: 0.5 stands for 1 s of this 2 s clip.
        pulse.timeParameter = "time";
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctrl;
        go.SetActive(true);

        animator.SetFloat("time", 0.5f);
        // Seven frames of normal playback would give 0.35 s, a normalized time of only 0.175.
        host.RunFrames(7); // the clock would have moved on; the parameter holds the time
        Assert.Equal(2f, go.transform.localScale.X, 3); // eased half-way between 1 and 3
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        animator.SetFloat("time", 0.25f);
        host.Step();
        // A range is enough here because the exact value depends on the easing curve; it only has
        // to lie between the start and the half-way scale.
        Assert.InRange(go.transform.localScale.X, 1.01f, 1.99f);
    }

    [Fact]
    public void Triggers_fire_one_transition_and_are_used_up()
    {
        using var host = Host();
        var (animator, _, _) = Panel(duration: 0);
        host.Step();
        animator.SetTrigger("Collected");
        // A trigger reads as true until a transition uses it up.
        Assert.True(animator.GetBool("Collected"));
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hide"));
        Assert.False(animator.GetBool("Collected"));
        // Together with the step above this is 0.15 s, short of the 0.25 s at which Hide would
        // leave for Hidden by itself.
        host.RunFrames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hide")); // no restart: any-state skips itself
    }

    [Fact]
    public void The_end_event_fires_once_when_a_non_looping_clip_ends_and_exit_time_moves_on()
    {
        using var host = Host();
        var (animator, _, _) = Panel(duration: 0);
        var ended = new List<string>();
        animator.animationEnded += (_, state) => ended.Add(state);
        host.Step();
        animator.SetBool("open", true);
        // 0.6 s runs past the end of the clip, so a second event would show up if holding the last
        // frame raised one. The state stays because open is still true.
        host.RunFrames(12); // show plays 0.5 s and stays
        Assert.Equal(new[] { "Show" }, ended);

        animator.SetBool("open", false);
        // 0.4 s covers the 0.25 s clip and the exit. Hidden has no clip and adds no event, and
        // open is false, so Show does not start again.
        host.RunFrames(8); // hide plays 0.25 s, then its exit time leads back to Hidden
        Assert.Equal(new[] { "Show", "Hide" }, ended);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
    }

    /// <summary>
    /// Receives clip events in both forms used below: one method takes the event's number, the
    /// other takes nothing. The method names must match the strings given to the clip.
    /// </summary>
    sealed class Listener : Behaviour
    {
        public readonly List<int> tags = new();
        public int splashes;
        public void OnAnimationEvent(int tag) => tags.Add(tag);
        public void Splash() => splashes++;
    }

    [Fact]
    public void Clip_events_call_methods_by_name_on_each_pass_of_a_loop()
    {
        using var host = Host();
        var go = new GameObject("Boat");
        go.SetActive(false);
        var clip = new AnimationClip("row", 0.5f, loop: true).Event(0.1f, "Splash").Event(0.4f, "OnAnimationEvent", 7);
        var ctrl = new AnimatorController();
        ctrl.AddState("Row", clip);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctrl;
        var listener = go.AddComponent<Listener>();
        int ends = 0;
        animator.animationEnded += (_, _) => ends++;
        go.SetActive(true);

        // The frame count leaves one frame of slack after the 1.1 s event, so rounding in the
        // summed time cannot drop it, and the next event is not due until 1.4 s.
        host.RunFrames(23); // 1.15 s: splashes at 0.1, 0.6 and 1.1 s, tags at 0.4 and 0.9 s
        Assert.Equal(3, listener.splashes);
        Assert.Equal(new[] { 7, 7 }, listener.tags);
        Assert.Equal(0, ends); // looping clips do not end
    }

    [Fact]
    public void Unscaled_animators_keep_running_while_the_game_is_paused()
    {
        using var host = Host();
        var (normal, normalPanel, _) = Panel(duration: 0);
        var (ui, uiPanel, _) = Panel(duration: 0);
        ui.updateMode = AnimatorUpdateMode.UnscaledTime;
        host.Step();
        normal.SetBool("open", true);
        ui.SetBool("open", true);
        // Both animators have had their parameter set by now, so only the clock they follow
        // differs.
        Time.timeScale = 0;
        host.RunFrames(12);
        Assert.Equal(Vector3.One, uiPanel.transform.localScale);
        // Zero is the scale at Show's first key, and the stopped clock keeps it there.
        Assert.Equal(Vector3.Zero, normalPanel.transform.localScale);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_warned_about_once_and_change_nothing()
    {
        using var host = Host();
        var (animator, _, _) = Panel();
        // Setting the unknown parameter three times must leave a single log entry.
        for (int i = 0; i < 3; i++) animator.SetBool("row", true);
        animator.Play("Nowhere");
        host.Step();
        Assert.Single(host.log.Entries, e => e.message.Contains("parameter 'row' does not exist"));
        Assert.True(host.log.Contains("no state 'Nowhere'", LogLevel.Warning));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
    }

    [Fact]
    public void Re_enabling_starts_over_from_the_default_state()
    {
        using var host = Host();
        var (animator, panel, _) = Panel(duration: 0);
        animator.Play("Show");
        // open is still false, so Show may already have moved on to Hide. Three frames plus the
        // later step make 0.2 s, less than Hide's 0.25 s, so only the restart can explain Hidden
        // at the end.
        host.RunFrames(3);
        panel.SetActive(false);
        panel.SetActive(true);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
        Assert.False(animator.GetBool("open"));
    }
}
