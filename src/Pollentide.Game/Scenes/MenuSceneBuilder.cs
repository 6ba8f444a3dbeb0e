/*
 * Assembles the menu scene in a single pass: the garage set, a camera carrying MainMenu, one
 * showroom model per catalogue entry, the help overlay, music and the screens. MainMenu is the
 * hub, since the builder creates the objects and passes their references to its public fields.
 * Order matters in two places: the sky dome takes the finished camera, and the screens are built
 * last, when the fields of the menu they receive are filled.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Scenes.Menu;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Scenes;

/// <summary>Build index 1: the garage set, the menu camera with <see cref="MainMenu"/>, music and the menu's screens.</summary>
public static class MenuSceneBuilder
{
    public static readonly Vector3 CameraStart = new(0, 2.2f, -7.8f);
    public static readonly Vector3 LookAt = new(0, 0.8f, 0);

    public static void Build()
    {
        var set = GarageSet.Build();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = CameraStart;
        camGo.transform.LookAt(LookAt);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.farClipPlane = 200;
        // Above the showroom's open top: the evening sky of the garage's own colours, without clouds.
        SkyDome.Build(cam, SkyDome.FromRenderSettings(clouds: false));
        var menu = camGo.AddComponent<MainMenu>();
        menu.storeLinks = camGo.AddComponent<Effects.OpenURL>();
        // The turntable turns slowly under the vehicle on show.
        var spin = set.Root.AddComponent<Effects.Spining>();
        spin.spiningObject = set.Turntable.gameObject;
        spin.speed = 0.12f;
        menu.vehicleRoot = set.Turntable;
        menu.Garage_obj = set.Root;

        var catalogue = VehicleCatalogue.Shared;
        var settings = new VehicleSetting[catalogue.Count];
        var rest = new List<Material>();
        // Entry i of settings is vehicle i of the catalogue, so one index serves both. Every model
        // gets the same position on the turntable, and this loop does not choose which one is on
        // show.
        for (int i = 0; i < catalogue.Count; i++)
        {
            var spec = catalogue[i];
            var model = VehicleModels.BuildShowroom(spec, set.Turntable);
            model.WheelSmokes.SetActive(false);
            model.Root.transform.localPosition = new Vector3(0, GarageSet.TurntableTop, 0);
            // Three-quarter view from the camera's starting place.
            model.Root.transform.localRotation = MathEx.Euler(0, 145, 0);
            settings[i] = new VehicleSetting
            {
                name = spec.Name,
                price = spec.Price,
                vehicle = model.Root,
                wheelSmokes = model.WheelSmokes,
                ringMat = spec.RingMaterial,
                smokeMat = spec.SmokeMaterial,
                rearWheels = model.RearWheels,
                vehiclePower = new VehiclePower { speed = spec.Speed, braking = spec.Braking, nitro = spec.Nitro },
            };
            // Keeps the catalogue's order too, so entry i belongs to the same vehicle as
            // settings[i].
            rest.Add(spec.RingMaterial);
        }
        menu.vehicleSetting = settings;
        menu.allRestMaterials = rest.ToArray();

        Settings.HelpOverlay.Build();
        var musicGo = new GameObject("MenuMusic");
        var music = musicGo.AddComponent<AudioSource>();
        music.clip = Sounds.Shared.MenuMusic;
        music.loop = true;
        music.playOnAwake = true;
        // Marks this source as music; the one MenuUi creates for clicks goes without the mark.
        music.isMusic = true;
        music.volume = 0.55f;
        menu.menuMusic = music;

        var ui = MenuUi.Create();
        MenuScreens.Build(menu, ui);
    }
}
