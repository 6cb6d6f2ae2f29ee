/*
 * Simulates short-lived particles on the CPU and exposes them as a read-only list. Play resets
 * both clocks and emits a burst. While emission is on, Update adds particles by rate until
 * duration has passed, then ages and moves the whole list, including particles born in that frame.
 * Positions start at the object's position in world space and at zero otherwise, but the velocity
 * is turned by the object's rotation in both modes.
 */
using System.Numerics;

namespace Quelbrod.Engine.Rendering;

/// <summary>A small CPU particle system: bursts or a steady rate of coloured quads with gravity and fade.</summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    readonly List<Particle> particles = new();
    float emitClock, playClock;
    bool emitting;

    public bool playOnAwake { get; set; } = true;
    public bool loop { get; set; }
    /// <summary>Seconds the system emits for after Play.</summary>
    public float duration { get; set; } = 0.2f;
    public int burst { get; set; } = 30;
    public float rate { get; set; }
    public float startLifetime { get; set; } = 1f;
    public float startSpeed { get; set; } = 4f;
    public float speedJitter { get; set; } = 0.5f;
    public float startSize { get; set; } = 0.25f;
    public Color startColor { get; set; } = Color.White;
    public Color[] palette { get; set; } = Array.Empty<Color>();
    public float gravity { get; set; } = 6f;
    /// <summary>Half-angle of the emission cone around local up, degrees (180: every direction).</summary>
    public float spread { get; set; } = 60f;
    public bool worldSpace { get; set; } = true;

    public IReadOnlyList<Particle> Particles => particles;
    public bool isPlaying => emitting || particles.Count > 0;
    public bool isStopped => !isPlaying;

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        emitting = true;
        playClock = 0;
        emitClock = 0;
        for (int i = 0; i < burst; i++) Emit();
    }

    /// <summary>
    /// Ends emission only: live particles keep moving until they expire, so isPlaying stays true
    /// until the list is empty.
    /// </summary>
    public void Stop() => emitting = false;

    public void Clear() => particles.Clear();

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (emitting)
        {
            playClock += dt;
            if (rate > 0)
            {
                emitClock += dt * rate;
                // The fraction left over carries into the next frame: from zero, a rate of 25 and
                // a dt of 0.1 give 2.5, so two particles appear and 0.5 stays.
                while (emitClock >= 1) { emitClock -= 1; Emit(); }
            }
            if (playClock >= duration)
            {
                if (loop) { playClock = 0; for (int i = 0; i < burst; i++) Emit(); }
                else emitting = false;
            }
        }
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            // Particle is a struct, so this is a copy; changes count only once it is written back
            // below.
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles.RemoveAt(i); continue; }
            p.Velocity.Y -= gravity * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
    }

    void Emit()
    {
        float cone = MathX.Rad(spread);
        // Picking the cosine linearly, not the angle, keeps directions from crowding around the
        // axis. With spread 60 and Rand.Value 0.5 the cosine is 0.75, about 41 degrees off local
        // up.
        float theta = Rand.Range(0f, 2 * MathF.PI), phi = MathF.Acos(1 - Rand.Value * (1 - MathF.Cos(cone)));
        var local = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        var dir = Vector3.Transform(local, Transform.Rotation);
        float speed = startSpeed * (1 + Rand.Range(-speedJitter, speedJitter));
        var color = palette.Length > 0 ? palette[Rand.Range(0, palette.Length)] : startColor;
        particles.Add(new Particle
        {
            Position = worldSpace ? Transform.Position : Vector3.Zero,
            Velocity = dir * speed,
            Life = startLifetime * (0.7f + 0.6f * Rand.Value),
            Size = startSize * (0.7f + 0.6f * Rand.Value),
            Color = color,
        });
    }
}
