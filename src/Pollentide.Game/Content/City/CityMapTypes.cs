namespace Pollentide.Game.Content.City;

/// <summary>How a road is laid out: lanes per direction, full width of the carriageway and its speed limit.</summary>
public sealed record RoadKind(string Name, int LanesPerDirection, float Width, float SpeedLimitKmh, bool Median)
{
    public static readonly RoadKind Street = new("street", 1, 9f, 50, false);
    public static readonly RoadKind Avenue = new("avenue", 2, 16f, 60, true);
    public static readonly RoadKind Ring = new("ring", 1, 11f, 70, false);
    public static readonly RoadKind Lane = new("lane", 1, 8f, 40, false);

    public float LaneWidth => Width / (2 * LanesPerDirection);
}

/// <summary>A road: its centre line through ground points (x, z), open or closed into a loop.</summary>
public sealed record RoadDef(string Name, RoadKind Kind, Vector2[] Points, bool Loop = false);

public enum ZoneKind
{
    /// <summary>Grass, paths and trees; no buildings.</summary>
    Park,
    /// <summary>Open paved square with a helipad: room for a helicopter.</summary>
    Plaza,
    /// <summary>Concrete apron beside the water where a ship can berth.</summary>
    Quay,
    /// <summary>Fuel station forecourt: canopy, pumps and a kiosk.</summary>
    FuelStation,
    /// <summary>Low warehouses and yards outside the centre.</summary>
    Industrial,
}

/// <summary>An area of the ground with its own use, as a rectangle min..max on the ground (x, z).</summary>
public sealed record ZoneDef(string Name, ZoneKind Kind, Vector2 Min, Vector2 Max)
{
    public bool Contains(Vector2 p, float margin = 0) =>
        p.X >= Min.X - margin && p.X <= Max.X + margin && p.Y >= Min.Y - margin && p.Y <= Max.Y + margin;

    public Vector2 Center => (Min + Max) * 0.5f;
}

/// <summary>Water below ground level: the river and the sea. Its volume is the later water hazard's trigger.</summary>
public sealed record WaterDef(string Name, Vector2 Min, Vector2 Max, float Depth);

/// <summary>A named pose on the map (start, respawn, mission markers): ground point and heading in degrees from +Z.</summary>
public sealed record SpotDef(string Name, Vector2 Point, float Heading);

/// <summary>A loop that AI drivers can follow, given by the corners they drive through; the lane offset is added when built.</summary>
/// <summary>
/// A jump: a ramp whose foot is at <paramref name="Point"/>, rising along <paramref name="Heading"/> over
/// <paramref name="Length"/> metres to <paramref name="Height"/>, <paramref name="Width"/> wide.
/// </summary>
public sealed record JumpDef(string Name, Vector2 Point, float Heading, float Length, float Height, float Width = 7)
{
    /// <summary>The ground the jump needs clear: the ramp and <paramref name="run"/> metres beyond it, a little wider.</summary>
    public bool Covers(Vector2 p, float run = 60)
    {
        float h = Heading * MathEx.Deg2Rad;
        var fwd = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var d = p - Point;
        float along = Vector2.Dot(d, fwd), across = MathF.Abs(fwd.X * d.Y - fwd.Y * d.X);
        return along > -2 && along < Length + run && across < Width / 2 + 2;
    }
}

public sealed record RouteDef(string Name, Vector2[] Corners, bool Loop = true);

/// <summary>One city: everything the scene builds (geometry, colliders, lanes, AI routes, mini-map) comes from this.</summary>
public sealed class CityMap
{
    public required string Name { get; init; }
    /// <summary>Half the side of the square ground, in metres.</summary>
    public required float HalfSize { get; init; }
    public required RoadDef[] Roads { get; init; }
    public required WaterDef[] Water { get; init; }
    public required ZoneDef[] Zones { get; init; }
    public required SpotDef Start { get; init; }
    public required SpotDef Respawn { get; init; }
    public required SpotDef[] MissionSpots { get; init; }
    public required RouteDef[] Routes { get; init; }
    /// <summary>Building height grows towards this point (the downtown).</summary>
    public required Vector2 Downtown { get; init; }
    public int Seed { get; init; } = 7;
    /// <summary>Ramps off the roads, in parks and on the quay.</summary>
    public JumpDef[] Jumps { get; init; } = Array.Empty<JumpDef>();
    public float WaterLevel { get; init; } = -1.6f;

    public bool IsWater(Vector2 p, float margin = 0)
    {
        foreach (var w in Water)
            if (p.X >= w.Min.X - margin && p.X <= w.Max.X + margin && p.Y >= w.Min.Y - margin && p.Y <= w.Max.Y + margin) return true;
        return false;
    }

    public ZoneDef? ZoneAt(Vector2 p, float margin = 0)
    {
        foreach (var z in Zones)
            if (z.Contains(p, margin)) return z;
        return null;
    }
}
