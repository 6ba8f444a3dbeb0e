/*
 * Checks how HeliPropeller reacts when something enters the blades, and how blade spin, blur and
 * engine sound follow the engine. The nested Rig builds a kinematic helicopter with a fixed engine
 * share, so a result depends on that share and on the obstacle. A test creates the Rig, adds an
 * obstacle where it needs one, runs a few 0.02 s frames and reads the public state of the rotor,
 * helicopter, particles and audio source. The Rig owns the host and must be disposed.
 */
using Pollentide.Game.Effects;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Tests.Effects;

public sealed class HelicopterRotorTests
{
    /// <summary>A helicopter held still with its engine frozen at <paramref name="engine"/>, and a main rotor with a trigger round its blades.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new() { FrameTime = 0.02f };
        public HelicopterController Heli = null!;
        public HeliPropeller Rotor = null!;
        public HeliSounds Sound = null!;
        public ParticleSystem Sparks = null!;
        public Material Blur = null!;
        public Transform Blades = null!;

        public Rig(float engine)
        {
            Host.Runtime.Batch(() =>
            {
                var root = new GameObject("Helicopter");
                root.transform.position = new Vector3(0, 20, 0);
                var body = root.AddComponent<Rigidbody>();
                body.isKinematic = true;
                root.AddComponent<BoxCollider>().size = new Vector3(2, 2, 4);
                Heli = root.AddComponent<HelicopterController>();
                // With no spooling the engine stays at the share set on the next line, so a later
                // drop in force can be put down to the strike.
                Heli.spoolRate = 0;
                // The engine argument is a share of full force: 0.5 gives half of MaxEngineForce.
                Heli.EngineForce = engine * Heli.MaxEngineForce;

                var rotor = new GameObject("MainRotor", root.transform);
                // The root sits at y 20, so the rotor's centre is at world y 23, the height at
                // which Obstacle places its box.
                rotor.transform.localPosition = new Vector3(0, 3, 0);
                var trigger = rotor.AddComponent<BoxCollider>();
                trigger.isTrigger = true;
                // Reaches 3 m to each side and 0.3 m up and down, well clear of the fuselage box,
                // whose top is at y 21.
                trigger.size = new Vector3(6, 0.6f, 6);
                var blades = new GameObject("Blades", rotor.transform);
                Blades = blades.transform;
                var sparks = new GameObject("HitParticles", rotor.transform);
                Sparks = sparks.AddComponent<ParticleSystem>();
                Sparks.playOnAwake = false;
                var blur = new GameObject("BladesBlur", rotor.transform);
                blur.AddComponent<MeshFilter>();
                Blur = new Material("blur", Color.white, ShaderKind.UnlitTransparent);
                blur.AddComponent<MeshRenderer>().sharedMaterial = Blur;
                Rotor = rotor.AddComponent<HeliPropeller>();
                Rotor.HeliBlades = blades;
                Rotor.HitParticles = sparks;
                Rotor.BladesBlur = blur;

                var engineSound = new GameObject("EngineSound", root.transform);
                engineSound.AddComponent<AudioSource>();
                Sound = engineSound.AddComponent<HeliSounds>();
            });
            Host.RunFrames(1);
        }

