namespace Pollentide.Game.Effects;

/// <summary>
/// Types its text widget's text out one character every <see cref="Speed"/> seconds with a click, from
/// the first character every time its object is switched on.
/// </summary>
public sealed class SimpleTextSFX : Component
{
    public string inputText = "";
    public string temp_text = "";
    public string OrignalString = "";
    public Text? inputText_Field;
    public AudioSource? Text_soundClip;
    public float Speed = 0.1f;
    public int index;
    public bool String_saved;

    protected override void OnEnable() => MyStart();

    public void MyStart()
    {
        if (String_saved) temp_text = OrignalString;
        else
        {
            OrignalString = inputText_Field?.text ?? "";
            String_saved = true;
            temp_text = OrignalString;
        }
        if (inputText_Field is not null) inputText_Field.text = "";
        index = 0;
        inputText = "";
        Animated_Text();
    }

    public void Animated_Text()
    {
        if (string.IsNullOrEmpty(temp_text) || index >= temp_text.Length) return;
        Text_soundClip?.Play();
        inputText += temp_text[index];
        if (inputText_Field is not null) inputText_Field.text = inputText;
        index++;
        if (index < temp_text.Length) Invoke(nameof(Animated_Text), Speed);
    }

    protected override void OnDisable()
    {
        // A step still pending would run on beside the restarted one and type twice as fast.
        CancelInvoke(nameof(Animated_Text));
        inputText = "";
        temp_text = "";
        index = 0;
    }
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
