/*
 * Plays the same small scene twice and compares the text traces, to show that equal inputs give
 * equal results. Run creates a host, five Wanderers and a fixed script of key taps; each Wanderer
 * draws random numbers, moves in fixed steps and appends its position to one shared trace every
 * frame. The order of the updates is therefore compared along with the numbers. No seed is set
 * here, so the match depends on each new host starting the random sequence at the same point.
 */
using System.Numerics;
using System.Text;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Core;

public class DeterminismTests
{
    sealed class Wanderer : Behaviour
    {
        public StringBuilder? trace;
        Vector3 velocity;

        protected internal override void Start() => velocity = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), 0);

        protected internal override void FixedUpdate()
        {
            velocity.Y -= 9.81f * Time.deltaTime;
            transform.position += velocity * Time.deltaTime;
            // A bounce keeps 80% of the speed and puts the object back on the floor, so the next
            // step does not start below it and flip the velocity again.
            if (transform.position.Y < 0) { velocity.Y = -velocity.Y * 0.8f; transform.position = transform.position with { Y = 0 }; }
        }

        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Space)) velocity.Y += 5f;
            if (Time.frameCount % 10 == 0 && GameRandom.value > 0.7f) Instantiate(gameObject);
            // The R format writes a float so that it can be read back exactly, which lets even a
            // difference in the last bit show up.
            trace!.Append(Time.frameCount).Append(' ').Append(gameObject.name).Append(' ')
                  .Append(transform.position.X.ToString("R")).Append(',').Append(transform.position.Y.ToString("R")).Append('\n');
        }
    }

    static string Run()
    {
        var trace = new StringBuilder();
        using var host = HeadlessHost.CreateTemporary();
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("w" + i);
            go.transform.position = new Vector3(i, 2, 0);
            go.AddComponent<Wanderer>().trace = trace;
        }
        for (int f = 0; f < 120; f++)
        {
            // Taps fall before steps 5, 35, 65 and 95 of the loop.
            if (f % 30 == 5) host.input.Tap(KeyCode.Space);
            host.Step();
        }
        Assert.False(host.log.Contains("", LogLevel.Error), string.Join("\n", host.log.Entries));
        return trace.ToString();
    }

    [Fact]
    public void Two_runs_with_the_same_inputs_give_the_same_trace()
    {
        string a = Run(), b = Run();
        Assert.True(a.Length > 1000, "the scene did not run");
        Assert.Contains("(Clone)", a); // random spawning happened, so the random source is exercised
        Assert.Equal(a, b);
    }
}
