/*
 * Exercises small scene behaviours headlessly: a test builds a few objects, steps simulated frames
 * and asserts on the state left behind. Most go through Host, which runs the build action as one
 * batch, so the captured locals are filled by the time it returns. Frame times are chosen per
 * test, and the expected counts, angles and alpha values follow from them.
 * Audio_Listener_.AudioListener_obj, Audio_Manager.instance and TrafficSystem.Instance are static
 * and outlive a host, so the tests that depend on them clear them first.
 */
using Pollentide.Game.Effects;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Tests.Effects;

public sealed class SmallBehaviourTests
{
    /// <summary>
    /// Frame time is set before the build, so even the first frame has the length the test asked
    /// for. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Host(Action build, float frame = 1f / 60f)
    {
        var host = new HeadlessHost { FrameTime = frame };
        host.Runtime.Batch(build);
        return host;
    }

    [Fact]
    public void OnAudio_false_freezes_and_silences_and_Called_Now_undoes_both_on_the_next_frame()
    {
        Audio_Listener_.AudioListener_obj = null; // another test's town may have left one
        // The null! locals are assigned inside the build action, which has finished when Host
        // returns.
        Audio_Listener_ sw = null!;
        AudioSource music = null!, engine = null!;
        ListenerPoint ear = null!;
        using var host = Host(() =>
        {
            ear = new GameObject("Main Camera").AddComponent<ListenerPoint>();
            music = new GameObject("Music").AddComponent<AudioSource>();
            engine = new GameObject("Engine").AddComponent<AudioSource>();
            var off = new GameObject("Off").AddComponent<AudioSource>();
            off.gameObject.SetActive(false); // not collected: it was not active at the start
            sw = new GameObject("Audio_Listener_").AddComponent<Audio_Listener_>();
            sw.Audio_Listener = ear;
        });
        host.RunFrames(1);
        Assert.Same(sw, Audio_Listener_.AudioListener_obj);
        // The comparison is ordered: the sources must be listed in creation order, and the
        // inactive one must be missing.
        Assert.Equal(new[] { music, engine }, sw.Audio_Sources_arry);

        // Takes effect inside the call; no frame runs before the assertions below.
        sw.OnAudio(false);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(ear.enabled);
        Assert.True(AudioListener.pause);
        Assert.All(sw.Audio_Sources_arry, s => Assert.True(s.mute && !s.enabled));

        // The flag is only picked up when a frame runs. Time.timeScale is 0 at this point, so the
        // undo must not depend on scaled time moving on.
        sw.Called_Now = true;
        host.RunFrames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(sw.Check_bool && ear.enabled && !AudioListener.pause);
        Assert.All(sw.Audio_Sources_arry, s => Assert.True(!s.mute && s.enabled));
        // Drops the static reference to an object whose host is about to be disposed, so a later
        // test does not meet it.
        Audio_Listener_.AudioListener_obj = null;
    }

    [Fact]
    public void A_second_sound_effect_player_removes_its_own_object_and_the_first_plays_on()
    {
        // Must be empty before the build, or the first player would find the place taken and count
        // as the second.
        Audio_Manager.instance = null;
        Audio_Manager first = null!, second = null!;
        using var host = Host(() =>
        {
            var go = new GameObject("Audio_Manager");
            first = go.AddComponent<Audio_Manager>();
            first.efxSource = go.AddComponent<AudioSource>();
        });
        // A batch of its own, so the first player has already claimed the instance when the second
        // arrives.
        host.Runtime.Batch(() => second = new GameObject("Audio_Manager 2").AddComponent<Audio_Manager>());
        host.RunFrames(1);
        Assert.Same(first, Audio_Manager.instance);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Equal(0.5f, AudioListener.volume);

        var clips = new[] { new AudioClip("a", new float[8000], 8000), new AudioClip("b", new float[8000], 8000) };
        // Clip and pitch are chosen at random, so one call could pass by luck; fifty calls test
        // the range of 5 percent either way far better.
        for (int i = 0; i < 50; i++)
        {
            first.RandomizeSfx(clips);
            Assert.Contains(first.efxSource!.clip, clips);
            Assert.InRange(first.efxSource.pitch, 0.95f, 1.05f);
            Assert.True(first.efxSource.isPlaying);
        }
        // One given clip leaves nothing to chance, so the exact object is expected.
        first.PlaySinge(clips[1]);
        Assert.Same(clips[1], first.efxSource!.clip);
        Audio_Manager.instance = null;
    }

