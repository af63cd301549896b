using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A small particle facility for the air of the caves: dust motes (<see cref="ParticleKind.Motes"/>) that hang in a box
/// around the emitter or the main camera and show where a light falls on them, and dripping water
/// (<see cref="ParticleKind.Drips"/>) that falls from the emitter and splashes on the floor. Particles live in a fixed
/// array simulated every frame without allocating; the renderer draws them as lit, camera-facing sprites.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private const float Gravity = 9.81f;
    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float dripClock;
    private Random random = new(1);
    private RenderWorld? world;

    public ParticleKind Kind { get; set; } = ParticleKind.Motes;

    /// <summary>Motes kept alive in the box; for drips, the most drops and droplets alive at once.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>The box the motes float in, in metres, centred on the emitter (or the camera).</summary>
    public Vector3 Volume { get; set; } = new(6f, 3f, 6f);

    /// <summary>Keeps the motes' box around the main camera: dust wherever the player points the light.</summary>
    public bool FollowCamera { get; set; }

    /// <summary>Drops per second.</summary>
    public float Rate { get; set; } = 0.8f;

    /// <summary>World height at which drops splash.</summary>
    public float FloorHeight { get; set; }

    /// <summary>Sprite size in metres.</summary>
    public float Size { get; set; } = 0.012f;

    /// <summary>Colour of what the particles reflect (dust grey, water pale).</summary>
    public Color Color { get; set; } = new(0.8f, 0.78f, 0.72f);

    /// <summary>How much they glow without light (0 for dust, a touch for wet drops catching stray light).</summary>
    public float SelfLight { get; set; }

    public int Seed { get; set; } = 1;

    /// <summary>Runs with the place of each splash (for its sound).</summary>
    public SceneEvent<Vector3> OnSplash { get; set; } = new();

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Where the motes' box is centred this frame.</summary>
    public Vector3 Center
    {
        get
        {
            var cam = FollowCamera ? Engine.Rendering.MainCamera : null;
            return cam ? cam!.Object.Position : Object.Position;
        }
    }

    protected override void OnEnabled()
    {
        random = new Random(Seed);
        particles = new Particle[Math.Max(1, MaxParticles)];
        count = 0;
        dripClock = 0f;
        world = Engine.Rendering;
        world.Add(this);
        if (Kind == ParticleKind.Motes) FillMotes();
    }

    protected override void OnDisabled() => world?.Remove(this);

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        dt = MathF.Min(dt, 0.1f);
        if (Kind == ParticleKind.Motes) StepMotes(dt);
        else StepDrips(dt);
    }

    private void FillMotes()
    {
        var c = Center;
        while (count < particles.Length) particles[count++] = NewMote(c + Random3() * Volume * 0.5f);
    }

    private Particle NewMote(Vector3 at) => new()
    {
        Position = at,
        Velocity = Random3() * 0.03f,
        Life = 6f + Next() * 10f,
        Age = Next() * 6f,
        Size = Size * (0.6f + Next() * 0.8f),
    };

    private void StepMotes(float dt)
    {
        var c = Center;
        var half = Volume * 0.5f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            // A slow, wandering drift: the velocity turns a little each frame.
            p.Velocity = Vector3.Clamp(p.Velocity + Random3() * (0.02f * dt), new Vector3(-0.04f), new Vector3(0.04f));
            p.Position += p.Velocity * dt;
            p.Age += dt;
            // Motes leaving the box come back in on its far side, so a moving box stays full.
            var d = p.Position - c;
            if (MathF.Abs(d.X) > half.X) p.Position.X -= MathF.Sign(d.X) * Volume.X;
            if (MathF.Abs(d.Y) > half.Y) p.Position.Y -= MathF.Sign(d.Y) * Volume.Y;
            if (MathF.Abs(d.Z) > half.Z) p.Position.Z -= MathF.Sign(d.Z) * Volume.Z;
            if (p.Age >= p.Life) p = NewMote(c + Random3() * half) with { Age = 0f };
        }
    }

    private void StepDrips(float dt)
    {
        dripClock += dt * MathF.Max(Rate, 0f);
        while (dripClock >= 1f)
        {
            dripClock -= 1f;
            // A drop lives until it lands.
            Spawn(new Particle { Position = Object.Position, Life = float.PositiveInfinity, Size = Size });
        }
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Age += dt;
            // Droplets of a splash end where they fall back onto the floor.
            if (!float.IsPositiveInfinity(p.Life) && p.Velocity.Y < 0f && p.Position.Y <= FloorHeight) p.Age = p.Life;
            else if (float.IsPositiveInfinity(p.Life) && p.Position.Y <= FloorHeight)
            {
                var at = new Vector3(p.Position.X, FloorHeight, p.Position.Z);
                p.Age = p.Life = 0f; // gone; its droplets take over
                for (int k = 0; k < 4; k++)
                {
                    var v = new Vector3(Next() - 0.5f, 0f, Next() - 0.5f) * 0.8f + new Vector3(0f, 0.7f + Next() * 0.6f, 0f);
                    Spawn(new Particle { Position = at + new Vector3(0f, 0.005f, 0f), Velocity = v, Life = 0.25f + Next() * 0.15f, Size = Size * 0.5f });
                }
                OnSplash.Invoke(at);
            }
        }
        // Swap-remove the dead.
        for (int i = count - 1; i >= 0; i--)
            if (particles[i].Age >= particles[i].Life && !float.IsPositiveInfinity(particles[i].Life)) particles[i] = particles[--count];
    }

    private void Spawn(in Particle p)
    {
        if (count < particles.Length) particles[count++] = p;
    }

    private float Next() => (float)random.NextDouble();

    private Vector3 Random3() => new(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
}
