namespace Pollentide.Game.Effects;

/// <summary>
/// Types a text widget's text out one character every <see cref="Speed"/> seconds with a click, from the
/// first character every time its object is switched on. The first text seen is kept; later texts come in
/// through <see cref="OrignalString"/>.
/// </summary>
public abstract class Typewriter : Component
{
    public string inputText = "";
    public string temp_text = "";
    public string OrignalString = "";
    public Text? inputText_Field;
    public AudioSource? Text_soundClip;
    /// <summary>Seconds between characters.</summary>
    public float Speed;
    public int index;
    public bool String_saved;

    protected Typewriter(float speed) => Speed = speed;

    protected override void OnEnable() => MyStart();

    /// <summary>Before typing starts: a chance to find the widget when none was wired.</summary>
    protected virtual void FindField() { }

    public void MyStart()
    {
        FindField();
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
