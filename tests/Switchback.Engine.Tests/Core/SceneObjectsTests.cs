/*
 * Tests scene objects in a temporary headless host: cloning a template, searching, converting
 * Euler angles and reparenting. The behaviours at the top hold only data, and their fields give
 * the cloning test one case for each copying rule. Tests that need objects open the host first and
 * dispose it on leaving, while the angle test is pure arithmetic and needs none. Effects of
 * destroying are checked after a host.Step().
 */
using System.Numerics;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Core;

/// <summary>
/// Its fields cover the kinds of data a clone meets: a plain value, references into and out of the
/// copied tree, a list, a nested plain object and a field excluded from copying.
/// </summary>
public class TestWheel : Behaviour
{
    public float radius = 0.5f;
    public Transform? hub;
    public GameObject? partner;
    public List<float> samples = new();
    public TestSpring? spring;
    [SerializeField] int secret = 0; // set by level files through reflection
    /// <summary>
    /// NonSerialized keeps this out of the copy: the template's wheel is given an object here, yet
    /// the clone must hold null.
    /// </summary>
    [NonSerialized] public object? nativeHandle;
    public int Secret => secret;
}

/// <summary>
/// This is not an engine object, so cloning must duplicate it instead of sharing it: setting
/// stiffness to 9 in one clone leaves 3 in the other.
/// </summary>
[Serializable]
public class TestSpring { public float stiffness; }

public class TestChassis : Behaviour
{
    public TestWheel? front;
    /// <summary>
    /// The cloning test puts the same wheel here and in front, so remapping is checked inside an
    /// array as well as in a single field.
    /// </summary>
    public TestWheel[] wheels = Array.Empty<TestWheel>();
    public Color paint = Color.white;
    public Vector2 centreOfMass;
}

public class SceneObjectsTests
{
    [Fact]
    public void Instantiate_copies_data_remaps_inner_references_and_places_the_copy()
    {
        using var host = HeadlessHost.CreateTemporary();
        var template = Resources.BuildTemplate(() =>
        {
            var root = new GameObject("car");
            var hub = new GameObject("hub");
            // The wheel sits on this child while the chassis on the root points to it, so
            // remapping has to reach across the hierarchy.
            hub.transform.SetParent(root.transform);
            var w = hub.AddComponent<TestWheel>();
            w.radius = 0.7f; w.hub = hub.transform; w.samples.Add(1f); w.spring = new TestSpring { stiffness = 3 };
            w.nativeHandle = new object();
            var c = root.AddComponent<TestChassis>();
            c.front = w; c.wheels = new[] { w };
            return root;
        });
        // Not part of the template's tree, so it has no counterpart in a clone and the reference
        // to it must be kept as it is.
        var outside = new GameObject("outside");
        template.transform.Find("hub")!.GetComponent<TestWheel>()!.partner = outside;

        // Two clones of one template: a is edited further down, and b shows that the edits did not
        // leak.
        var a = EngineObject.Instantiate(template, new Vector3(5, 1, 0), EulerMath.FromZ(30));
        var b = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var ca = a.GetComponent<TestChassis>()!;
        var wa = a.transform.Find("hub")!.GetComponent<TestWheel>()!;

        Assert.Equal(new Vector3(5, 1, 0), a.transform.position);
        Assert.Equal(30f, a.transform.eulerAngles.Z, 3);
        Assert.Same(wa, ca.front);                      // inner references point into the copy
        Assert.Same(wa, ca.wheels[0]);
        Assert.Same(wa.transform, wa.hub);
        Assert.Same(outside, wa.partner);               // outer references stay
        Assert.Null(wa.nativeHandle);                   // per-instance state is not copied
        Assert.Equal(0.7f, wa.radius);
        wa.samples.Add(2f); wa.spring!.stiffness = 9;   // lists and plain data are the copy's own
        var wb = b.transform.Find("hub")!.GetComponent<TestWheel>()!;
        Assert.Equal(new[] { 1f }, wb.samples);
        Assert.Equal(3, wb.spring!.stiffness);
        Assert.NotSame(wa, wb);
        host.Step();
        Assert.True(wa.isActiveAndEnabled);
        Assert.False(template.GetComponent<TestChassis>()!.isActiveAndEnabled); // the template itself never runs
    }

    [Fact]
    public void Find_by_name_path_tag_and_type_sees_active_objects_only()
    {
        using var host = HeadlessHost.CreateTemporary();
        // Root and Hidden share a tag, and Child and Hidden both carry a wheel, so the tag and
        // type searches each have an inactive match to skip.
        var root = new GameObject("Root") { tag = "Player" };
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        child.AddComponent<TestWheel>();
        var hidden = new GameObject("Hidden") { tag = "Player" };
        hidden.AddComponent<TestWheel>();
        hidden.SetActive(false);

        Assert.Same(child, GameObject.Find("Child"));
        // A slash makes the name a path from parent to child.
        Assert.Same(child, GameObject.Find("Root/Child"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(root, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Single(EngineObject.FindObjectsOfType<TestWheel>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<TestWheel>(includeInactive: true).Length);
        // Only the root is destroyed; the child must go with it, which is checked after the step.
        EngineObject.Destroy(root);
        host.Step();
        Assert.Null(GameObject.Find("Child"));
        Assert.False(child);                         // destroyed objects test false
    }

    [Theory]
    [InlineData(0f, 0f, 30f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(350f, 45f, 270f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var e = EulerMath.ToEuler(q);
        var back = EulerMath.FromEuler(e);
        // Different angle triples can describe one turn, so rotations are compared, not angles. q
        // and -q are the same rotation, hence the absolute value; a dot product of 0.99999 allows
        // about half a degree of error.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e} does not rebuild ({x},{y},{z})");
    }

    [Fact]
    public void Parenting_keeps_or_adopts_the_world_pose()
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = EulerMath.FromZ(90);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.transform.position = new Vector3(10, 4, 0);
        child.transform.SetParent(parent.transform, worldPositionStays: true);
        Assert.Equal(new Vector3(10, 4, 0), Round(child.transform.position));
        Assert.Equal(new Vector3(2, 0, 0), Round(child.transform.localPosition)); // 4 up = 2 local units along x turned 90 degrees
        var other = new GameObject("o");
        other.transform.localPosition = new Vector3(1, 0, 0);
        other.transform.SetParent(parent.transform, worldPositionStays: false);
        // The local pose is adopted: (1, 0, 0) is doubled to (2, 0, 0), turned by 90 degrees to
        // (0, 2, 0) and moved by (10, 0, 0).
        Assert.Equal(new Vector3(10, 2, 0), Round(other.transform.position));
        Assert.Equal(new Vector3(10, 6, 0), Round(parent.transform.TransformPoint(new Vector3(3, 0, 0))));
        // other is already a child of parent, so this call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(other.transform));
    }

    /// <summary>
    /// Drops the float error that scaling and turning leave behind, so vectors can be compared
    /// exactly.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
