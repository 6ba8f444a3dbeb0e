/*
 * Builds a bare scene in code: a solid-colour camera, a canvas with the given title, and a button
 * whose click loads the scene with build index next. The button's object name carries that index,
 * for example "LoadScene(2)", and its own image serves as target graphic. Nothing is returned, so
 * the objects are reachable only through the scene.
 */
namespace Pollentide.Game.Scenes;

/// <summary>A scene that says what it stands in for and offers the way on.</summary>
internal static class PlaceholderScene
{
    public static void Build(string title, int next)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var label = new GameObject("Title", canvasGo.transform);
        label.AddComponent<RectTransform>().At(0.5f, 0.4f, 900, 80);
        var t = label.AddComponent<Text>();
        t.text = title;
        t.fontSize = 48;
        var go = new GameObject($"LoadScene({next})", canvasGo.transform);
        go.AddComponent<RectTransform>().At(0.5f, 0.6f, 320, 72);
        var img = go.AddComponent<Image>();
        img.style = PanelStyle.Button;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(() => SceneManager.LoadScene(next));
        var bl = new GameObject("Label", go.transform);
        bl.AddComponent<RectTransform>().Stretch();
        bl.AddComponent<Text>().text = "Continue";
    }
}
