namespace Pollentide.Game.Effects;

/// <summary>
/// Types its label's text out one character at a time, with a key click each, from the moment the label
/// is shown. The first text seen is kept; later texts come in through <see cref="OrignalString"/>.
/// </summary>
public sealed class TextSFX : Component
{
    public string inputText = "";
    /// <summary>Seconds between characters.</summary>
    public float Speed = 0.03f;
    public string OrignalString = "";
    public Text? inputText_Field;
    public AudioSource? Text_soundClip;
    public bool String_saved;

    private string temp_text = "";
    private int index;

    protected override void OnEnable() => MyStart();

    protected override void OnDisable()
    {
        // Shown again soon after, a step left waiting would type a second copy alongside the new one.
        CancelInvoke(nameof(Animated_Text));
        inputText = "";
        temp_text = "";
        index = 0;
    }

    public void MyStart()
    {
        inputText_Field ??= GetComponent<Text>();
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
        index += 1;
        if (index < temp_text.Length) Invoke(nameof(Animated_Text), Speed);
    }
}
