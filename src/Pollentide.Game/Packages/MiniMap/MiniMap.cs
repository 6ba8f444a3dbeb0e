/*
 * Builds its own camera and canvas objects once in Awake, as children of this object, and from
 * then on only moves the camera. Place does the moving: Awake ends with it so the first pose is
 * set at once, and LateUpdate repeats it after the Update calls of the frame. The camera and the
 * on-screen view are linked only by the shared render texture.
 */
namespace Pollentide.Game.Packages;

/// <summary>
/// A top-down map in a screen corner: an orthographic camera above the target renders into
/// <see cref="texture"/>, turned with the target's heading so the player's arrow in the middle always
/// points up. Lives under the root object that the game shows and hides.
/// </summary>
public sealed class MiniMap : Component
{
    public GameObject? target;
    public RenderTexture? texture;
    public float cameraHeight = 120;
    /// <summary>Half the height of the shown area, metres.</summary>
    public float viewRadius = 70;
    /// <summary>
    /// Read only in Awake, so a later change does not resize the frame, unlike viewRadius and
    /// cameraHeight, which Place reads again on each call.
    /// </summary>
    public int size = 220;
    public bool rotateWithTarget = true;

    public Camera? mapCamera { get; private set; }
    public RawImage? view { get; private set; }
    public Image? arrow { get; private set; }

    protected override void Awake()
    {
        texture ??= new RenderTexture(256, 256) { name = "MiniMap" };
        var camGo = new GameObject("MiniMapCamera", transform);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = viewRadius;
        cam.targetTexture = texture;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.26f, 0.22f, 1);
        cam.nearClipPlane = 1;
        cam.farClipPlane = cameraHeight + 200;
        cam.depth = -10;
        mapCamera = cam;

        var canvasGo = new GameObject("MiniMapCanvas", transform);
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().sortingOrder = 5;
        var frame = new GameObject("Frame", canvasGo.transform);
        // The 8 extra units leave the 4-unit border that the view's Stretch insets: size 220 gives
        // a 228 frame.
        frame.AddComponent<RectTransform>().At(1, 1, size + 8, size + 8, -size / 2f - 20, -size / 2f - 20);
        var fimg = frame.AddComponent<Image>();
        fimg.color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
        fimg.cornerRadius = 10;
        fimg.raycastTarget = false;
        var viewGo = new GameObject("View", frame.transform);
        viewGo.AddComponent<RectTransform>().Stretch(4, 4, 4, 4);
        view = viewGo.AddComponent<RawImage>();
        view.texture = texture;
        view.raycastTarget = false;
        var arrowGo = new GameObject("PlayerArrow", frame.transform);
        arrowGo.AddComponent<RectTransform>().At(0.5f, 0.5f, 22, 22);
        arrow = arrowGo.AddComponent<Image>();
        arrow.sprite = ArrowTexture();
        arrow.color = new Color(1f, 0.85f, 0.2f, 1);
        arrow.raycastTarget = false;
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        var cam = mapCamera;
        if (cam is null) return;
        cam.orthographicSize = viewRadius;
        // The camera sits cameraHeight above the target, so the view reaches 200 m below it: at
        // 120 the far plane is 320.
        cam.farClipPlane = cameraHeight + 200;
        var t = target;
        // Without an active target the camera keeps its last pose.
        if (t is null || !t.activeInHierarchy) return;
        var p = t.transform.position;
        cam.transform.position = new Vector3(p.X, p.Y + cameraHeight, p.Z);
        var fwd = t.transform.forward;
        fwd.Y = 0;
        // A target facing almost straight up or down has no usable heading, and normalizing a zero
        // vector would give NaN; +Z then becomes the top of the map, as it does with rotation off.
        if (!rotateWithTarget || fwd.LengthSquared() < 1e-4f) fwd = Vector3.UnitZ;
        // The view direction is straight down, so the flattened heading serves as the up vector
        // and can never be parallel to it.
        cam.transform.rotation = MathEx.LookRotation(-Vector3.UnitY, Vector3.Normalize(fwd));
    }

    private static Texture2D ArrowTexture()
    {
        const int n = 32;
        var tex = new Texture2D(n, n) { name = "MiniMapArrow" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // An arrow head pointing to the top of the image (rows are top-down).
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n;
                // Half-width grows by 0.55 per unit of v below the tip, and a notch is cut from
                // the base above v 0.7: at v 0.9, pixels with |u| between 0.24 and about 0.45 are
                // filled.
                bool inside = v > 0.08f && v < 0.92f && MathF.Abs(u) < (v - 0.08f) * 0.55f && !(v > 0.7f && MathF.Abs(u) < (v - 0.7f) * 1.2f);
                tex.SetPixel(x, y, inside ? Color.white : Color.clear);
            }
        tex.Apply();
        return tex;
    }
}
