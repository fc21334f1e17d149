namespace Crankset.Platform;

public enum ParticlePreset
{
    Dust,
    Smoke,
    Flame,
    Fireworks,
}

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Seed;
}

/// <summary>
/// Camera-facing soft particles simulated on the frame (scaled time) in world space: dust,
/// tyre smoke, nitro flames and fireworks. Emits <see cref="Rate"/> per second while
/// <see cref="Emitting"/>, and <see cref="Burst"/> on demand.
/// </summary>
public sealed class ParticleEmitter : Component
{
    Particle[] particles = new Particle[256];
    int count;
    float emitDebt;

    public bool Emitting { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;

    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            int n = Math.Clamp(value, 1, 100_000);
            if (n == particles.Length)
                return;
            Array.Resize(ref particles, n);
            count = Math.Min(count, n);
        }
    }

    public float Lifetime { get; set; } = 1.5f;

    /// <summary>Lifetime varies by ± this fraction.</summary>
    public float LifetimeJitter { get; set; } = 0.3f;

    /// <summary>Speed along the emitter's forward (+z) at birth.</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>Cone half-angle in degrees around the forward (180 = every way).</summary>
    public float Spread { get; set; } = 20f;

    /// <summary>Spawn inside a sphere of this radius.</summary>
    public float EmitRadius { get; set; }

    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 1f;

    public Color StartColor { get; set; } = new(0.8f, 0.75f, 0.65f, 0.6f);

    public Color EndColor { get; set; } = new(0.8f, 0.75f, 0.65f, 0f);

    /// <summary>Acceleration (gravity is (0, −9.81, 0); smoke rises with a small positive y).</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Velocity lost per second as a fraction (air drag).</summary>
    public float Drag { get; set; } = 0.5f;

    /// <summary>Added light (flames, fireworks) instead of blended smoke.</summary>
    public bool Additive { get; set; }

    /// <summary>Random colours per particle from this list when set (fireworks).</summary>
    public Color[]? Palette { get; set; }

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Sets every field to a preset look; tweak afterwards.</summary>
    public void ApplyPreset(ParticlePreset preset)
    {
        Palette = null;
        Additive = false;
        EmitRadius = 0f;
        switch (preset)
        {
            case ParticlePreset.Dust:
                (Rate, Lifetime, StartSpeed, Spread, StartSize, EndSize, Drag) = (25f, 1.4f, 1.5f, 60f, 0.25f, 1.2f, 1.5f);
                StartColor = new(0.76f, 0.68f, 0.52f, 0.55f);
                EndColor = new(0.76f, 0.68f, 0.52f, 0f);
                Acceleration = new(0, -0.4f, 0);
                break;
            case ParticlePreset.Smoke:
                (Rate, Lifetime, StartSpeed, Spread, StartSize, EndSize, Drag) = (30f, 2.2f, 0.8f, 35f, 0.3f, 2.0f, 0.8f);
                StartColor = new(0.88f, 0.88f, 0.9f, 0.55f);
                EndColor = new(0.7f, 0.7f, 0.72f, 0f);
                Acceleration = new(0, 0.6f, 0);
                break;
            case ParticlePreset.Flame:
                (Rate, Lifetime, StartSpeed, Spread, StartSize, EndSize, Drag) = (90f, 0.35f, 4f, 8f, 0.28f, 0.05f, 0.5f);
                StartColor = new(0.45f, 0.75f, 1f, 0.9f);
                EndColor = new(1f, 0.35f, 0.05f, 0f);
                Acceleration = Vector3.Zero;
                Additive = true;
                break;
            case ParticlePreset.Fireworks:
                (Rate, Lifetime, StartSpeed, Spread, StartSize, EndSize, Drag) = (0f, 1.6f, 9f, 180f, 0.22f, 0.08f, 1.2f);
                StartColor = Color.White;
                EndColor = new(1f, 1f, 1f, 0f);
                Acceleration = new(0, -4f, 0);
                Additive = true;
                Palette = new[] { new Color(1f, 0.3f, 0.3f), new Color(1f, 0.85f, 0.2f), new Color(0.3f, 1f, 0.4f), new Color(0.35f, 0.6f, 1f), new Color(1f, 0.4f, 1f) };
                break;
        }
    }

    /// <summary>Emits n particles at once (a firework burst, a landing puff).</summary>
    public void Burst(int n)
    {
        if (Engine.Unseen)
            return;
        for (int i = 0; i < n; i++)
            Spawn();
    }

    public void ClearParticles() => count = 0;

    protected internal override void OnEnable() => RenderWorld.Emitters.Add(this);

    protected internal override void OnDisable() => RenderWorld.Emitters.Remove(this);

    protected internal override void OnFrame()
    {
        if (!Engine.Unseen)
            Simulate(Time.DeltaTime);
    }

    /// <summary>Advances the particles by dt seconds (the frame callback does this with scaled time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + Acceleration * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (Emitting && Rate > 0f)
        {
            emitDebt += Rate * dt;
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                Spawn();
            }
        }
    }

    void Spawn()
    {
        if (count >= particles.Length)
            return;
        var rot = Transform.Rotation;
        float spread = Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f;
        // Uniform direction inside the cone around +z.
        float cosMax = MathF.Cos(spread);
        float z = 1f - Rand() * (1f - cosMax);
        float phi = Rand() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var dir = Vector3.Transform(new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z), rot);
        var offset = EmitRadius > 0 ? RandomInSphere() * EmitRadius : Vector3.Zero;
        float life = Lifetime * (1f + (Rand() * 2f - 1f) * LifetimeJitter);
        particles[count++] = new Particle
        {
            Position = Transform.Position + offset,
            Velocity = dir * StartSpeed * (0.75f + 0.5f * Rand()),
            Age = 0,
            Lifetime = MathF.Max(0.02f, life),
            Seed = Rand(),
        };
    }

    // Effects draw from their own generator so they never shift the game's seeded sequence.
    static uint rng = 0x9E3779B9u;

    static float Rand()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    static Vector3 RandomInSphere()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(Rand() * 2 - 1, Rand() * 2 - 1, Rand() * 2 - 1);
            if (v.LengthSquared() <= 1f)
                return v;
        }
        return Vector3.Zero;
    }

    /// <summary>Colour and size of a particle now.</summary>
    public (Color color, float size) Look(in Particle p)
    {
        float t = p.Age / p.Lifetime;
        var c = Color.Lerp(StartColor, EndColor, t);
        if (Palette is { Length: > 0 })
        {
            var pc = Palette[(int)(p.Seed * Palette.Length) % Palette.Length];
            c = new Color(c.R * pc.R, c.G * pc.G, c.B * pc.B, c.A);
        }
        return (c, StartSize + (EndSize - StartSize) * t);
    }
}
