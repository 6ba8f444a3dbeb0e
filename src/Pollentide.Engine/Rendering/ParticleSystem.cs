/*
 * Spawns, ages and moves particles held in parallel arrays, where the first alive slots are the
 * live ones. Awake, Play and Emit size the arrays; LateUpdate then spawns by rate while playing
 * and steps each live particle. A renderer reads the result through particleCount and GetParticle.
 * Removal reorders the slots, so an index does not identify a particle across frames.
 */
using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// A simple emitter simulated by the engine (so it runs headless); the front end draws the live particles
/// as camera-facing quads. Fixed capacity: no allocation while it runs.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float emissionRate = 20;
    public float startLifetime = 1.2f;
    public float startSpeed = 1.5f;
    public float startSize = 0.6f;
    public float endSize = 2f;
    public Color startColor = new(0.85f, 0.85f, 0.85f, 0.5f);
    public Vector3 gravity = new(0, 0.6f, 0);
    public float spread = 0.35f;
    public bool loop = true;
    public bool playOnAwake = true;
    public bool worldSpace = true;
    public Material? material;
    public int maxParticles = 128;

    private bool playing;
    /// <summary>
    /// Fraction of a particle still owed, carried between frames.
    /// </summary>
    private float emitCarry;
    private Vector3[] pos = Array.Empty<Vector3>(), vel = Array.Empty<Vector3>();
    private float[] age = Array.Empty<float>(), life = Array.Empty<float>();
    private int alive;
    private uint seed = 2463534242;

    public bool isPlaying => playing;
    public bool isEmitting => playing;
    public int particleCount => alive;

    protected internal override void Awake()
    {
        Allocate();
        if (playOnAwake) playing = true;
    }

    private void Allocate()
    {
        // A changed maxParticles takes effect only at the next call here, and the resize drops the
        // live particles.
        if (pos.Length == maxParticles) return;
        pos = new Vector3[maxParticles]; vel = new Vector3[maxParticles];
        age = new float[maxParticles]; life = new float[maxParticles];
        alive = 0;
    }

    public void Play() { Allocate(); playing = true; }
    /// <summary>
    /// Ends emission by rate only; live particles play out their lives, and Emit still works.
    /// </summary>
    public void Stop() => playing = false;
    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        Allocate();
        for (int i = 0; i < count; i++) Spawn();
    }

    private float Rand()
    {
        // Xorshift step: the seed must stay nonzero, since zero would only yield zero. The low 24
        // bits give 0 to 1, both inclusive.
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private void Spawn()
    {
        // When full, new particles are dropped rather than replacing old ones.
        if (alive >= pos.Length) return;
        int i = alive++;
        pos[i] = transform.position;
        var dir = transform.up + new Vector3(Rand() - 0.5f, Rand() - 0.5f, Rand() - 0.5f) * 2 * spread;
        vel[i] = MathEx.SafeNormalize(dir) * startSpeed;
        age[i] = 0;
        // Lifetimes vary from 0.8 to 1.2 times startLifetime: 0.96 to 1.44 s for 1.2.
        life[i] = startLifetime * (0.8f + 0.4f * Rand());
    }

    protected internal override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        if (playing && emissionRate > 0)
        {
            // At rate 20 and a 0.016 s frame this adds 0.32, so the fourth frame reaches 1.28,
            // spawns one and keeps 0.28.
            emitCarry += emissionRate * dt;
            while (emitCarry >= 1) { emitCarry -= 1; Spawn(); }
        }
        for (int i = 0; i < alive;)
        {
            age[i] += dt;
            if (age[i] >= life[i])
            {
                alive--;
                // The last live particle fills the gap, and i stays put because the one moved in
                // has not been stepped yet.
                pos[i] = pos[alive]; vel[i] = vel[alive]; age[i] = age[alive]; life[i] = life[alive];
                continue;
            }
            vel[i] += gravity * dt;
            pos[i] += vel[i] * dt;
            i++;
        }
    }

    /// <summary>Particle i: position, size and colour (alpha fading out with age).</summary>
    public void GetParticle(int i, out Vector3 position, out float size, out Color color)
    {
        // Expects i below particleCount. t runs from 0 at birth towards 1 at death, driving both
        // size and fade.
        float t = life[i] > 0 ? age[i] / life[i] : 1;
        position = pos[i];
        size = startSize + (endSize - startSize) * t;
        var c = material is not null ? material.DrawColor : startColor;
        color = c.WithAlpha(c.a * (1 - t));
    }
}