        /// <summary>Puts something in the blades' way: a static post, a body of that mass, or a trigger.</summary>
        public Rigidbody? Obstacle(string kind, float mass = 0)
        {
            Rigidbody? body = null;
            Host.Runtime.Batch(() =>
            {
                var o = new GameObject("Obstacle");
                // The box spans x 2.25 to 2.75 and y 22.75 to 23.25, wholly inside the blade
                // trigger, so contact begins without anything having to move.
                o.transform.position = new Vector3(2.5f, 23, 0);
                var box = o.AddComponent<BoxCollider>();
                box.size = new Vector3(0.5f, 0.5f, 0.5f);
                if (kind == "trigger") box.isTrigger = true;
                if (kind == "body")
                {
                    body = o.AddComponent<Rigidbody>();
                    body.mass = mass;
                    body.useGravity = false;
                }
            });
            // Null for a post or a trigger, as those two kinds get no Rigidbody.
            return body;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0.3f, false, false)]   // at 0.3 nothing counts as a strike
    [InlineData(0.31f, true, false)]   // a strike: sparks start, and stop again in the same step below 0.5
    [InlineData(0.4f, true, false)]
    [InlineData(0.5f, true, true)]     // from 0.5 they keep playing
    public void A_strike_needs_the_engine_above_0_3_and_sparks_last_only_from_0_5(float engine, bool strikes, bool sparking)
    {
        using var rig = new Rig(engine);
        rig.Obstacle("post");
        rig.Host.RunFrames(3);
        Assert.Equal(strikes, rig.Heli.bladesStriking);
        Assert.Equal(strikes, rig.Rotor._hit);
        Assert.Equal(sparking, rig.Sparks.isPlaying);
        // The tolerance of 0.5 leaves room for the force that wears off during the three frames.
        Assert.Equal(strikes ? 10f : 0f, rig.Rotor._hitForce, 0.5f); // a post without a body: force 10, wearing off
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(50f, 0f)] // a heavy body leaves the force as it was, but is still pushed
    public void A_struck_body_sets_the_spin_force_by_its_mass_and_is_pushed_aside_and_up(float mass, float force)
    {
        using var rig = new Rig(1);
        var body = rig.Obstacle("body", mass)!;
        rig.Host.RunFrames(3); // enter, then two steps inside
        Assert.True(rig.Rotor._hit);
        // The lower bound allows for wear during the steps since the strike. For the 50 kg row the
        // range is -0.2 to 0.01, so the force may dip a little below zero.
        Assert.InRange(rig.Rotor._hitForce, force - 0.2f, force + 0.01f);
        Assert.True(body.velocity.Y > 0, "not pushed up");
        // The obstacle stands at x 2.5, so a negative x velocity carries it in towards the hub.
        Assert.True(body.velocity.X < 0, "not pushed along the rotor's left");
    }

    [Fact]
    public void A_trigger_in_the_blades_never_counts_as_a_strike()
    {
        using var rig = new Rig(1);
        rig.Obstacle("trigger");
        rig.Host.RunFrames(5);
        Assert.False(rig.Heli.bladesStriking);
        Assert.False(rig.Rotor._hit);
        Assert.False(rig.Sparks.isPlaying);
    }

    [Fact]
    public void While_struck_the_engine_loses_power_and_the_spin_wears_off_after_the_strike()
    {
        using var rig = new Rig(1);
        var post = rig.Obstacle("post");
        rig.Host.RunFrames(10);
        // The limit is 1 - 0.6 x 0.02 x 8 = 0.904: eight steps' loss at 0.6 a second, although ten
        // frames have run, which leaves slack for the contact to begin.
        Assert.True(rig.Heli.GetEngineForceValue() < 1 - 0.6f * 0.02f * 8, "the strike did not slow the engine");
        // Removing the post ends the contact, so from here the force can only be what is left of
        // the strike.
        EngineObject.Destroy(GameObject.Find("Obstacle"));
        rig.Host.RunFrames(2);
        Assert.True(rig.Rotor._hitForce > 0);
        // A force of 10 falling by 6 a second is used up in about 1.67 s; the extra 0.1 s covers
        // rounding to whole steps.
        rig.Host.RunSeconds(10 / 6f + 0.1f);
        Assert.True(rig.Rotor._hitForce <= 0);
    }

    /// <summary>
    /// Both rows fit 600 degrees a second times the engine share, and a blur alpha of the share
    /// less 0.2. At 0.1 the alpha is therefore -0.1, checked without clamping.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 60f, -0.1f)]
    [InlineData(1f, 600f, 0.8f)]
    public void The_blades_turn_and_the_blur_shows_with_the_engine(float engine, float degreesPerSecond, float blurAlpha)
    {
        using var rig = new Rig(engine);
        var start = rig.Blades.localRotation;
        rig.Host.RunFrames(5); // 0.1 s
        float turned = MathEx.Angle(start, rig.Blades.localRotation);
        // In 0.1 s the rows turn 6 and 60 degrees. Both are below 180, so the angle between start
        // and end is the whole turn.
        Assert.Equal(degreesPerSecond * 0.1f, turned, 0.5f);
        var axis = Vector3.Transform(Vector3.UnitY, rig.Blades.localRotation);
        Assert.True(axis.Y > 0.999f, "the main rotor turns about its own y axis");
        Assert.Equal(blurAlpha, rig.Blur.color.a, 4);
        rig.Host.RunFrames(1);
        Assert.Equal(engine, rig.Sound.GetComponent<AudioSource>()!.volume, 4);
        Assert.Equal(engine + 0.1f, rig.Sound.GetComponent<AudioSource>()!.pitch, 4);
    }
}
