using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

/// <summary>The binding table: saved bindings, what it refuses, and keys that press another key.</summary>
public sealed class InputBindingsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private InputBindings Binds => InputBindings.Of(host.Runtime);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("Key", "K", KeyCode.K)]               // a saved key is taken
    [InlineData("Key", "Banana", KeyCode.W)]          // not a key name: the default stays
    [InlineData("Key", "JoystickA", KeyCode.W)]       // a pad button in a key slot is refused
    [InlineData("Pad", "JoystickY", KeyCode.JoystickY)]
    [InlineData("Pad", "Q", KeyCode.JoystickX)]       // a key in the pad slot is refused
    [InlineData("Alt", "None", KeyCode.None)]         // a slot the player cleared stays clear
    public void Saved_bindings_are_read_when_the_action_joins_and_damaged_ones_ignored(string slot, string saved, KeyCode want)
    {
        host.Runtime.Prefs.SetString("Bind_Go_" + slot, saved);
        Binds.Define(new BindingDef("Go", "Go", "Driving", KeyCode.W, KeyCode.UpArrow, KeyCode.JoystickX));
        Assert.Equal(want, Binds.Get("Go", Enum.Parse<BindingSlot>(slot)));
    }

    [Fact]
    public void The_first_definition_of_an_id_wins_and_a_key_in_two_actions_is_a_conflict()
    {
        Binds.Define(new BindingDef("Go", "Go", "Driving", KeyCode.W));
        Binds.Define(new BindingDef("Go", "Other", "Driving", KeyCode.Q));
        Binds.Define(new BindingDef("Stop", "Stop", "Driving", KeyCode.S));
        Assert.Equal(KeyCode.W, Binds.Get("Go", BindingSlot.Key));
        Assert.Null(Binds.ConflictOf("Go", BindingSlot.Key));
        Assert.True(Binds.Set("Stop", BindingSlot.Alt, KeyCode.W));
        Assert.Equal("Stop", Binds.ConflictOf("Go", BindingSlot.Key));
        Assert.Equal("Go", Binds.ConflictOf("Stop", BindingSlot.Alt));
        Assert.False(Binds.Set("Stop", BindingSlot.Pad, KeyCode.E), "a key is not a pad button");
        Assert.False(Binds.Set("Nowhere", BindingSlot.Key, KeyCode.E));
    }

    [Fact]
    public void A_binding_aliased_to_a_key_presses_it_held_and_tapped()
    {
        Binds.Define(new BindingDef("Back", "Back", "Interface", KeyCode.Escape, KeyCode.None, KeyCode.JoystickStart));
        Binds.AliasTo("Back", KeyCode.Escape);
        var input = host.Runtime.Input;
        host.Hold(KeyCode.JoystickStart);
        host.Step();
        Assert.True(input.GetKeyDown(KeyCode.Escape) && input.GetKey(KeyCode.Escape));
        host.Step();
        Assert.True(input.GetKey(KeyCode.Escape) && !input.GetKeyDown(KeyCode.Escape));
        host.Release(KeyCode.JoystickStart);
        host.Step();
        Assert.True(input.GetKeyUp(KeyCode.Escape) && !input.GetKey(KeyCode.Escape));
        // A press and release between two frames still counts once.
        host.NextInput.Tapped.Add(KeyCode.JoystickStart);
        host.Step();
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        host.Step();
        Assert.True(input.GetKeyUp(KeyCode.Escape));
        // Rebinding moves the alias with it.
        Binds.Set("Back", BindingSlot.Pad, KeyCode.JoystickY);
        host.Hold(KeyCode.JoystickStart);
        host.Step();
        Assert.False(input.GetKey(KeyCode.Escape));
    }
}