    [Fact]
    public void A_switched_off_sound_stays_off_when_the_sound_effect_player_arrives()
    {
        using var host = new HeadlessHost();
        Audio_Manager.instance = null;
        // Zeroed once the host exists and before the player is added, because the player must find
        // the sound already off. Otherwise it sets 0.5, as the test above expects.
        AudioListener.volume = 0;
        host.Runtime.Batch(() => new GameObject("Audio_Manager").AddComponent<Audio_Manager>());
        // No frame has run: the player has made its decision by the end of the batch.
        Assert.Equal(0f, AudioListener.volume);
        Audio_Manager.instance = null;
    }

    [Fact]
    public void The_typewriter_types_one_character_a_tick_and_starts_again_when_switched_back_on()
    {
        const string line = "Deliver the parcel to the quay"; // 30 characters
        SimpleTextSFX typer = null!;
        Text text = null!;
        AudioSource click = null!;
        using var host = Host(() =>
        {
            var go = new GameObject("Description");
            // Kept inactive while it is wired up, because the typer begins as soon as it is
            // switched on and needs its text field and click source by then.
            go.SetActive(false);
            text = go.AddComponent<Text>();
            text.text = line;
            click = go.AddComponent<AudioSource>();
            click.clip = new AudioClip("click", new float[80], 8000);
            typer = go.AddComponent<SimpleTextSFX>();
            typer.inputText_Field = text;
            typer.Text_soundClip = click;
        }, 0.01f);
        typer.gameObject.SetActive(true);
        // The first character appears on activation itself, before any frame.
        Assert.Equal("D", text.text);
        // With a tick of 0.1 s, 1.45 s holds 14 ticks, which with the first character makes 15.
        // Stopping half way between two ticks keeps rounding in the summed frame times from
        // changing the count.
        host.RunSeconds(1.45f);
        Assert.Equal(line[..15], text.text);
        // The field shows just 15 characters at this moment, so the restart has to work from a
        // full line the typer kept, not from what is on screen.
        typer.gameObject.SetActive(false);
        typer.gameObject.SetActive(true); // from the top again
        Assert.Equal("D", text.text);
        // Read after the restart has already clicked for the D, so the difference counts the 29
        // later characters.
        int before = click.PlayVersion;
        // 28 ticks fit into 2.85 s, giving 29 of the 30 characters; the next 0.1 s brings the last
        // one.
        host.RunSeconds(2.85f);
        Assert.NotEqual(line, text.text);
        host.RunSeconds(0.1f);
        Assert.Equal(line, text.text);
        Assert.Equal(29, click.PlayVersion - before); // the first click came with the first character
        // A second past the end shows that the finished line stays put and does not begin again.
        host.RunSeconds(1);
        Assert.Equal(line, text.text);
    }

    [Fact]
    public void The_fader_shows_its_full_colour_on_whole_seconds_and_the_faded_one_half_way()
    {
        Text text = null!;
        using var host = Host(() =>
        {
            text = new GameObject("Loading").AddComponent<Text>();
            text.color = new Color(1, 0.8f, 0.2f, 1);
            text.gameObject.AddComponent<TextFader>();
        }, 0.05f);
        for (int i = 1; i <= 6; i++)
        {
            host.RunFrames(10); // 0.5 s
            // Odd rounds end at 0.5, 1.5 and 2.5 s, where alpha is at its low of 0.5; even rounds
            // end on whole seconds, where it is back at 1.
            Assert.Equal(i % 2 == 0 ? 1f : 0.5f, text.color.a, 3);
            // The fade moves alpha and leaves the green channel as it was set.
            Assert.Equal(0.8f, text.color.g, 3);
        }
    }

