using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// An emitter of camera-facing particles: a steady rate plus bursts per cycle, each particle with a
/// lifetime, start speed, size and colour, pulled by gravity, shrinking or growing by
/// <see cref="sizeOverLifetime"/>. Particles leave along the object's forward (+z) within a cone of
/// <see cref="shapeAngle"/> degrees, from a disc of <see cref="shapeRadius"/> across it, as emitters
/// usually do: turn the object by (-90, 0, 0) for an emitter that sprays upwards. Storage is allocated
/// once for <see cref="maxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 2f;
    public float startSpeed = 5f;
    /// <summary>Multiplies <see cref="startSpeed"/> (effects scale their strength with it).</summary>
    public float startSpeedMultiplier = 1f;
    /// <summary>0..1: each particle's speed varies by up to this fraction.</summary>
    public float startSpeedVariation;
    public float startSize = 0.3f;
    public Color startColor = Color.white;
    /// <summary>When set, the colour moves from the start colour to <see cref="endColor"/> over each lifetime.</summary>
    public bool colorOverLifetime;
    public Color endColor = Color.clear;
    /// <summary>Size factor over normalised lifetime (0..1); none keeps the start size.</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Times the world gravity (9.81 down).</summary>
    public float gravityModifier;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public int maxParticles = 500;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    public float shapeAngle = 25f;
    public float shapeRadius;
    /// <summary>Texture of each particle; a soft disc when none.</summary>
    public Texture? texture;
    /// <summary>Simulate on unscaled time (keeps running while the game is paused).</summary>
    public bool useUnscaledTime;

    [NonSerialized] Particle[]? particles;
    [NonSerialized] int count;
    [NonSerialized] bool playing, emitting, paused;
    [NonSerialized] float cycleTime;
    [NonSerialized] double emitAccumulator;
    [NonSerialized] System.Random? random;
    [NonSerialized] Bounds worldBounds;
    [NonSerialized] bool seeded;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public bool isPlaying => playing && !paused;
    public bool isEmitting => emitting && !paused;
    public bool isPaused => paused;
    public bool isStopped => !playing;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    protected internal override void Awake()
    {
        seeded = true;
        // Seeded from the object, not the game's random source, so effects never shift the game's sequence.
        random = new System.Random(Animator.StringToHash(name) ^ (EngineContext.Current?.frameCount ?? 0));
        EnsureStorage();
        if (playOnAwake) Play();
    }

    void EnsureStorage()
    {
        int cap = Math.Max(1, maxParticles);
        if (particles is null || particles.Length != cap)
        {
            var old = particles;
            particles = new Particle[cap];
            if (old is not null) { count = Math.Min(count, cap); Array.Copy(old, particles, count); }
        }
    }

    /// <summary>Starts (or resumes) emitting from the start of a cycle.</summary>
    public void Play()
    {
        if (paused) { paused = false; return; }
        if (!playing) { cycleTime = 0; emitAccumulator = 0; firstFrame = true; }
        playing = true;
        emitting = true;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        paused = false;
        if (clear) Clear();
        if (count == 0) playing = false;
    }

    public void Pause() { if (playing) paused = true; }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int n)
    {
        if (!seeded) { random ??= new System.Random(1); }
        EnsureStorage();
        for (int i = 0; i < n; i++) Spawn();
        if (count > 0 && !playing) playing = true;
    }

    [NonSerialized] bool firstFrame;

    internal void Simulate(float dt)
    {
        if (!playing || paused) return;
        EnsureStorage();
        if (dt < 0) dt = 0;
        if (emitting) Emission(dt);
        Step(dt);
        if (!emitting && count == 0) playing = false;
    }

    void Emission(float dt)
    {
        float from = cycleTime, to = cycleTime + dt;
        // Bursts due in [from, to), including one at the cycle's very start.
        EmitBursts(from, to, firstFrame);
        firstFrame = false;
        emitAccumulator += rateOverTime * (double)dt;
        int n = (int)(emitAccumulator + 1e-6);
        if (n > 0) { emitAccumulator -= n; for (int i = 0; i < n; i++) Spawn(); }

        cycleTime = to;
        float d = MathF.Max(duration, 0.01f);
        while (cycleTime >= d)
        {
            if (!loop) { cycleTime = d; emitting = false; return; }
            cycleTime -= d;
            // The next cycle's bursts up to where this frame ends.
            EmitBursts(0, cycleTime, true);
        }
    }

    void EmitBursts(float from, float to, bool includeStart)
    {
        var b = bursts;
        for (int i = 0; i < b.Length; i++)
        {
            float t = b[i].time;
            if ((t > from || (includeStart && t == from)) && t <= to)
                for (int k = 0; k < b[i].count; k++) Spawn();
        }
    }

    void Spawn()
    {
        var ps = particles!;
        if (count >= ps.Length) return;
        var rnd = random ??= new System.Random(1);
        // A direction inside the cone around +z, and a start point on the disc of the shape radius.
        float angle = shapeAngle * Mathf.Deg2Rad * MathF.Sqrt((float)rnd.NextDouble());
        float around = (float)(rnd.NextDouble() * Math.PI * 2);
        var dir = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
        var offset = shapeRadius > 0 ? new Vector3(MathF.Cos(around), MathF.Sin(around), 0) * (shapeRadius * MathF.Sqrt((float)rnd.NextDouble())) : Vector3.Zero;
        float speed = startSpeed * startSpeedMultiplier * (1f + startSpeedVariation * (float)(rnd.NextDouble() * 2 - 1));
        var p = new Particle { age = 0, lifetime = MathF.Max(startLifetime, 1e-3f), size = startSize, color = startColor };
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = transform;
            p.position = t.TransformPoint(offset);
            p.velocity = Vector3.Normalize(t.TransformDirection(dir)) * speed;
        }
        else
        {
            p.position = offset;
            p.velocity = dir * speed;
        }
        ps[count++] = p;
    }

    void Step(float dt)
    {
        var ps = particles!;
        // Gravity acts in world space: turned into the emitter's frame for local simulation.
        var g = Gravity * gravityModifier;
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        float maxSize = 0;
        for (int i = 0; i < count;)
        {
            ref var p = ref ps[i];
            p.age += dt;
            if (p.age >= p.lifetime) { ps[i] = ps[--count]; continue; }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            mn = Vector3.Min(mn, p.position); mx = Vector3.Max(mx, p.position);
            maxSize = MathF.Max(maxSize, p.size);
            i++;
        }
        if (count == 0) { worldBounds = new Bounds(transform.position, Vector3.Zero); return; }
        var local = default(Bounds);
        local.SetMinMax(mn - new Vector3(maxSize), mx + new Vector3(maxSize));
        worldBounds = simulationSpace == ParticleSystemSimulationSpace.Local ? local.Transformed(transform.localToWorldMatrix) : local;
    }

    public override Bounds bounds => worldBounds;

    internal override bool HasContent => count > 0;

    internal override void Collect(RenderSystem system, Camera camera)
    {
        var m = sharedMaterial ?? system.DefaultParticleMaterial;
        system.AddItem(this, m, 0, worldBounds.center, m.renderQueue);
    }

    internal override void Draw(RenderSystem system, in DrawItem item, Camera camera)
    {
        var ps = particles;
        if (ps is null || count == 0) return;
        var rot = camera.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = transform.localToWorldMatrix;
        var mat = item.material;
        var tint = mat.color;
        tint.a *= mat.GetFloat(Material.AlphaId);
        var uv = new Vector4(0, 0, 1, 1);
        var b = system.backend;
        b.BeginQuads(texture ?? mat.mainTexture ?? system.SoftDisc, false);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref ps[i];
            float life = p.age / p.lifetime;
            float size = p.size * (sizeOverLifetime?.Evaluate(life) ?? 1f);
            var c = colorOverLifetime ? Color.Lerp(p.color, endColor, life) : p.color;
            var pos = local ? Vector3.Transform(p.position, toWorld) : p.position;
            var r = right * (size * 0.5f); var u = up * (size * 0.5f);
            b.Quad(pos - r - u, pos + r - u, pos + r + u, pos - r + u, uv, c * tint);
        }
        b.EndQuads();
    }
}
