using Pollentide.Engine;
using Pollentide.Engine.Automation;

namespace Pollentide.Engine.Tests;

/// <summary>The executable's headless run: a script between frames sees the screen as the last frame left it.</summary>
public sealed class HeadlessLoopTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // Shows its panel in the frames the key is held, hides it in the others.
    private sealed class ShowWhileHeld : Component
    {
        public GameObject? Panel;
        protected internal override void Update() => Panel!.SetActive(Input.GetKey(KeyCode.Space));
    }

    private int Run(string script, out string? failure)
    {
        var rt = host.Runtime;
        rt.Batch(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var panel = new GameObject("Go", canvas.transform);
            panel.AddComponent<RectTransform>().At(0, 0, 200, 100, 100, 100);
            panel.AddComponent<Image>();
            panel.AddComponent<Button>();
            var label = new GameObject("Label", panel.transform);
            label.AddComponent<RectTransform>().At(0, 0, 200, 100, 0, 0);
            label.AddComponent<Text>().text = "GO";
            panel.SetActive(false);
            new GameObject("Switch").AddComponent<ShowWhileHeld>().Panel = panel;
        });
        var loop = new HeadlessLoop(rt) { Script = new ScriptRunner(rt, InputScript.Parse(script, "t.txt")) };
        int code = loop.Run();
        failure = loop.Failure;
        return code;
    }

    [Theory]
    // The panel appears in the frame just run, after that frame's pointer pass laid the screen out.
    [InlineData("wait 0.1\ndown Space\nwait 0.016\nexpect-text \"GO\"\nclick Go\nquit\n", null)]
    // And leaves in it: the script must not find it there any more.
    [InlineData("down Space\nwait 0.1\nup Space\nwait 0.016\nexpect-text \"GO\"\n", "t.txt:5: expect-text \"GO\": no visible text contains it")]
    [InlineData("down Space\nwait 0.1\nup Space\nwait 0.016\nclick Go\n", "t.txt:5: click Go: no visible control named 'Go'")]
    public void A_script_sees_what_the_last_frame_showed_or_hid(string script, string? failure)
    {
        int code = Run(script, out var why);
        Assert.Equal(failure, why);
        Assert.Equal(failure is null ? 0 : 1, code);
    }
}
