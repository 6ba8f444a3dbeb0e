/*
 * Loads the gameplay scene on a copy of the small map with one pond added, then lets bodies fall
 * into the water. Load has to come first in each test: it puts the pond map in place for the build
 * and waits until the countdown is over. The first test follows the player's car through splash,
 * black screen, pulsing text and return, so its waits add up along one timeline. The second drops
 * bodies with other tags and expects none of that.
 */
using Pollentide.Game.Content.City;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Missions;
using Pollentide.Game.Packages;
using Pollentide.Game.Scenes;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Missions;

/// <summary>The water hazard on a pond beside the small map's loop, through the real frame loop.</summary>
public sealed class WaterTests
{
    private static readonly CityMap PondMap = Pond(CityMaps.Tiny);

    /// <summary>
    /// The copy shares the roads, zones and other parts with the map it is given and differs only
    /// in name and water. A CityMap property not listed here keeps its default value.
    /// </summary>
    private static CityMap Pond(CityMap t) => new()
    {
        Name = "Pond", HalfSize = t.HalfSize, Roads = t.Roads, Zones = t.Zones, Start = t.Start, Respawn = t.Respawn,
        MissionSpots = t.MissionSpots, Routes = t.Routes, Downtown = t.Downtown, Seed = t.Seed,
        Water = new[] { new WaterDef("Pond", new Vector2(96, -40), new Vector2(118, 40), 4) },
    };

    private static GameplayRig Load()
    {
        var rig = new GameplayRig();
        GameScenes.Register(rig.Host.Runtime);
        // The builder's map is static, so it is put back even if loading throws; otherwise later
        // tests would build on the pond.
        var before = GameplaySceneBuilder.Map;
        GameplaySceneBuilder.Map = PondMap;
        try { rig.Host.Runtime.Scenes.LoadNow(GameScenes.Gameplay); }
        finally { GameplaySceneBuilder.Map = before; }
        rig.Host.RunFrames(2);
        // After "START", when the countdown lets the car go.
        Assert.True(rig.Host.RunUntil(() => GameUI.manage!.gameStarted, 600));
        return rig;
    }

    private static void Drop(Transform t, Vector3 at)
    {
        t.position = at;
        var body = t.GetComponent<Rigidbody>();
        // Replaces whatever speed the body had, so it goes straight down instead of carrying on
        // sideways out of the pond.
        if (body is not null) body.velocity = new Vector3(0, -3, 0);
    }

    [Fact]
    public void The_car_that_drives_into_the_water_splashes_goes_black_and_is_back_at_the_respawn_point()
    {
        using var rig = Load();
        var host = rig.Host;
        var black = host.Find("blackScreen");
        var follow = host.Find("Main Camera").GetComponent<FollowCamera>()!;
        var water = Assert.Single(EngineObject.FindObjectsOfType<Water_behave>());
        Assert.Equal("Water", water.gameObject.name);
        Assert.Equal("Water", water.gameObject.tag);
        Assert.False(black.activeSelf);
        Assert.Same(rig.Car, follow.target);

        // The middle of the pond, which spans x 96 to 118 and z -40 to 40.
        Drop(rig.Car, new Vector3(107, 0, 0));
        Assert.True(host.RunUntil(() => black.activeSelf, 120));
        Assert.Null(follow.target);
        Assert.True(rig.Body.drag >= 200);
        Assert.NotNull(water.splash_obj);
        Assert.True(water.respawn_at_mission);
        // Held in a local so that the check below looks at this very object, whatever the field
        // holds by then.
        var splash = water.splash_obj!;

        // The copies go after 0.5 and 0.75 s; at 1.75 s the mission is given up and the loading text pulses.
        host.RunSeconds(0.6f);
        Assert.True(splash.IsDestroyed);
        // Brings the total to about 1.9 s, just past the 1.75 s step.
        host.RunSeconds(1.3f);
        Assert.True(water.Loading_text);
        Assert.False(water.respawn_at_mission);
        var c1 = water.LoadingText!.color;
        host.RunSeconds(0.5f);
        Assert.NotEqual(c1, water.LoadingText.color);
        Assert.True(black.activeSelf);
        // One pulse owns the text: the fader's half-second fade over the water's two-second green-to-white.
        Assert.Same(water.LoadingText.GetComponent<Game.Effects.TextFader>(), water.LoadingFader);
        // Four samples 0.13 s apart cover about half a second, so the colour is compared at
        // different phases of both fades.
        for (int i = 0; i < 4; i++)
        {
            host.RunSeconds(0.13f);
            float t = Time.time;
            // The hue runs from green to white in one second and back in the next, while the alpha
            // runs from 1 to 0.5 and back twice as fast. At t = 10.25 the hue is a quarter of the
            // way, (0.25, 1, 0.25), and the alpha is 0.75.
            var hue = Color.Lerp(new Color(0, 1, 0, 1), Color.white, MathEx.PingPong(t, 1));
            var want = Color.Lerp(hue, hue.WithAlpha(0.5f), MathEx.PingPong(2 * t, 1));
            var got = water.LoadingText.color;
            Assert.True(MathF.Abs(got.r - want.r) + MathF.Abs(got.g - want.g) + MathF.Abs(got.b - want.b) + MathF.Abs(got.a - want.a) < 1e-4f, $"at {t}: {got} against {want}");
        }

        Assert.True(host.RunUntil(() => !black.activeSelf, 60 * 3));
        var respawn = rig.Manager.ResetandRespwan_Point!;
        Assert.True(Vector3.Distance(respawn.position, rig.Car.position) < 0.5f, $"car at {rig.Car.position}");
        Assert.Same(rig.Car, follow.target);
        Assert.Equal(0, rig.Body.drag);
        Assert.False(water.Loading_text);
        // The fader's start colour has to be white again, not left at some shade of the pulse.
        Assert.Equal(Color.white, water.LoadingFader!.startColor);
    }

    [Theory]
    [InlineData("Traffic")]
    [InlineData("AICar")]
    [InlineData("Untagged")]
    public void Anything_but_the_player_passes_through(string tag)
    {
        using var rig = Load();
        var host = rig.Host;
        Rigidbody body = null!;
        host.Runtime.Batch(() =>
        {
            var go = new GameObject("Other") { tag = tag };
            // Inside the pond's outline, above the water, so gravity alone takes it in.
            go.transform.position = new Vector3(107, 0, 20);
            go.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
            body = go.AddComponent<Rigidbody>();
        });
        host.RunSeconds(1);
        // Proves that the body really got into the water; without this the checks below would also
        // pass for one that missed it.
        Assert.True(body.transform.position.Y < -1.6f, "it sank into the volume");
        Assert.False(host.Find("blackScreen").activeSelf);
        Assert.Null(Assert.Single(EngineObject.FindObjectsOfType<Water_behave>()).splash_obj);
    }
}
