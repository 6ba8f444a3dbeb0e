/*
 * Drives the canvas UI through a headless host and checks what the controls report. Tests build a
 * canvas and controls from GameObjects, then move the pointer either with Press and Release, which
 * set the next input and step one frame, or with the host's ClickAt and Click. Buttons from
 * MakeButton append their name to the shared clicks list, so its order and length show which
 * control got each click. The rich text and Text tests need no pointer and call the parser or the
 * component directly.
 */
using System.Numerics;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

public sealed class UiTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Filled by the listeners MakeButton adds. Tests compare the whole list where a click must add
    /// nothing, since an extra entry would show up there.
    /// </summary>
    private readonly List<string> clicks = new();

    public void Dispose() => host.Dispose();

    private Transform MakeCanvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        return go.transform;
    }

    private Button MakeButton(Transform parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var go = new GameObject(name, parent);
        // The first two arguments place the control as fractions of its parent, (0, 0) being the
        // top left and (1, 1) the bottom right, so y grows downwards here, unlike the camera's
        // viewport.
        go.AddComponent<RectTransform>().At(0, 0, w, h, x, y); // top-left corner at (x, y)
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Leaves the button down in NextInput, so later steps count as holding it until Release runs.
    /// The frame must be stepped, or the UI would not see the change.
    /// </summary>
    private void Press(Vector2 p) { host.NextInput.MousePosition = p; host.NextInput.MouseLeft = true; host.Step(); }
    private void Release(Vector2 p) { host.NextInput.MousePosition = p; host.NextInput.MouseLeft = false; host.Step(); }

    [Fact]
    public void The_top_most_control_under_the_pointer_gets_the_click()
    {
        host.Runtime.Batch(() =>
        {
            var c = MakeCanvas();
            // Below spans x 100 to 300 and y 100 to 200; Above spans 150 to 350 and 150 to 250.
            // They share only 150 to 300 by 150 to 200, which holds the first point.
            MakeButton(c, "Below", 100, 100);
            MakeButton(c, "Above", 150, 150); // later sibling: drawn on top
        });
        host.ClickAt(new Vector2(175, 175)); // both
        host.ClickAt(new Vector2(110, 110)); // only Below
        host.ClickAt(new Vector2(320, 240)); // only Above
        host.ClickAt(new Vector2(600, 600)); // nothing
        // Four clicks, three entries: the one on empty space reaches no button.
        Assert.Equal(new[] { "Above", "Below", "Above" }, clicks);
        // Below's centre (200, 150) lies under Above: a click by name refuses rather than press Above.
        var e = Assert.Throws<InvalidOperationException>(() => host.Click("Below"));
        Assert.Equal("'Below' is covered by 'Above'", e.Message);
        host.Click("Above");
        // Only one new entry, so the refused click by name pressed neither button.
        Assert.Equal(new[] { "Above", "Below", "Above", "Above" }, clicks);
    }

    [Fact]
    public void A_click_is_press_and_release_over_the_same_control()
    {
        host.Runtime.Batch(() =>
        {
            var c = MakeCanvas();
            MakeButton(c, "A", 0, 0);
            MakeButton(c, "B", 400, 0);
        });
        Press(new Vector2(50, 50));
        Assert.Empty(clicks); // a press alone is no click
        // A spans x 0 to 200 and B 400 to 600. Neither may fire here: A lost the release and B
        // never had the press.
        Release(new Vector2(450, 50)); // released over another control
        Press(new Vector2(450, 50));
        Release(new Vector2(700, 50)); // released over nothing
        Assert.Empty(clicks);
        // After two abandoned presses a normal one must still work, so no pressed state may linger
        // from them.
        Press(new Vector2(50, 50));
        host.NextInput.MousePosition = new Vector2(60, 60);
        host.Step(); // held and moved, still over A
        // The pointer moved between press and release, but what counts is the control under it,
        // not the exact point.
        Release(new Vector2(60, 60));
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void A_canvas_group_fades_its_children_and_can_block_input()
    {
        // The lambda passed to Batch assigns these, and the lines after it use them, so it has to
        // have run by the time Batch returns.
        CanvasGroup group = null!;
        Button b = null!, inert = null!;
        host.Runtime.Batch(() =>
        {
            var c = MakeCanvas();
            // Made before the panel, so it lies beneath it. It ends at x 600, which leaves nothing
            // under Inert at 700 to catch a press.
            MakeButton(c, "Under", 0, 0, 600, 600);
            var panel = new GameObject("Panel", c);
            panel.AddComponent<RectTransform>().Stretch();
            group = panel.AddComponent<CanvasGroup>();
            b = MakeButton(panel.transform, "InGroup", 0, 0);
            inert = MakeButton(c, "Inert", 700, 0);
            inert.interactable = false;
        });
        // The group's 0.5 multiplies the image's own alpha of 0.5 to give 0.25. Fading alone does
        // not stop the button taking the click.
        group.alpha = 0.5f;
        b.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.5f);
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal(new[] { "InGroup" }, clicks);
        Assert.Equal(0.25f, b.GetComponent<Image>()!.EffectiveAlpha, 5);

        group.blocksRaycasts = false; // the press falls through to the control below
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal("Under", clicks[^1]);

        group.blocksRaycasts = true;
        group.interactable = false; // caught by the group's control, which does nothing
        host.ClickAt(new Vector2(50, 50));
        host.ClickAt(new Vector2(750, 50)); // a control that is not interactable does nothing either
        Assert.Equal(new[] { "InGroup", "Under" }, clicks);
        // The button's own interactable flag is never touched in this test; its disabled state
        // comes from the group above it.
        Assert.Equal(SelectionState.Disabled, b.state);

        b.gameObject.SetActive(false); // inactive controls take no press
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal("Under", clicks[^1]);
    }

    [Fact]
    public void A_toggle_set_from_code_fires_once_on_a_change_and_never_without_one()
    {
        Toggle t = null!;
        GameObject check = null!;
        host.Runtime.Batch(() =>
        {
            var c = MakeCanvas();
            var go = new GameObject("Music", c);
            go.AddComponent<RectTransform>().At(0, 0, 100, 100, 0, 0);
            go.AddComponent<Image>();
            t = go.AddComponent<Toggle>();
            check = new GameObject("Check", go.transform);
            check.AddComponent<RectTransform>();
            // The toggle shows its state by switching this graphic's object on and off, which the
            // activeSelf check below relies on.
            t.graphic = check.AddComponent<Image>();
        });
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);

        // A new toggle starts on, so this assignment changes nothing and must stay silent.
        t.isOn = true; // already on
        Assert.Empty(seen);
        t.isOn = false;
        Assert.Equal(new[] { false }, seen);
        Assert.False(check.activeSelf);
        t.isOn = false;
        Assert.Equal(new[] { false }, seen);
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false }, seen);
        host.Click("Music"); // a click flips it and notifies
        // The second entry is false because the silent set had turned the toggle on; had it been
        // ignored, the click would have reported true.
        Assert.Equal(new[] { false, false }, seen);
        Assert.False(t.isOn);
    }

    [Fact]
    public void A_slider_clamps_rounds_and_notifies_only_on_change()
    {
        Slider s = null!;
        host.Runtime.Batch(() =>
        {
            var go = new GameObject("S", MakeCanvas());
            go.AddComponent<RectTransform>().At(0, 0, 100, 20, 0, 0);
            go.AddComponent<Image>(); // the bar takes the press
            s = go.AddComponent<Slider>();
        });
        // With a bar 100 wide and a range of 10, each unit takes 10 pixels. The listener is added
        // after this, so setting the range cannot add entries to seen.
        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = 3.4f;
        s.value = 3.2f;
        s.value = 99;
        host.ClickAt(new Vector2(52, 10)); // press on the bar sets it by position
        // Three notices from four changes: 3.4 rounds to 3, 3.2 rounds to the same 3 and is
        // silent, 99 clamps to 10, and the press at x 52 gives 5.2, rounded to 5.
        Assert.Equal(new[] { 3f, 10f, 5f }, seen);
    }

    /// <summary>
    /// Colours are written as red, green, blue, alpha, with FF for alpha when the tag gives none.
    /// Closing a nested tag returns to the enclosing value, an unclosed one lasts to the end, and a
    /// stray closing tag vanishes. Unknown tags or unusable values stay as text. In the BONUS row
    /// the Replace call turns the b after the exclamation mark into a dash, so that run is expected
    /// not to be bold.
    /// </summary>
    public static readonly TheoryData<string, string> RichTexts = new()
    {
        // text => runs as text|b|i|#colour|size, one per run
        { "plain", "plain|-|-|FFFFFFFF|20" },
        { "a<b>b</b>c", "a|-|-|FFFFFFFF|20 b|b|-|FFFFFFFF|20 c|-|-|FFFFFFFF|20" },
        { "<i>x</i>", "x|-|i|FFFFFFFF|20" },
        { "<b><i>x</i></b>", "x|b|i|FFFFFFFF|20" },
        { "<color=#FF0000>r</color>w", "r|-|-|FF0000FF|20 w|-|-|FFFFFFFF|20" },
        { "<color=#00FF0080>g</color>", "g|-|-|00FF0080|20" },
        { "<color=#FF0000>r<color=#0000FF>b</color>r</color>", "r|-|-|FF0000FF|20 b|-|-|0000FFFF|20 r|-|-|FF0000FF|20" },
        { "<size=40>big</size>n", "big|-|-|FFFFFFFF|40 n|-|-|FFFFFFFF|20" },
        { "x2 <b><size=30><color=#FFCC00>BONUS</color></size></b>!", "x2 |-|-|FFFFFFFF|20 BONUS|b|-|FFCC00FF|30 !|b|-|FFFFFFFF|20".Replace("!|b", "!|-") },
        { "a < b > c", "a < b > c|-|-|FFFFFFFF|20" },
        { "<u>u</u>", "<u>u</u>|-|-|FFFFFFFF|20" },
        { "<color=red>x", "<color=red>x|-|-|FFFFFFFF|20" },
        { "<size=0>x", "<size=0>x|-|-|FFFFFFFF|20" },
        { "<b>unclosed", "unclosed|b|-|FFFFFFFF|20" },
        { "</b>stray", "stray|-|-|FFFFFFFF|20" },
        { "end<", "end<|-|-|FFFFFFFF|20" },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void Rich_text_parses_the_subset_and_keeps_the_rest_literal(string text, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, 20, Color.white, false, runs);
        static string Hex(Color c) => $"{B(c.r)}{B(c.g)}{B(c.b)}{B(c.a)}";
        // Rounds, because a channel such as 128/255 may come back from float as just under 128 and
        // truncation would then print 7F.
        static string B(float v) => ((int)MathF.Round(v * 255)).ToString("X2");
        var got = string.Join(' ', runs.Select(r => $"{r.Text}|{(r.Bold ? "b" : "-")}|{(r.Italic ? "i" : "-")}|{Hex(r.Color)}|{r.Size}"));
        Assert.Equal(expected, got);
        // Strip and Parse must agree on what counts as a tag, so the text of the runs joined
        // together has to equal the stripped text.
        Assert.Equal(string.Concat(runs.Select(r => r.Text)), RichText.Strip(text));
    }

    [Fact]
    public void A_canvas_scales_its_reference_layout_to_the_window()
    {
        host.Runtime.App.screenWidth = 1920;
        host.Runtime.App.screenHeight = 1080;
        RectTransform centre = null!, corner = null!, fill = null!;
        host.Runtime.Batch(() =>
        {
            var c = MakeCanvas();
            // This At call replaces the placement MakeButton gave. At (0.5, 0.5) the control's own
            // centre sits on the canvas centre.
            centre = MakeButton(c, "Centre", 0, 0).rectTransform.At(0.5f, 0.5f, 200, 100);
            corner = MakeButton(c, "Corner", 0, 0).rectTransform.At(1, 1, 100, 50, -10, -10); // bottom-right, inset
            var f = new GameObject("Fill", c);
            fill = f.AddComponent<RectTransform>().Stretch(10, 20, 30, 40);
        });
        host.Step();
        // The scale here is 1.5: 200 by 100 becomes 300 by 150, and centring on (960, 540) puts
        // the corner at 960 - 150 and 540 - 75.
        Assert.Equal(new Rect(810, 465, 300, 150), centre.ScreenRect);
        // The inset of 10 scales to 15 as well, so the far edges lie at 1905 and 1065.
        Assert.Equal(new Rect(1905 - 150, 1065 - 75, 150, 75), corner.ScreenRect);
        // Stretch takes left, top, right and bottom margins: 10 and 20 scale to 15 and 30, the
        // widths lose (10 + 30) * 1.5 and the heights (20 + 40) * 1.5.
        Assert.Equal(new Rect(15, 30, 1920 - 60, 1080 - 90), fill.ScreenRect);
        // Clicks are in window pixels. In unscaled layout units the button would end at x 740 and
        // this point would miss it.
        host.ClickAt(new System.Numerics.Vector2(960, 540));
        Assert.Equal(new[] { "Centre" }, clicks);
    }

    /// <summary>
    /// A text set from characters reads back the same as one set from a string, and its version (the
    /// renderer's cue to lay it out again) moves only when what it shows changes.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("", "42", true)]
    [InlineData("42", "42", false)]
    [InlineData("42", "43", true)]
    [InlineData("42", "4", true)]
    [InlineData("short", "a read-out longer than the widget's first buffer of thirty-two characters", true)]
    public void Characters_set_into_a_text_read_back_and_move_its_version_only_on_change(string first, string second, bool moves)
    {
        var t = new GameObject("Label").AddComponent<Text>();
        t.SetText(first);
        // Read after the first text is set, so only the second set is measured.
        int v = t.version;
        // The row from 42 to 4 needs the length compared too, as the shorter text matches the
        // start of the longer one.
        t.SetText(second.AsSpan());
        Assert.Equal(moves, t.version != v);
        Assert.Equal(second, t.text);
        Assert.True(t.chars.SequenceEqual(second));

        // A string of the same characters is no change either; another string is.
        v = t.version;
        // For non-empty text this is a separate string object, so the check must compare
        // characters, not references.
        t.text = new string(second.AsSpan());
        Assert.Equal(v, t.version);
        t.text = second + "!";
        Assert.NotEqual(v, t.version);
        Assert.Equal(second + "!", t.text);
        // Goes back to characters after a string was assigned; the text read next must not be the
        // earlier string.
        t.SetText(second);
        Assert.Equal(second, t.text);
    }
}
