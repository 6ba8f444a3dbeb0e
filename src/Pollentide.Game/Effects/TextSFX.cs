namespace Pollentide.Game.Effects;

/// <summary>Types its label's text out with a key click each, from the moment the label is shown.</summary>
public sealed class TextSFX : Typewriter
{
    public TextSFX() : base(0.03f) { }

    protected override void FindField() => inputText_Field ??= GetComponent<Text>();
}
