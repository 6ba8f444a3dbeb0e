/*
 * Checks the two text readers of the automation: InputScript, which turns a script into a list of
 * commands, and LaunchOptions, which turns command-line arguments into settings. Both work on
 * strings alone here, so no host or window is started. Good input is compared field by field, and
 * bad input must throw a FormatException. Script errors must also begin with the file name and
 * line number, so that a mistake can be found from the message.
 */
using Pollentide.Engine.Automation;

namespace Pollentide.Desktop.Tests;

/// <summary>Reading input scripts and command lines: what is accepted, and that a mistake names its line.</summary>
public sealed class ScriptParsingTests
{
    /// <summary>
    /// Results are checked by position, so a command inserted in the middle of the script shifts
    /// the indexes below it. The script has 22 lines but yields 21 commands, because the opening
    /// comment line produces none.
    /// </summary>
    [Fact]
    public void Every_command_of_the_contract_is_read()
    {
        var s = InputScript.Parse("""
            # a comment line
            wait 0.5
            key Escape
            down W   # trailing comment
            up W
            hold Space 1.25
            click StartGame
            click CurrentPanel(1)
            clickat 640 360
            drag 10 20 30 40 0.5
            screenshot shots/a.png
            expect-scene 1
            expect-active ExitPanel
            expect-inactive ExitPanel
            expect-text "Coins: #5"
            expect-pref int GameScore 250
            expect-pref float Sensitivity 0.75
            expect-pref string Name "Two words"
            expect-log "Taking screenshot to "
            warp MissionTrigger_3
            drive-to FuelStation 40.5
            quit
            """, "t.txt");
        Assert.Equal(21, s.Commands.Count);
        Assert.Equal(ScriptOp.Wait, s.Commands[0].Op);
        Assert.Equal(0.5f, s.Commands[0].Numbers[0]);
        Assert.Equal(KeyCode.Escape, s.Commands[1].Key);
        Assert.Equal(KeyCode.W, s.Commands[2].Key);
        Assert.Equal(1.25f, s.Commands[4].Numbers[0]);
        // Parentheses belong to the name even without quotes.
        Assert.Equal("CurrentPanel(1)", s.Commands[6].Text);
        Assert.Equal(new[] { 10f, 20f, 30f, 40f, 0.5f }, s.Commands[8].Numbers);
        // A # inside quotes is text, while the one after "down W" starts a comment.
        Assert.Equal("Coins: #5", s.Commands[13].Text);
        // Args keeps the type, name and value apart; the quotes are gone and the space between the
        // words stays.
        Assert.Equal(new[] { "string", "Name", "Two words" }, s.Commands[16].Args);
        Assert.Equal(ScriptOp.DriveTo, s.Commands[19].Op);
        Assert.Equal("FuelStation", s.Commands[19].Text);
        Assert.Equal(40.5f, s.Commands[19].Numbers[0]);
        Assert.Equal(ScriptOp.Quit, s.Commands[20].Op);
        Assert.Equal(22, s.Commands[20].Line);
    }

    /// <summary>
    /// The names are not simply the enum's own: "up" gives UpArrow, "Enter" gives Return and the
    /// digit "3" gives Alpha3.
    /// </summary>
    [Theory]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("W", KeyCode.W)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("Left", KeyCode.LeftArrow)]
    [InlineData("F11", KeyCode.F11)]
    [InlineData("Space", KeyCode.Space)]
    [InlineData("Enter", KeyCode.Return)]
    [InlineData("3", KeyCode.Alpha3)]
    [InlineData("JoystickA", KeyCode.JoystickA)]
    public void Key_names(string name, KeyCode code) => Assert.Equal(code, InputScript.ParseKey(name));

    [Theory]
    [InlineData("wait", "2", "wait takes 1 argument, got 0")]
    [InlineData("wait -1", "2", "must not be negative")]
    [InlineData("key Banana", "2", "unknown key 'Banana'")]
    [InlineData("key 12", "2", "unknown key '12'")]
    [InlineData("jump 3", "2", "unknown command 'jump'")]
    [InlineData("expect-text \"open", "2", "unclosed quote")]
    [InlineData("expect-pref bool A 1", "2", "type must be int, float or string")]
    [InlineData("expect-pref int A x", "2", "'x' is not an int")]
    [InlineData("drag 1 2 3 4", "2", "drag takes 5 arguments")]
    [InlineData("expect-scene menu", "2", "not a build index")]
    [InlineData("mouse-down middle", "2", "the button is left or right")]
    [InlineData("pad 0 0 0", "2", "pad takes 4 arguments")]
    [InlineData("expect-pose Car 1 2 3", "2", "expect-pose takes 7 arguments")]
    [InlineData("drive-to KEY", "2", "drive-to takes 2 arguments, got 1")]
    [InlineData("drive-to KEY soon", "2", "'soon' is not a number")]
    public void A_bad_line_is_refused_with_its_number(string line, string number, string why)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("wait 1\n" + line, "s.txt"));
        Assert.StartsWith($"s.txt:{number}: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// A preference is type:name=value, cut at the first equals sign after the name, so
    /// "string:Name=a=b" keeps "a=b" as its value. Paths come back absolute, here resolved against
    /// the working directory.
    /// </summary>
    [Fact]
    public void Options_are_read()
    {
        var o = LaunchOptions.Parse(new[]
        {
            "--data-dir", "d", "--set-pref", "int:GameScore=250", "--set-pref", "string:Name=a=b", "--set-pref", "float:S=0.5",
            "--feed-url", "http://127.0.0.1:1/ad/1.json", "--scene", "showroom", "--frames", "12", "--screenshot", "x.png",
            "--script", "s.txt", "--realtime",
        });
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(new PrefSeed("int", "GameScore", "250"), o.Prefs[0]);
        Assert.Equal(new PrefSeed("string", "Name", "a=b"), o.Prefs[1]);
        Assert.Equal("http://127.0.0.1:1/ad/1.json", o.FeedUrl);
        Assert.Equal("showroom", o.Scene);
        Assert.Equal(12, o.Frames);
        Assert.True(Path.IsPathRooted(o.Screenshot));
        Assert.True(Path.IsPathRooted(o.Script));
        Assert.True(o.Realtime);
    }

    /// <summary>
    /// Known options come with a value that must be refused: zero or non-numeric frames, a value
    /// that does not fit its type, an unsupported or missing type, an empty name. The last row has
    /// an unknown option instead.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--set-pref", "int:A=x")]
    [InlineData("--set-pref", "bool:A=1")]
    [InlineData("--set-pref", "GameScore=1")]
    [InlineData("--set-pref", "int:=1")]
    [InlineData("--bogus", "1")]
    public void Bad_options_are_refused(string option, string value) =>
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { option, value }));

    /// <summary>
    /// The option is the last argument, so there is nothing after it to read as its value.
    /// </summary>
    [Fact]
    public void An_option_without_its_value_is_refused()
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { "--scene" }));
        Assert.Contains("--scene needs a value", e.Message);
    }
}
