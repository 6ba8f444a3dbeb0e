using Pollentide.Game.Content;

namespace Pollentide.Game.Scenes.Menu;

/// <summary>
/// The UI kit with the scene's click sounds attached: every button and toggle built here ticks when used,
/// so no screen forgets it.
/// </summary>
internal sealed class MenuUi
{
    private readonly AudioSource sfx;

    public MenuUi(AudioSource sfx) => this.sfx = sfx;

    /// <summary>A source for the scene's interface sounds (not music: the music switch leaves it alone).</summary>
    public static MenuUi Create()
    {
        var go = new GameObject("UiSounds");
        var src = go.AddComponent<AudioSource>();
        src.volume = 0.8f;
        return new MenuUi(src);
    }

    public AudioSource Source => sfx;

    public void Play(AudioClip clip) => sfx.PlayOneShot(clip);

    public Button Button(Transform parent, string name, string label, Action onClick, UiRect rect, ButtonKind kind = ButtonKind.Primary, int fontSize = 26, AudioClip? sound = null)
    {
        var clip = sound ?? Sounds.Shared.Click;
        return UiKit.Button(parent, name, label, () => { sfx.PlayOneShot(clip); onClick(); }, rect, kind, fontSize);
    }

    public Button Icon(Transform parent, string name, string glyph, Action onClick, UiRect rect, ButtonKind kind = ButtonKind.Secondary, AudioClip? sound = null)
    {
        var clip = sound ?? Sounds.Shared.Click;
        return UiKit.IconButton(parent, name, glyph, () => { sfx.PlayOneShot(clip); onClick(); }, rect, kind);
    }

    public Toggle Toggle(Transform parent, string name, string label, bool isOn, UiRect rect)
    {
        var t = UiKit.Toggle(parent, name, label, isOn, null, rect);
        // Only a player's click ticks: code that restores a saved setting stays silent.
        t.onValueChanged.AddListener(_ =>
        {
            if (Input.GetMouseButtonUp(0) && t.rectTransform.ScreenRect.Contains(Input.mousePosition)) sfx.PlayOneShot(Sounds.Shared.Click);
        });
        return t;
    }
}
