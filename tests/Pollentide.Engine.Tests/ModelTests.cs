/*
 * Checks the state that audio sources, animators, particle emitters, meshes and materials report
 * without a device or a screen. The first three are built in a batch, then stepped by a headless
 * host at 0.1 s a frame, so that frame counts turn directly into expected times, alphas and
 * particle counts. Meshes and materials are plain objects and need no frames.
 */
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

public sealed class ModelTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.1f };

    public void Dispose() => host.Dispose();

    [Fact]
    public void Audio_sources_keep_their_state_headless()
    {
        var clip = new AudioClip("beep", new float[4410], 44100); // 0.1 s
        AudioSource music = null!, sfx = null!;
        host.Runtime.Batch(() =>
        {
            music = new GameObject("Music").AddComponent<AudioSource>();
            music.clip = clip;
            music.loop = true;
            music.playOnAwake = true;
            sfx = new GameObject("Sfx").AddComponent<AudioSource>();
            sfx.clip = clip;
        });
        // Playing before any frame has run: playOnAwake was set inside the builder, so it was
        // ready when the source woke as the batch returned.
        Assert.True(music.isPlaying);
        Assert.False(sfx.isPlaying);
        sfx.Play();
        sfx.PlayOneShot(clip, 0.5f);
        Assert.Equal(new OneShot(sfx, clip, 0.5f), Assert.Single(host.Runtime.Audio.PendingOneShots));
        // 0.3 s against a clip of 0.1 s: the looping source wraps round, the other passes its end,
        // and the pending one-shot is gone from the list.
        host.RunFrames(3);
        Assert.True(music.isPlaying);  // loops
        Assert.False(sfx.isPlaying);   // ended
        Assert.Empty(host.Runtime.Audio.PendingOneShots);

        AudioListener.volume = 3;
        Assert.Equal(1f, AudioListener.volume);
        AudioListener.pause = true;
        float at = music.time;
        host.RunFrames(2);
        Assert.Equal(at, music.time);
        music.gameObject.SetActive(false);
        Assert.False(music.isPlaying);
        // The listener is still paused here, yet isPlaying turns true: it tells whether the source
        // is switched to play, not whether its time moves.
        music.gameObject.SetActive(true);
        Assert.True(music.isPlaying); // plays on being switched on
        music.Stop();
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void An_animator_fades_a_group_on_a_bool_and_pulses_a_scale()
    {
        Animator a = null!;
        CanvasGroup g = null!;
        Transform t = null!;
        host.Runtime.Batch(() =>
        {
            var go = new GameObject("Fade");
            g = go.AddComponent<CanvasGroup>();
            g.alpha = 0;
            t = new GameObject("Multiplier", go.transform).transform;
            a = go.AddComponent<Animator>();
            a.clips.Add(new FadeOnBool("FadeOut", g, 1f));
            a.clips.Add(new ScalePulse(t, 0.5f, 1f, loop: false));
        });
        host.RunFrames(3);
        Assert.Equal(0f, g.alpha);
        Assert.False(g.blocksRaycasts);
        a.SetBool("FadeOut", true);
        a.Play("state 0");
        // Half of the 1 s fade, hence alpha 0.5; the pulse is part way through its own second,
        // with the scale above 1.
        host.RunFrames(5);
        Assert.Equal(0.5f, g.alpha, 3);
        Assert.True(g.blocksRaycasts);
        Assert.True(t.localScale.X > 1.1f);
        // 1.1 s in all, past the end of both clips, so alpha must stop at 1 and not overshoot.
        host.RunFrames(6);
        Assert.Equal(1f, g.alpha);
        Assert.Equal(1f, t.localScale.X, 3); // a punch settles back
        Assert.Equal(("state 0", 1), (a.CurrentState, a.PlayCount));
        a.SetInteger("n", 3);
        a.SetFloat("f", 0.5f);
        Assert.Equal((3, 0.5f, 0), (a.GetInteger("n"), a.GetFloat("f"), a.GetInteger("missing")));
    }

    [Fact]
    public void A_particle_emitter_is_simulated_and_frozen_at_time_scale_0()
    {
        ParticleSystem p = null!;
        host.Runtime.Batch(() =>
        {
            p = new GameObject("Smoke").AddComponent<ParticleSystem>();
            p.emissionRate = 20;
            p.startLifetime = 1;
        });
        Assert.True(p.isPlaying);
        host.RunFrames(5);
        int n = p.particleCount;
        // 20 a second for 0.5 s gives about 10, and none has reached its 1 s lifetime yet. The
        // range leaves room for rounding at either end.
        Assert.InRange(n, 8, 11);
        p.GetParticle(0, out var pos, out var size, out var colour);
        Assert.True(pos.Y > 0 && size > p.startSize && colour.a < p.startColor.a);
        Time.timeScale = 0;
        host.RunFrames(5);
        Assert.Equal(n, p.particleCount);
        Time.timeScale = 1;
        p.Stop();
        Assert.False(p.isPlaying);
        // Stop ends the emission but leaves living particles to age; 1.5 s outlasts the 1 s
        // lifetime of the youngest.
        host.RunFrames(15);
        Assert.Equal(0, p.particleCount);
    }

    [Fact]
    public void Meshes_rebuild_and_materials_keep_named_colours()
    {
        var m = new Mesh();
        int v = m.Version;
        m.vertices = new System.Numerics.Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) };
        m.triangles = new[] { 0, 1, 2 };
        Assert.True(m.Version > v);
        Assert.Equal(3, m.vertexCount);

        var mat = new Material("ring", Color.red, ShaderKind.Transparent);
        Assert.Equal(Color.red, mat.color);
        mat.SetColor("_TintColor", Color.blue);
        Assert.True(mat.HasProperty("_TintColor"));
        Assert.Equal(Color.blue, mat.GetColor("_TintColor"));
        Assert.True(mat.IsTransparent);
        var copy = new Material(mat);
        copy.color = Color.green;
        // Colouring the copy must leave its source alone, so the two may not share their colour
        // state.
        Assert.Equal(Color.red, mat.color);
    }
}
