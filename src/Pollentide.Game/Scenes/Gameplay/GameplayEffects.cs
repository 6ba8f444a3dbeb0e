/*
 * Adds the extras of the gameplay scene to a town, camera and vehicles that already exist. Build
 * attaches components to the camera and to each player vehicle, then looks up HUD objects by name
 * to give them shortcuts and the advert text its effects, so it has to run after
 * GameplayHud.Build; a name it cannot find is skipped without an error. The props yard and the van
 * are placed from the map's zones and left out when the zones they need are missing. After that
 * the van runs by itself: DeliveryShuttle moves a destination marker between two ends and the
 * van's agent follows it.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Content.City;
using Pollentide.Game.Effects;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Scenes.Gameplay;

/// <summary>
/// The gameplay scene's presentation pieces: tyre marks, the crash flash, keyboard shortcuts for the HUD's
/// buttons, the camera's per-layer draw distances, the sound-effect player, a yard of
/// props to knock over with a marshal who watches the player, and a delivery van on the lanes.
/// </summary>
internal static class GameplayEffects
{
    public static void Build(CityMap map, Camera camera, IReadOnlyList<GameObject> playerVehicles)
    {
        SkidmarkLook.Create().gameObject.AddComponent<DebugViewToggle>();

        var limits = camera.gameObject.AddComponent<LimitRenderDistance>();
        // Limits are keyed by layer name, looked up from the CityBuilder layer numbers, so they
        // follow those constants if they change. The yard's cones, barrels and crates are on
        // PropsLayer and so come under the 180 limit.
        limits.RenderLimitData.Add(new LayerRenderLimitData { LayerName = LayerMask.LayerToName(CityBuilder.PropsLayer), RenderDistance = 180 });
        limits.RenderLimitData.Add(new LayerRenderLimitData { LayerName = LayerMask.LayerToName(CityBuilder.DetailLayer), RenderDistance = 260 });

        // One flash and one veil are made for the scene and shared by the hooks of all player
        // vehicles, so changing vehicle needs no new overlay.
        var (flash, veil) = BuildFlash();
        foreach (var v in playerVehicles)
        {
            var hook = v.AddComponent<CrashFlashHook>();
            hook.flash = flash;
            hook.overlay = veil;
        }

        // Through the binding table, so the player can change them on the controls page.
        Shortcut("PauseActive", ShortcutKeys.PauseActive, Controls.GameControls.PauseActive);
        Shortcut("PauseGame", ShortcutKeys.PauseGame, Controls.GameControls.PauseGame);
        Shortcut("ResetCar", ShortcutKeys.ResetCar, Controls.GameControls.ResetCar);
        // The two resume buttons sit on different pause panels, ResumeActive on the game manager's
        // and ResumeGame on the display's own, yet share one key and one action, so rebinding
        // Resume covers both.
        Shortcut("ResumeActive", ShortcutKeys.Resume, Controls.GameControls.Resume);
        Shortcut("ResumeGame", ShortcutKeys.Resume, Controls.GameControls.Resume);

        var sfxGo = new GameObject("Audio_Manager");
        var sfx = sfxGo.AddComponent<AudioSource>();
        sfx.volume = 0.6f;
        var manager = sfxGo.AddComponent<Audio_Manager>();
        manager.efxSource = sfx;

        // The refuelling station's advert notice types itself out and pulses while it waits.
        var advertLabel = Runtime.Current.FindAny("LoadingAdvert")?.transform.Find("Label");
        // The label is a child of the LoadingAdvert panel that GameplayHud builds. Without the
        // panel or the child, the typing, click sound and fading are left out.
        if (advertLabel is not null)
        {
            var typer = advertLabel.gameObject.AddComponent<SimpleTextSFX>();
            typer.inputText_Field = advertLabel.GetComponent<Text>();
            typer.Speed = 0.05f;
            var click = advertLabel.gameObject.AddComponent<AudioSource>();
            click.clip = Content.Sounds.Shared.Click;
            click.volume = 0.4f;
            typer.Text_soundClip = click;
            advertLabel.gameObject.AddComponent<TextFader>();
        }

        // The props stand on the grass of the first park (else a plaza), by its north-west corner.
        var open = Zone(map, ZoneKind.Park) ?? Zone(map, ZoneKind.Plaza);
        // The map's Y becomes world Z. The yard's origin is 22 units inside both edges: a zone
        // with Min.X 100 and Max.Y 300 puts it at (122, 0, 278). With neither a park nor a plaza
        // there is no yard.
        if (open is not null) BuildPropsYard(new Vector3(open.Min.X + 22, 0, open.Max.Y - 22));
        var fuel = Zone(map, ZoneKind.FuelStation);
        if (open is not null && fuel is not null)
            BuildDeliveryVan(new Vector3(open.Min.X + 40, 0, open.Max.Y + 4), new Vector3((fuel.Min.X + fuel.Max.X) / 2, 0, fuel.Min.Y - 10));
    }

    /// <summary>
    /// Gives the first zone of the kind in the map's own order, or null when there is none, so
    /// reordering the zones can move the yard and the van's route.
    /// </summary>
    private static ZoneDef? Zone(CityMap map, ZoneKind kind)
    {
        foreach (var z in map.Zones) if (z.Kind == kind) return z;
        return null;
    }

    /// <summary>
    /// A white full-screen panel whose CanvasGroup starts at alpha 0, so it is present but
    /// invisible until FlashCamera raises it. Order 50 puts it above the HUD at 1, the pause panels
    /// at 10 and the loader at 30, so raycasts are turned off to let clicks through to them.
    /// </summary>
    private static (FlashCamera Flash, Image Veil) BuildFlash()
    {
        var canvas = UiKit.Canvas("CrashFlash", 50);
        var group = canvas.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.interactable = false;
        group.blocksRaycasts = false;
        var white = UiKit.Panel(canvas.transform, "Flash", UiRect.Fill(), Color.white, PanelStyle.None, 0);
        white.raycastTarget = false;
        var flash = canvas.AddComponent<FlashCamera>();
        flash.myCG = group;
        return (flash, white);
    }

    private static void Shortcut(string button, KeyCode key, string? action = null)
    {
        // The lookup is by object name and has to find a Button there; otherwise the shortcut is
        // dropped silently, so renaming a HUD button also means changing the name passed here.
        var go = Runtime.Current.FindAny(button);
        if (go?.GetComponent<Button>() is null) return;
        var run = go.AddComponent<RunButton>();
        run.keyPress = key;
        run.action = action;
    }

    /// <summary>Cones, barrels and a stack of crates, one group that can be hidden and shown together.</summary>
    private static void BuildPropsYard(Vector3 at)
    {
        var yard = new GameObject("PropsYard");
        yard.transform.position = at;
        var group = yard.AddComponent<UnfreezeManager>();
        var cone = new Material("Traffic cone", Color.Hex("#F26B1D"));
        var barrel = new Material("Barrel", Color.Hex("#2E6DB4"));
        var crate = new Material("Crate", Color.Hex("#A77B45"));
        // Six cones in a row at x -5, -3, -1, 1, 3 and 5. Heights in these loops are half the
        // prop's own height, 0.35 for a 0.7 cone, so each one rests on the ground.
        for (int i = 0; i < 6; i++)
            Prop(yard.transform, "Cone", new Vector3(-5 + i * 2, 0.35f, 0), Primitives.Cone(0.28f, 0.7f, 12), cone, new Vector3(0.5f, 0.7f, 0.5f), 3);
        for (int i = 0; i < 4; i++)
            Prop(yard.transform, "Barrel", new Vector3(-3 + i * 2, 0.45f, -5), Primitives.Cylinder(0.3f, 0.9f, 14), barrel, new Vector3(0.6f, 0.9f, 0.6f), 20);
        // Rows of three, two and one make six crates. Their centres are at heights 0.4, 1.2 and
        // 2.0, one crate height apart, so each row rests on the one below.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 3 - row; i++)
                Prop(yard.transform, "Crate", new Vector3(-0.85f * (2 - row) / 2 * 2 + i * 0.85f, 0.4f + row * 0.8f, -10), Primitives.Box(0.8f, 0.8f, 0.8f), crate, new Vector3(0.8f, 0.8f, 0.8f), 12);
        // Called once the props are parented and before the approach marker, marshal and sign
        // exist, so none of those three can be in the list it fills here.
        group.PopulateList();
        // Where a script or a test puts the car to drive into the yard.
        var approach = new GameObject("PropsYardApproach", yard.transform);
        // The marker is 14 units out on the yard's +Z side and turned by 180 degrees to face back
        // along -Z, so a car placed here meets the cones at 0, then the barrels at -5, then the
        // crates at -10.
        approach.transform.localPosition = new Vector3(0, 0.6f, 14);
        approach.transform.rotation = MathEx.Euler(0, 180, 0);

        // A marshal beside the yard turns to watch the player; the tyre on the yard's sign spins.
        var marshal = new GameObject("Marshal", yard.transform);
        marshal.transform.localPosition = new Vector3(7, 0, -4);
        // Body, head, visor, arm and flag go into one mesh with a colour per part, so the marshal
        // needs one renderer and can use the shared vehicle paint material.
        var look = new MeshBuilder();
        Primitives.AddCylinder(look, new Vector3(0, 0.85f, 0), Quaternion.Identity, 0.25f, 1.1f, Color.Hex("#F2C230"), 12);
        Primitives.AddBox(look, new Vector3(0, 1.62f, 0), new Vector3(0.34f, 0.36f, 0.34f), Color.Hex("#E0B594"));
        Primitives.AddBox(look, new Vector3(0, 1.62f, 0.17f), new Vector3(0.2f, 0.08f, 0.04f), Color.Hex("#24272C"));
        Primitives.AddBox(look, new Vector3(0.32f, 1.05f, 0.1f), new Vector3(0.1f, 0.6f, 0.1f), Color.Hex("#F2C230"));
        Primitives.AddBox(look, new Vector3(0.32f, 1.45f, 0.25f), new Vector3(0.04f, 0.3f, 0.4f), Color.Hex("#E23B3B"));
        marshal.AddComponent<MeshFilter>().sharedMesh = look.Build("Marshal");
        marshal.AddComponent<MeshRenderer>().sharedMaterial = VehicleMaterials.Shared.Paint;
        marshal.AddComponent<LookAt>();

        var sign = new GameObject("PropsYardSign", yard.transform);
        sign.transform.localPosition = new Vector3(-8, 0, -4);
        var post = new MeshBuilder();
        Primitives.AddBox(post, new Vector3(0, 1.2f, 0), new Vector3(0.15f, 2.4f, 0.15f), Color.Hex("#5A616D"));
        sign.AddComponent<MeshFilter>().sharedMesh = post.Build("Sign post");
        sign.AddComponent<MeshRenderer>().sharedMaterial = VehicleMaterials.Shared.Paint;
        // The tyre is an object of its own so that Rotate turns it and not the post. Its centre is
        // 0.3 above the post's top, which is at 2.4.
        var tyre = new GameObject("SpinningTyre", sign.transform);
        tyre.transform.localPosition = new Vector3(0, 2.7f, 0);
        var tyreLook = new MeshBuilder();
        tyreLook.Add(Primitives.Torus(0.42f, 0.16f, 24, 8), Vector3.Zero, Color.Hex("#1C1E22"));
        Primitives.AddCylinder(tyreLook, Vector3.Zero, MathEx.Euler(90, 0, 0), 0.28f, 0.12f, Color.Hex("#C9CED6"), 12);
        tyre.AddComponent<MeshFilter>().sharedMesh = tyreLook.Build("Sign tyre");
        tyre.AddComponent<MeshRenderer>().sharedMaterial = VehicleMaterials.Shared.Paint;
        tyre.AddComponent<Rotate>();
    }

    /// <summary>
    /// Builds one loose physics object. The collider takes the box size as given and does not
    /// measure the mesh, so a caller that changes a mesh's dimensions has to change the box with
    /// them.
    /// </summary>
    private static void Prop(Transform parent, string name, Vector3 local, Mesh mesh, Material mat, Vector3 box, float mass)
    {
        var go = new GameObject(name, parent) { layer = CityBuilder.PropsLayer };
        go.transform.localPosition = local;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        go.AddComponent<BoxCollider>().size = box;
        var body = go.AddComponent<Rigidbody>();
        body.mass = mass;
        body.angularDrag = 0.3f;
        go.AddComponent<PhysicsProp>().knockClips = new[] { Content.Sounds.Shared.Crash };
    }

    /// <summary>A van that shuttles along the lanes between the park and the fuel station.</summary>
    private static void BuildDeliveryVan(Vector3 depot, Vector3 drop)
    {
        var a = new GameObject("DeliveryDepot");
        a.transform.position = depot;
        var b = new GameObject("DeliveryDrop");
        b.transform.position = drop;
        // A separate marker, because the shuttle moves it; the depot and drop objects have to stay
        // put as the two fixed ends. It starts at the drop, so the van's first trip is from depot
        // to drop.
        var target = new GameObject("DeliveryVanDestination");
        target.transform.position = b.transform.position;

        // The remainder keeps the index in range for a short catalogue: with two entries 3 % 2
        // picks index 1, with four or more it is index 3. The catalogue must hold at least one
        // entry.
        var spec = VehicleCatalogue.Shared[3 % VehicleCatalogue.Shared.Count];
        var van = VehicleModels.BuildShowroom(spec, new GameObject("DeliveryRun").transform).Root;
        van.name = "DeliveryVan";
        van.transform.position = a.transform.position;
        van.layer = VehicleLayers.Traffic;
        var smokes = van.transform.Find(VehicleModels.WheelSmokesName);
        smokes?.GetComponent<ParticleSystem>()?.Stop();
        if (smokes is not null) smokes.gameObject.SetActive(false);
        var g = VehicleGeometry.For(spec);
        var hull = van.AddComponent<BoxCollider>();
        // The box reaches from the van's origin at ground level to its roof. With heights adding
        // up to 1.5, the centre is at 0.75 and the box covers 0 to 1.5.
        hull.center = new Vector3(0, (g.RideHeight + g.BodyHeight + g.CabinHeight) / 2, 0);
        hull.size = new Vector3(g.Width, g.RideHeight + g.BodyHeight + g.CabinHeight, g.Length);
        // Moved by its agent, not by physics: a car that hits it bounces off.
        van.AddComponent<Rigidbody>().isKinematic = true;
        var agent = van.AddComponent<NavAgent>();
        agent.speed = 9;
        var move = van.AddComponent<AI_CarMovement>();
        move.Desination_point = target.transform;
        var shuttle = van.AddComponent<DeliveryShuttle>();
        shuttle.agent = agent;
        shuttle.destination = target.transform;
        // The drop comes first because the marker already stands there and the shuttle's index
        // starts at 0. Swapping the two would make the first change of destination point at the
        // drop again.
        shuttle.ends = new[] { b.transform, a.transform };
    }
}

/// <summary>Moves the van's destination to the other end of its run once it has arrived.</summary>
internal sealed class DeliveryShuttle : Component
{
    public NavAgent? agent;
    public Transform? destination;
    public Transform[] ends = Array.Empty<Transform>();
    /// <summary>
    /// Index in ends of the place the destination stands at now, not the one it goes to next.
    /// </summary>
    private int next;
    /// <summary>
    /// Seconds spent at the current end, set back to zero while the van is still more than 1 unit
    /// away.
    /// </summary>
    private float waited;

    protected override void Update()
    {
        if (agent is null || destination is null || ends.Length < 2) return;
        // An agent without a destination counts as arrived, so the wait runs in that case as well
        // and the marker still moves on.
        if (agent.hasDestination && agent.remainingDistance > 1) { waited = 0; return; }
        // A short stop at each end, as a delivery would take.
        waited += Time.deltaTime;
        // The wait has to reach 3 seconds of scaled time without a break, so it stands still while
        // the game's time is stopped.
        if (waited < 3) return;
        waited = 0;
        // Wraps round the list: with two ends the index goes 0, 1, 0, and a longer list would be
        // visited in order.
        next = (next + 1) % ends.Length;
        destination.position = ends[next].position;
    }
}