    /// <summary>
    /// Rows start from (1, 2, 3), and values are used up in the order of the named axes, not by
    /// axis position: XZ with 7 and 8 puts the second value into Z, giving (7, 2, 8). An undefined
    /// enum value such as 42 changes nothing.
    /// </summary>
    public static TheoryData<Useful.ElemName, float[], Vector3> Modified => new()
    {
        { Useful.ElemName.X, new[] { 7f }, new Vector3(7, 2, 3) },
        { Useful.ElemName.Y, new[] { 7f }, new Vector3(1, 7, 3) },
        { Useful.ElemName.Z, new[] { 7f }, new Vector3(1, 2, 7) },
        { Useful.ElemName.XY, new[] { 7f, 8f }, new Vector3(7, 8, 3) },
        { Useful.ElemName.XZ, new[] { 7f, 8f }, new Vector3(7, 2, 8) },
        { Useful.ElemName.YZ, new[] { 7f, 8f }, new Vector3(1, 7, 8) },
        { Useful.ElemName.XYZ, new[] { 7f, 8f, 9f }, new Vector3(7, 8, 9) },
        { (Useful.ElemName)42, new[] { 7f, 8f, 9f }, new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Modified))]
    public void ModifyVector3_replaces_the_named_components_in_order(Useful.ElemName which, float[] vals, Vector3 expected)
    {
        // The same row is checked twice, first on the returned vector and then through a
        // transform's local position, so both entry points must agree.
        Assert.Equal(expected, Useful.ModifyVector3(new Vector3(1, 2, 3), which, vals));
        using var host = new HeadlessHost();
        var t = new GameObject("Arrow").transform;
        t.localPosition = new Vector3(1, 2, 3);
        Useful.ChangeTransformLocalPos(t, which, vals);
        Assert.Equal(expected, t.localPosition);
    }

    [Fact]
    public void Moving_the_arrow_every_frame_through_the_vector_helper_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("Arrow").transform;
        // A first call before the count starts, so that one-time costs of running this path are
        // not charged to the loop.
        Useful.ChangeTransformLocalPos(t, Useful.ElemName.XY, 0, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // An array made per call to carry the two values would show up in the byte count. The last
        // pass has i = 999, hence (999, -999, 0) with z untouched.
        for (int i = 0; i < 1000; i++) Useful.ChangeTransformLocalPos(t, Useful.ElemName.XY, i, -i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new Vector3(999, -999, 0), t.localPosition);
    }

    [Fact]
    public void Render_limits_are_set_per_layer_by_name_with_the_last_entry_winning()
    {
        Camera cam = null!;
        using var host = Host(() =>
        {
            var go = new GameObject("Main Camera");
            // Inactive until the list is filled, so that the component finds both entries when it
            // wakes.
            go.SetActive(false);
            cam = go.AddComponent<Camera>();
            var limits = go.AddComponent<LimitRenderDistance>();
            limits.RenderLimitData.Add(new LayerRenderLimitData { LayerName = "Props", RenderDistance = 100 });
            // Same layer as the entry before, so 300 has to replace 100.
            limits.RenderLimitData.Add(new LayerRenderLimitData { LayerName = "Props", RenderDistance = 300 });
            go.SetActive(true);
            // Has no Camera, which must give exactly one error entry that names the object.
            new GameObject("NotACamera").AddComponent<LimitRenderDistance>();
        });
        // Goes through the 32 layers: the ones not listed must stay at 0.
        for (int layer = 0; layer < 32; layer++)
            Assert.Equal(layer == LayerMask.NameToLayer("Props") ? 300f : 0f, cam.layerCullDistances[layer]);
        Assert.Single(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(LimitRenderDistance.NotOnCameraMessage) && e.Text.Contains("NotACamera"));
    }

    [Fact]
    public void Rotators_turn_at_their_rates_and_the_sky_keeps_the_cameras_rotation()
    {
        Transform coin = null!, table = null!, sky = null!, cam = null!;
        using var host = Host(() =>
        {
            coin = new GameObject("Coin").transform;
            coin.gameObject.AddComponent<Rotate>().speed = 1; // the scene's value is replaced by 5
            var turntable = new GameObject("Turntable");
            turntable.transform.position = new Vector3(3, 0, 3);
            table = turntable.transform;
            var spin = new GameObject("Spinner").AddComponent<Spining>();
            // The spinner turns another object than its own, so the rotation is read from the
            // turntable.
            spin.spiningObject = turntable;
            spin.speed = 2;
            // A bare transform with this name is enough for the sky to follow; no Camera component
            // is needed.
            cam = new GameObject("Main Camera").transform;
            sky = new GameObject("Sky").transform;
            sky.gameObject.AddComponent<RealSky>();
        }, 0.1f);
        // Turned after the build, so the sky must pick the rotation up while frames run.
        cam.rotation = MathEx.Euler(10, 70, 0);
        host.RunFrames(4);
        // A vector along Z is left where it was, which shows that the coin turns about its Z axis;
        // the angle below could not tell one axis from another.
        Assert.Equal(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitZ, coin.rotation), new Near());
        Assert.Equal(90f, MathEx.Angle(Quaternion.Identity, coin.rotation), 1); // 225 degrees a second for 0.4 s
        // Four frames of 2 degrees make 8. Scaled by the 0.1 s frame time it would be 0.8.
        Assert.Equal(8f, MathEx.Angle(Quaternion.Identity, table.rotation), 1); // 2 degrees a frame, whatever the frame time
        // Off the world origin on purpose: turning about the origin would move the table, turning
        // in place does not.
        Assert.Equal(new Vector3(3, 0, 3), table.position, new Near());
        Assert.Equal(0f, MathEx.Angle(cam.rotation, sky.rotation), 2);
    }

    [Fact]
    public void A_sky_without_a_main_camera_stays_as_it_is()
    {
        Transform sky = null!;
        using var host = Host(() =>
        {
            sky = new GameObject("Sky").transform;
            sky.rotation = MathEx.Euler(0, 30, 0);
            sky.gameObject.AddComponent<RealSky>();
        });
        // With nothing to follow, the frames must neither throw nor reset the sky; it keeps its 30
        // degrees.
        host.RunFrames(3);
        Assert.Equal(0f, MathEx.Angle(MathEx.Euler(0, 30, 0), sky.rotation), 2);
    }

    [Fact]
    public void The_prop_group_hides_and_shows_its_active_props_without_touching_their_physics()
    {
        UnfreezeManager group = null!;
        GameObject cone = null!, parked = null!;
        using var host = Host(() =>
        {
            var yard = new GameObject("PropsYard");
            group = yard.AddComponent<UnfreezeManager>();
            cone = new GameObject("Cone", yard.transform);
            cone.AddComponent<MeshRenderer>();
            cone.AddComponent<BoxCollider>();
            cone.AddComponent<Rigidbody>();
            cone.AddComponent<PhysicsProp>();
            parked = new GameObject("Parked", yard.transform);
            parked.AddComponent<MeshRenderer>();
            parked.AddComponent<PhysicsProp>();
            // Switched off before the list is made, which keeps it out of the group.
            parked.SetActive(false);
        });
        Assert.Same(group, UnfreezeManager.Instance);
        // The list is a snapshot taken by this call; hiding and showing work through it.
        group.PopulateList();
        Assert.Equal(new[] { cone.GetComponent<PhysicsProp>() }, group.UnfreezeRigidbodies);
        group.HideAllPhysicalObjects();
        Assert.False(cone.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(cone.GetComponent<BoxCollider>()!.enabled && cone.GetComponent<Rigidbody>()!.enabled);
        // The parked prop is not in the list, so hiding the group passes it by and its renderer
        // stays enabled.
        Assert.True(parked.GetComponent<MeshRenderer>()!.enabled);
        group.ShowAllPhysicalObjects();
        Assert.True(cone.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void The_navigation_car_heads_for_its_point_and_follows_it_when_it_moves()
    {
        TrafficSystem.Instance = null; // no lanes: the agent drives straight there
        NavAgent agent = null!;
        Transform point = null!;
        using var host = Host(() =>
        {
            point = new GameObject("Destination").transform;
            point.position = new Vector3(0, 0, 30);
            var van = new GameObject("Van");
            agent = van.AddComponent<NavAgent>();
            van.AddComponent<AI_CarMovement>().Desination_point = point;
        });
        host.RunFrames(1);
        Assert.Equal(new Vector3(0, 0, 30), agent.Destination);
        // The point moves after the van has set off, so the destination has to be read again while
        // driving and not just at the start.
        point.position = new Vector3(20, 0, 0);
        host.RunFrames(1);
        Assert.Equal(new Vector3(20, 0, 0), agent.Destination);
        // About 20 m to cover, so the van must average close to 5 m/s to end within 1 m of the
        // point.
        host.RunSeconds(4);
        Assert.True(Vector3.Distance(agent.transform.position, point.position) < 1, "the van did not arrive");
    }

    [Fact]
    public void A_shortcut_key_clicks_its_button_only_when_a_tap_could()
    {
        int clicks = 0;
        Button button = null!;
        // The key must obey the same conditions as a tap, so the button gets a canvas, a rectangle
        // and an image as it would on a real screen.
        using var host = Host(() =>
        {
            var canvas = new GameObject("HUD");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var go = new GameObject("ResetCar", canvas.transform);
            go.AddComponent<RectTransform>().At(0.5f, 0.5f, 60, 60);
            go.AddComponent<Image>();
            button = go.AddComponent<Button>();
            button.onClick.AddListener(() => clicks++);
            go.AddComponent<RunButton>().keyPress = KeyCode.R;
        });
        host.Tap(KeyCode.R);
        host.RunFrames(2);
        Assert.Equal(1, clicks);
        host.Hold(KeyCode.R);
        host.RunFrames(5); // held: one press, one click
        host.Release(KeyCode.R);
        host.RunFrames(1);
        Assert.Equal(2, clicks);
        // Two blocked cases follow, one at a time: not interactable, then inactive. The button is
        // made interactable again before it is hidden, so that the second tap is refused for being
        // hidden alone. The count stays at 2.
        button.interactable = false;
        host.Tap(KeyCode.R);
        host.RunFrames(2);
        button.interactable = true;
        button.gameObject.SetActive(false);
        host.Tap(KeyCode.R);
        host.RunFrames(2);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The scheme decides: a local http address with a port opens, while file, javascript and text
    /// that is no address at all do not.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/pollentide", true)]
    [InlineData("http://127.0.0.1:8089/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    public void A_link_opens_only_http_and_https_addresses(string url, bool opened)
    {
        OpenURL link = null!;
        using var host = Host(() => link = new GameObject("Website").AddComponent<OpenURL>());
        link.OpenTab(url);
        // The host keeps a list of what was opened, so a refusal shows as an empty list.
        Assert.Equal(opened ? 1 : 0, host.Opened.Opened.Count);
    }

    [Fact]
    public void The_body_colour_finds_its_material_slot_by_text_form_and_is_applied_every_frame()
    {
        CarColor paint = null!;
        Material body = null!;
        using var host = Host(() =>
        {
            body = new Material("Taxi body paint (yellow)", Color.white);
            var car = new GameObject("Taxi");
            car.AddComponent<MeshRenderer>().sharedMaterial = body;
            paint = car.AddComponent<CarColor>();
            // A second Material object with the same name: comparing references would find no
            // slot, comparing text forms finds slot 0.
            paint.car_main_color = new Material("Taxi body paint (yellow)", Color.white);
            paint.car_color = new Color(1, 0.8f, 0.1f, 1);
        });
        host.RunFrames(1);
        Assert.Equal(0, paint.mat_index);
        Assert.Equal(new Color(1, 0.8f, 0.1f, 1), body.color);
        body.color = Color.red; // anything else that paints it is overruled next frame
        host.RunFrames(1);
        Assert.Equal(new Color(1, 0.8f, 0.1f, 1), body.color);
        // The form is the name followed by " (Material) ", trailing space included, and brackets
        // inside the name are kept.
        Assert.Equal("Taxi body paint (yellow) (Material) ", CarColor.TextForm(body));
    }

    /// <summary>
    /// Compares positions to within a millimetre, since rotations leave small float errors.
    /// </summary>
    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// can guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
