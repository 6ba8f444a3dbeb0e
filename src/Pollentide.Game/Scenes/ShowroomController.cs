/*
 * Carries the panel's input to the scene: the slider and toggle callbacks change the turntable or
 * the lamps at once and store the value in PlayerPrefs, while Start applies what the widgets
 * already hold without storing it. The scene builder fills the public references while it makes
 * the panel, and a missing one is skipped.
 */
using Pollentide.Game.Content;

namespace Pollentide.Game.Scenes;

/// <summary>The showroom panel: speed slider, lamp toggle, reverse button; Escape hides and shows the panel.</summary>
public sealed class ShowroomController : Component
{
    public Turntable? turntable;
    public GameObject? panel;
    public GameObject? lamps;
    public Slider? slider;
    public Toggle? toggle;
    public Text? speedText;
    public AudioSource? sound;
    public Image? timer;

    protected override void Start()
    {
        if (slider is not null) ShowSpeed(slider.value);
        if (toggle is not null) lamps?.SetActive(toggle.isOn);
    }

    public void SetSpeed(float v)
    {
        ShowSpeed(v);
        PlayerPrefs.SetFloat(ShowroomScene.SpeedKey, v);
    }

    private void ShowSpeed(float v)
    {
        if (turntable is not null) turntable.speed = v;
        if (speedText is not null) speedText.text = $"Speed {MathF.Round(v)}°/s";
    }

    public void SetLamps(bool on)
    {
        lamps?.SetActive(on);
        PlayerPrefs.SetInt(ShowroomScene.LampsKey, on ? 1 : 0);
        Debug.Log(on ? "Lamp posts on" : "Lamp posts off");
    }

    public void ReverseSpin()
    {
        if (turntable is null) return;
        turntable.direction = -turntable.direction;
        sound?.PlayOneShot(Sounds.Shared.Click);
        Debug.Log(turntable.direction > 0 ? "Turntable turns clockwise" : "Turntable turns anticlockwise");
    }

    protected override void Update()
    {
        // Sawtooth from 0 to 1 every four seconds: at 5 s, 5 / 4 % 1 gives 0.25.
        if (timer is not null) timer.fillAmount = Time.time / 4 % 1;
        // Works while the panel is hidden because this component sits on the canvas, above the
        // panel.
        if (Input.GetKeyDown(KeyCode.Escape) && panel is not null)
        {
            panel.SetActive(!panel.activeSelf);
            Debug.Log(panel.activeSelf ? "Showroom panel shown" : "Showroom panel hidden");
        }
    }
}
