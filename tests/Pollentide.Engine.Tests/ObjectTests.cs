/*
 * Checks how objects are copied, found and woken. The copy test builds a template with a wired
 * component, instantiates it and compares references and values on both sides. The search test
 * looks objects up by name, path, tag and type, before and after switching the parent off. The
 * last test makes a copy from within an Awake while a scene is still waking, with Spawner doing
 * the copying and Flag recording which callbacks arrived.
 */
using System.Numerics;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

public sealed class ObjectTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Car : Component
    {
        public int Speed = 3;
        public string Label = "";
        public Transform? Wheel;
        public GameObject? Outside;
        public List<Transform> Parts = new();
        public float[] Gears = { 1, 2 };
        public bool Woke;
        protected internal override void Awake() => Woke = Wheel is not null; // fields are wired before Awake
    }

    [Fact]
    public void A_copy_of_a_template_has_its_components_and_field_values_and_points_into_itself()
    {
        var outside = new GameObject("Road");
        var template = new GameObject("Car");
        template.tag = "Player";
        template.layer = 8;
        var wheel = new GameObject("Wheel", template.transform);
        wheel.transform.localPosition = new Vector3(1, 0, 2);
        // The template is still active, so Awake runs inside this call, with Wheel null, and Woke
        // stays false. The true value checked on the copy can therefore come only from the copy's
        // own Awake.
        var car = template.AddComponent<Car>();
        car.Speed = 42;
        car.Label = "red";
        car.Wheel = wheel.transform;
        car.Outside = outside;
        car.Parts.Add(wheel.transform);
        template.SetActive(false); // templates are kept switched off

        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.False(copy.activeSelf);
        // The copy takes over the template's switched-off state, so its Awake waits until this
        // call, when its fields are already filled.
        copy.SetActive(true);
        var c = copy.GetComponent<Car>()!;
        Assert.NotSame(car, c);
        Assert.Equal((42, "red", "Player", 8), (c.Speed, c.Label, copy.tag, copy.layer));
        Assert.True(c.Woke);
        // A reference to something inside the template is turned to its counterpart in the copy,
        // also within lists; one to an object outside, like Road, is kept as it is.
        Assert.Same(copy.transform.Find("Wheel"), c.Wheel);
        Assert.Same(outside, c.Outside);
        Assert.Same(c.Wheel, Assert.Single(c.Parts));
        Assert.NotSame(car.Parts, c.Parts);
        Assert.NotSame(car.Gears, c.Gears);
        // The wheel's local offset (1, 0, 2) added to the copy's position (5, 0, 0).
        Assert.Equal(new Vector3(6, 0, 2), c.Wheel!.position);

        c.Speed = 1;
        Assert.Equal(42, car.Speed);
        // Given a component, Instantiate copies the whole object that carries it and returns the
        // matching component of the new one.
        var typed = EngineObject.Instantiate(c);
        Assert.Equal(1, typed.Speed);
        Assert.NotSame(copy, typed.gameObject);
    }

    [Fact]
    public void Objects_are_found_by_name_tag_and_type_in_the_loaded_scenes()
    {
        GameObject a = null!, b = null!;
        host.Runtime.Batch(() =>
        {
            a = new GameObject("Panel");
            a.tag = "MainCamera";
            a.AddComponent<Camera>();
            b = new GameObject("Button", a.transform);
            b.AddComponent<Car>();
        });
        Assert.Same(a, GameObject.Find("Panel"));
        Assert.Same(b, GameObject.Find("Panel/Button"));
        Assert.Same(a, GameObject.FindWithTag("MainCamera"));
        Assert.Same(a.GetComponent<Camera>(), Camera.main);
        Assert.Same(b.GetComponent<Car>(), EngineObject.FindObjectOfType<Car>());
        Assert.Same(b.GetComponent<Car>(), a.GetComponentInChildren<Car>());
        // Only the parent is switched off, but its child's Car drops out of the default search
        // too. The host's own Find still returns inactive objects.
        a.SetActive(false);
        Assert.Null(GameObject.Find("Panel"));
        Assert.Null(EngineObject.FindObjectOfType<Car>());
        Assert.NotNull(EngineObject.FindObjectOfType<Car>(includeInactive: true));
        Assert.Same(a, host.Find("Panel"));
    }

    private sealed class Spawner : Component
    {
        public GameObject? Template;
        public GameObject? Spawned;
        /// <summary>
        /// Needs Template by the time it wakes, so it must be added in a builder that also sets the
        /// field.
        /// </summary>
        protected internal override void Awake() => Spawned = Instantiate(Template!);
    }

    private sealed class Flag : Component
    {
        public bool Woke, HadStart;
        protected internal override void Awake() => Woke = true;
        protected internal override void Start() => HadStart = true;
    }

    [Fact]
    public void A_copy_made_in_an_awake_during_a_scene_build_leaves_the_rest_of_the_scene_waking()
    {
        Flag later = null!;
        Spawner s = null!;
        host.Runtime.Scenes.Register(0, "s", () =>
        {
            var template = new GameObject("Template");
            template.AddComponent<Flag>();
            template.SetActive(false);
            s = new GameObject("Spawner").AddComponent<Spawner>();
            s.Template = template;
            // Created after the spawner, so it is still waiting to wake when the spawner's Awake
            // makes its copy. A copy that upset the list of waiting components would leave this
            // one asleep.
            later = new GameObject("Later").AddComponent<Flag>();
        });
        host.Runtime.Scenes.LoadNow(0);
        Assert.True(later.Woke);
        Assert.NotNull(s.Spawned);
        // The copy is inactive like its template, so its Flag wakes only now.
        s.Spawned!.SetActive(true);
        Assert.True(s.Spawned.GetComponent<Flag>()!.Woke);
        host.Step();
        Assert.True(later.HadStart);
    }
}
