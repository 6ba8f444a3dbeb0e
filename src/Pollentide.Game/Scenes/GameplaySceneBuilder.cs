using Pollentide.Game.Content;
using Pollentide.Game.Content.City;
using Pollentide.Game.Effects;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Missions;
using Pollentide.Game.Packages;
using Pollentide.Game.Scenes.Gameplay;

namespace Pollentide.Game.Scenes;

/// <summary>
/// Build index 2: the town with its traffic, the five player vehicles (the saved one is switched on), the
/// scene manager, the vehicle manager and the head-up display. The scene manager is created before the
/// vehicle manager, which relies on it when it wakes.
/// </summary>
public static class GameplaySceneBuilder
{
    /// <summary>The map the scene builds; tests swap in a small one.</summary>
    public static CityMap Map { get; set; } = CityMaps.Pollentide;

    public static void Build()
    {
        var map = Map;
        GameplayLook.Apply();
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathEx.Euler(48, -35, 0);
        var light = sun.AddComponent<Light>();
        light.color = Color.Hex("#FFF1DC");
        light.intensity = 1.15f;
        RenderSettings.sun = light;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 62;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 420;
        camGo.transform.position = G(map.Start.Point) + new Vector3(0, 4, -8);
        var follow = camGo.AddComponent<FollowCamera>();
        SkyDome.Build(cam, SkyDome.FromRenderSettings(clouds: true));

        // The town: one map, switched on by the scene manager when the scene starts.
        var mainMap = new GameObject("Main_map");
        var city = CityBuilder.Build(map, mainMap.transform);
        city.Root.SetActive(false);
        var routes = new GameObject("AIRoutes", mainMap.transform);
        foreach (var (name, pts) in city.Routes)
        {
            var r = new GameObject("Route_" + name.Replace(' ', '_'), routes.transform).AddComponent<WaypointRoute>();
            r.points = pts;
            r.loop = true;
        }

        var trafficGo = new GameObject("TrafficSystem");
        var traffic = trafficGo.AddComponent<TrafficSystem>();
        traffic.maps.Add(CityTraffic.Build(city.Network, 0));
        traffic.maxVehicles = 60;
        trafficGo.AddComponent<TrafficTopUp>();

        var gmGo = new GameObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        gm.storeLinks = gmGo.AddComponent<Effects.OpenURL>();
        gm.Main_map = mainMap;
        gm.Maps.Add(new MapSettings { Object = city.Root, TotalTrafficVehicles = 50 });
        gm.SelectedMapId = 0;
        gm.ResetandRespwan_Point = city.RespawnPoint;
        gm.bikeCamera = follow;
        gm.pause = gmGo.AddComponent<GamePause>();

        // The five player vehicles in the garage's order, all off until the vehicle manager picks one.
        var vehiclesRoot = new GameObject("PlayerVehicles");
        var vehicles = new List<GameObject>();
        foreach (var spec in VehicleCatalogue.Shared.Vehicles)
        {
            var v = VehicleModels.CreatePlayerVehicle(spec, vehiclesRoot.transform);
            var refs = v.AddComponent<VehicleRefData>();
            refs.Rigidbody = v.GetComponent<Rigidbody>();
            var ctrl = v.GetComponent<VehicleController>();
            if (ctrl is not null) foreach (var w in ctrl.wheelVisuals) refs.Wheels.Add(w);
            v.AddComponent<PadRumble>();
            vehicles.Add(v);
        }
        var switcherGo = new GameObject("VehicleSwitcher");
        var switcher = switcherGo.AddComponent<VehicleSwitcher>();
        switcher.vehicles = vehicles;
        switcher.followCamera = follow;
        gm.bikeSwitch = switcher;
        WaterSetup.Build(city.WaterVolumes, camGo, switcher);

        var hud = GameplayHud.Build(gm, map);
        hud.Ui.pause = gm.pause;
        GameplayEffects.Build(map, cam, vehicles);

        var missionGo = new GameObject("MissionManager");
        var missions = missionGo.AddComponent<Mission_Manager>();
        missions.miniMap = hud.MiniMapRoot;
        var refuel = new GameObject("RefuelStation").AddComponent<Refuel_Script>();
        refuel.LoadingAdvert = hud.LoadingAdvert;
        FuelHud.Build(refuel);
        ArrowHud.Build(cam);

        var vmGo = new GameObject("VehicleManager");
        var vm = vmGo.AddComponent<VehicleManager>();
        vm.startPoint = city.StartPoint;
        vm.PlayerVehicles = vehicles.ToArray();
        vm.bikeSwitch = switcher;
        vm.MiniMap_Main = hud.MiniMap;
        vm.Panel_OFFSounds = hud.SpeedPanel;
        missions.VeH_manager = vm;
        hud.Ui.vehicles = vm;

        hud.ResetCar.onClick.AddListener(vm.ResetCar);
        var feedback = hud.Ui.gameObject.AddComponent<DrivingFeedback>();
        feedback.ui = hud.Ui;
        feedback.network = city.Network;
        var setup = hud.MiniMapRoot.AddComponent<MiniMapLayerSetup>();
        setup.miniMap = hud.MiniMap;
        setup.mainCamera = cam;
        new GameObject("WarpHook").AddComponent<WarpHook>();
        var focus = new GameObject("FocusPause");
        focus.AddComponent<FocusPause>();
        focus.AddComponent<PadMenusWhileFrozen>();
        Settings.HelpOverlay.Build();
        MissionScene.Build(map, city, hud, gm, missions, vehicles, trafficGo);

        // Sound: the town's hum and the drive music, under the player's sound and music switches.
        var ambience = new GameObject("CityAmbience").AddComponent<AudioSource>();
        ambience.clip = Content.Sounds.Shared.CityAmbience;
        ambience.loop = true;
        ambience.volume = 0.35f;
        ambience.playOnAwake = true;

        // The camera is where the town is heard from; the pause switches it off, and the town's hum with it.
        var audioSwitch = camGo.AddComponent<Audio_Listener_>();
        audioSwitch.Audio_Listener = camGo.AddComponent<ListenerPoint>();
        audioSwitch.Audio_Sources_arry = new[] { ambience };
        gm.pause!.audioSwitch = audioSwitch;
    }

    private static Vector3 G(Vector2 p) => new(p.X, 0, p.Y);
}
