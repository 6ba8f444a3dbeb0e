namespace Pollentide.Game.Content.City;

/// <summary>
/// The cities of the gameplay scene, as data. Ground coordinates are (x, z) in metres, +x east, +z north;
/// headings are degrees clockwise from north. Everything the scene shows, collides with, drives along
/// and draws on the mini-map is built from these lists: change a road here and the lanes, the markings,
/// the buildings around it and the mini-map follow.
/// </summary>
public static class CityMaps
{
    /// <summary>Map 0: Pollentide, a river town on a bay, about 800 x 800 m.</summary>
    public static CityMap Pollentide { get; } = new()
    {
        Name = "Pollentide",
        HalfSize = 400,
        Downtown = new(-60, -60),
        Roads = new RoadDef[]
        {
            // The ring: a loop round the town with wide, gentle corners; it crosses the river twice.
            new("Ring Road", RoadKind.Ring, RoundedRect(-340, -340, 240, 330, 70), Loop: true),
            // Two avenues cross in the centre; Harbour Avenue bridges the river.
            new("Harbour Avenue", RoadKind.Avenue, P((-60, -340), (-60, 330))),
            new("Central Avenue", RoadKind.Avenue, P((-340, -60), (240, -60))),
            // Streets.
            new("Lantern Street", RoadKind.Street, P((-340, -200), (240, -200))),
            new("River Road", RoadKind.Street, P((-340, 90), (240, 90))),
            new("North Bank", RoadKind.Street, P((-340, 165), (240, 165))),
            new("Hill Street", RoadKind.Street, P((-340, 230), (240, 230))),
            new("Mill Street", RoadKind.Street, P((-220, -340), (-220, 90))),
            new("Mill Street North", RoadKind.Street, P((-220, 165), (-220, 330))),
            new("Station Street", RoadKind.Street, P((90, -340), (90, 90))),
            new("Chapel Street", RoadKind.Street, P((90, 165), (90, 330))),
            // Down to the harbour: off the ring, along the quay, ends at the pier head.
            new("Quay Road", RoadKind.Lane, P((240, -100), (272, -100), (272, 40))),
        },
        Water = new WaterDef[]
        {
            new("River Poll", new(-420, 110), new(290, 140), 4f),
            new("Tide Bay", new(290, -420), new(420, 420), 7f),
        },
        Zones = new ZoneDef[]
        {
            new("Central Park", ZoneKind.Park, new(-60, -200), new(90, -60)),
            new("Riverside Gardens", ZoneKind.Park, new(-340, 90), new(240, 165)),
            new("Heliport Plaza", ZoneKind.Plaza, new(-220, 230), new(-60, 330)),
            new("Pollentide Fuel", ZoneKind.FuelStation, new(100, -54), new(150, -18)),
            new("Harbour Quay", ZoneKind.Quay, new(247, -250), new(290, 70)),
            new("Dockside Yards", ZoneKind.Industrial, new(90, -340), new(240, -200)),
        },
        Jumps = new JumpDef[]
        {
            // Station Street runs on over the river to Chapel Street: about 100 km/h clears the water.
            new("Jump_River", new(90, 96), 0, 12, 2.4f),
            new("Jump_Park", new(-20, -110), 90, 10, 1.5f),
            new("Jump_Quay", new(262, -140), 180, 12, 1.8f),
        },
        Start = new("Start", new(-200, -62), 90),
        Respawn = new("Respawn", new(-150, -62), 90),
        MissionSpots = new SpotDef[]
        {
            new("MissionSpot_1", new(-150, -72), 90),
            new("MissionSpot_2", new(20, -208), 90),
            new("MissionSpot_3", new(-140, 240), 90),
            new("MissionSpot_4", new(262, -60), 0),
            new("MissionSpot_5", new(-230, -130), 0),
            new("MissionSpot_6", new(100, 40), 0),
            new("MissionSpot_7", new(0, 82), 90),
            new("MissionSpot_8", new(160, 174), 90),
            new("MissionSpot_9", new(-300, -350), 90),
            new("MissionSpot_10", new(30, 340), 270),
        },
        Routes = new RouteDef[]
        {
            new("Ring", RoundedRect(-340, -340, 240, 330, 70)),
            new("Downtown", P((-60, -60), (-60, 90), (90, 90), (90, -60))),
            new("Westside", P((-220, -200), (-220, 90), (-60, 90), (-60, -200))),
            new("Harbour Run", P((-60, -200), (-60, -60), (240, -60), (240, -200))),
        },
    };

    /// <summary>A tiny map for tests: one loop and a cross street, no water.</summary>
    public static CityMap Tiny { get; } = new()
    {
        Name = "Tiny",
        HalfSize = 120,
        Downtown = new(0, 0),
        Roads = new RoadDef[]
        {
            new("Loop", RoadKind.Ring, RoundedRect(-80, -80, 80, 80, 25), Loop: true),
            new("Cross", RoadKind.Street, P((-80, 0), (80, 0))),
        },
        Water = Array.Empty<WaterDef>(),
        Zones = new ZoneDef[] { new("Square", ZoneKind.Plaza, new(10, 10), new(70, 70)) },
        Start = new("Start", new(-40, -2), 90),
        Respawn = new("Respawn", new(-20, -2), 90),
        MissionSpots = Array.Empty<SpotDef>(),
        Routes = new RouteDef[] { new("Loop", RoundedRect(-80, -80, 80, 80, 25)) },
        Seed = 3,
    };

    private static Vector2[] P(params (float X, float Z)[] points) => Array.ConvertAll(points, p => new Vector2(p.X, p.Z));

    /// <summary>The outline of a rectangle with rounded corners, anticlockwise seen from above.</summary>
    public static Vector2[] RoundedRect(float minX, float minZ, float maxX, float maxZ, float radius, int stepsPerCorner = 8)
    {
        var pts = new List<Vector2>();
        void Corner(float cx, float cz, float startDeg)
        {
            for (int i = 0; i <= stepsPerCorner; i++)
            {
                float a = (startDeg + 90f * i / stepsPerCorner) * MathEx.Deg2Rad;
                pts.Add(new Vector2(cx + radius * MathF.Cos(a), cz + radius * MathF.Sin(a)));
            }
        }
        Corner(maxX - radius, minZ + radius, -90);
        Corner(maxX - radius, maxZ - radius, 0);
        Corner(minX + radius, maxZ - radius, 90);
        Corner(minX + radius, minZ + radius, 180);
        return pts.ToArray();
    }
}
