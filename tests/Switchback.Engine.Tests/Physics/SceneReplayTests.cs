/*
 * Runs the same heap of bodies once as a host's first scene and once after a different heap, and
 * demands identical pose records. Ride registers both scenes, loads them and returns the text;
 * Heap builds the bodies and hands them to a PoseTrace, which samples them during FixedUpdate.
 * Each ride has its own host.
 */
using System.Numerics;
using System.Text;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Physics;

/// <summary>A scene simulates the same whether it is the host's first or replaces another one.</summary>
public class SceneReplayTests
{
    /// <summary>Writes every body's pose at each fixed step of its scene, counted from the scene's start.</summary>
    sealed class PoseTrace : Behaviour
    {
        /// <summary>
        /// Heap fills this and bodies right after adding the component, before a fixed step reaches
        /// it.
        /// </summary>
        public StringBuilder? trace;
        public Rigidbody2D[] bodies = Array.Empty<Rigidbody2D>();
        public int steps;

        protected internal override void FixedUpdate()
        {
            // Counting starts at 1, so samples fall on steps 10, 20, 30 and so on. The "R" format
            // below round-trips floats, so a difference in the last bit shows in the text.
            if (++steps % 10 != 0) return;
            foreach (var b in bodies)
                trace!.Append(steps).Append(' ').Append(b.position.X.ToString("R")).Append(',').Append(b.position.Y.ToString("R"))
                      .Append(',').Append(b.rotation.ToString("R")).Append('\n');
        }
    }

    /// <summary>A heap of boxes and balls dropped on a bumpy floor: many contacts, solved in the world's order.</summary>
    static void Heap(StringBuilder trace, int count, float spread)
    {
        var ground = new GameObject("ground");
        var points = new List<Vector2>();
        for (float x = -20f; x <= 20f; x += 0.5f) points.Add(new Vector2(x, 0.3f * MathF.Sin(x)));
        ground.AddComponent<EdgeCollider2D>().points = points.ToArray();
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("piece" + i);
            // Five columns, each piece 0.6 higher than the last: with spread 0.45, piece 3 starts
            // at x = 0.45, y = 3.3.
            go.transform.position = new Vector3((i % 5 - 2) * spread, 1.5f + i * 0.6f, 0f);
            go.transform.rotation = EulerMath.FromZ(i * 17f);
            if (i % 2 == 0) go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.5f);
            else go.AddComponent<CircleCollider2D>().radius = 0.35f;
            bodies.Add(go.AddComponent<Rigidbody2D>());
        }
        var probe = new GameObject("trace").AddComponent<PoseTrace>();
        probe.trace = trace;
        probe.bodies = bodies.ToArray();
    }

    static string Ride(bool somethingElseFirst)
    {
        var trace = new StringBuilder();
        using var host = HeadlessHost.CreateTemporary();
        // Differs in count and spread, and writes to a throwaway builder so its poses stay out of
        // the compared text.
        SceneManager.RegisterScene("other", _ => Heap(new StringBuilder(), 23, 0.7f));
        SceneManager.RegisterScene("heap", _ => Heap(trace, 16, 0.45f));
        if (somethingElseFirst)
        {
            SceneManager.LoadScene("other");
            host.RunFrames(97);
        }
        SceneManager.LoadScene("heap");
        // Looked up anew on each check because loading replaces the scene's objects. 97 frames
        // cannot bring the other scene's trace to 300 steps, so only the heap's own can end the
        // wait.
        host.RunUntil(() => EngineObject.FindObjectOfType<PoseTrace>() is { steps: >= 300 }, 1000);
        return trace.ToString();
    }

    [Fact]
    public void A_scene_that_replaces_another_simulates_exactly_like_the_first_one()
    {
        string fresh = Ride(false), after = Ride(true);
        // Two empty traces would be equal too, so the length is checked first.
        Assert.True(fresh.Length > 1000, "the heap did not run");
        Assert.Equal(fresh, after);
    }
}
