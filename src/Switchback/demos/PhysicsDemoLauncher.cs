using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>Throws a ball straight up every few seconds: it passes the one-way platform from below and lands on it.</summary>
public sealed class PhysicsDemoLauncher : Behaviour
{
    public float interval = 2.5f;
    public float launchSpeed = 10f;
    public float ballLifetime = 9f;
    float timer = 0.5f;
    int count;

    protected override void FixedUpdate()
    {
        timer -= Time.deltaTime;
        if (timer > 0) return;
        timer = interval;
        var ball = new GameObject("Ball " + ++count) { layer = PhysicsDemoScene.PropLayer };
        ball.transform.position = transform.position + new Vector3(count % 3 * 1.2f, 0f, 0f);
        ball.AddComponent<CircleCollider2D>().radius = 0.25f;
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.mass = 0.3f;
        rb.velocity = new Vector2(0f, launchSpeed);
        Destroy(ball, ballLifetime);
    }
}
