namespace Pollentide.Game.Content;

/// <summary>How a vehicle drives; read by the vehicle package when it builds a drivable car.</summary>
public sealed record Handling(
    float MassKg,
    float MaxSpeedKmh,
    float EngineForceN,
    float BrakeForceN,
    float Grip,
    float SteerDegrees,
    float RideHeight,
    float WheelRadius,
    Vector3 BodySize);

/// <summary>One vehicle of the garage, in the same order as the gameplay scene's vehicles.</summary>
public sealed class VehicleSpec
{
    public required string Name { get; init; }
    public required int Price { get; init; }
    /// <summary>Garage display stats (shown as bars, each divided by 100).</summary>
    public required float Speed { get; init; }
    public required float Braking { get; init; }
    public required float Nitro { get; init; }
    public required Color BodyColor { get; init; }
    public required Color TrimColor { get; init; }
    public required Handling Handling { get; init; }
    /// <summary>Shared asset: the garage colours it and the gameplay vehicle shows it.</summary>
    public required Material RingMaterial { get; init; }
    /// <summary>Shared asset: the tyre-smoke tint.</summary>
    public required Material SmokeMaterial { get; init; }
    public required int Index { get; init; }
    /// <summary>Shape of the body: 0 open jeep, 1 wagon, 2 pickup, 3 crawler, 4 big 4x4.</summary>
    public required int Style { get; init; }
}

/// <summary>The five vehicles. One instance per run, shared by the menu and the gameplay scene.</summary>
public sealed class VehicleCatalogue
{
    public IReadOnlyList<VehicleSpec> Vehicles { get; }

    private VehicleCatalogue(IReadOnlyList<VehicleSpec> vehicles) => Vehicles = vehicles;

    public int Count => Vehicles.Count;
    public VehicleSpec this[int index] => Vehicles[index];

    /// <summary>The run's catalogue; its materials outlive scenes, as shared assets do.</summary>
    public static VehicleCatalogue Shared => Runtime.Current.Services.GetOrAdd(Create);

    private static VehicleCatalogue Create()
    {
        VehicleSpec V(int i, string name, int price, float speed, float braking, float nitro, string body, string trim, int style, Handling h) => new()
        {
            Index = i, Name = name, Price = price, Speed = speed, Braking = braking, Nitro = nitro,
            BodyColor = Color.Hex(body), TrimColor = Color.Hex(trim), Style = style, Handling = h,
            RingMaterial = MakeRing(name), SmokeMaterial = MakeSmoke(name),
        };
        // Brake force is mass x g x (0.55 + 0.55 x braking bar / 100): the bar's order is the stopping order.
        return new VehicleCatalogue(new[]
        {
            V(0, "Ridge Runner", 0, 55, 45, 30, "#D8452B", "#2B2B2B", 0,
                new Handling(1250, 140, 7100, 9800, 1.00f, 32, 0.55f, 0.38f, new Vector3(1.8f, 0.9f, 3.8f))),
            V(1, "Dune Scout", 2500, 65, 55, 40, "#E3B23C", "#3A3A3A", 1,
                new Handling(1400, 155, 8700, 11700, 1.05f, 30, 0.6f, 0.40f, new Vector3(1.9f, 1.1f, 4.2f))),
            V(2, "Trail Hawk", 6000, 72, 60, 55, "#2F7D4F", "#1E1E1E", 2,
                new Handling(1550, 165, 10700, 13400, 1.10f, 29, 0.62f, 0.42f, new Vector3(2.0f, 1.1f, 4.8f))),
            V(3, "Stone Crawler", 12000, 60, 80, 50, "#3F6FB5", "#F2F2F2", 3,
                new Handling(1900, 150, 11100, 18500, 1.25f, 34, 0.75f, 0.48f, new Vector3(2.1f, 1.3f, 4.3f))),
            V(4, "Thunder 4x4", 20000, 88, 70, 85, "#1D1F24", "#E04A2A", 4,
                new Handling(2100, 185, 18400, 19300, 1.18f, 28, 0.72f, 0.46f, new Vector3(2.2f, 1.3f, 5.0f))),
        });
    }

    private static Material MakeRing(string vehicle)
    {
        var m = new Material(vehicle + " rings", Color.white);
        m.SetColor("_DiffuseColor", Color.white);
        m.SetColor("_Color", Color.white);
        return m;
    }

    private static Material MakeSmoke(string vehicle)
    {
        var m = new Material(vehicle + " smoke", new Color(0.8f, 0.8f, 0.8f, 0.2f), ShaderKind.UnlitTransparent);
        m.SetColor("_TintColor", new Color(0.8f, 0.8f, 0.8f, 0.2f));
        return m;
    }
}
