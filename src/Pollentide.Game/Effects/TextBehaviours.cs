namespace Pollentide.Game.Effects;

/// <summary>Types its text widget's text out with a click, from the first character every time its object is switched on.</summary>
public sealed class SimpleTextSFX : Typewriter
{
    public SimpleTextSFX() : base(0.1f) { }
}

/// <summary>Pulses its text between full colour and half transparent, once a second.</summary>
public sealed class TextFader : Component
{
    public Text? gText;
    public Color startColor;
    public Color fadedColor;

    protected override void Start()
    {
        gText = GetComponent<Text>();
        if (gText is null) return;
        startColor = gText.color;
        fadedColor = startColor.WithAlpha(0.5f);
    }

    protected override void Update()
    {
        if (gText is null) return;
        float t = MathEx.PingPong(2 * Time.time, 1);
        gText.color = Color.Lerp(startColor, fadedColor, t);
    }
}
