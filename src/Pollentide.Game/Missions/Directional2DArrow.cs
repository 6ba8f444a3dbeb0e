namespace Pollentide.Game.Missions;

/// <summary>
/// The objective arrow on the head-up display: on the objective while it is in view, else on the screen's
/// border in its direction, always turned towards it; hidden outside missions. Missions steer it through
/// the two statics.
/// </summary>
public sealed class Directional2DArrow : Component
{
    public GameObject? Directional_Arrow_obj;
    public bool canUseArrow = true;
    /// <summary>The head-up canvas's reference resolution; only the height is used.</summary>
    public Vector2 Screen_res = new(1280, 720);
    public Camera? Main_Camera;

    /// <summary>The current objective.</summary>
    public static GameObject? Target_Mission;

    /// <summary>The arrow is shown and steered while true.</summary>
    public static bool IsMission_;

    protected override void Update()
    {
        if (IsMission_) Direction_arrow_method(Target_Mission);
        else if (Directional_Arrow_obj is not null && Directional_Arrow_obj.activeInHierarchy) Directional_Arrow_obj.SetActive(false);
    }

    public void Direction_arrow_method(GameObject? target)
    {
        var arrow = Directional_Arrow_obj;
        float w = Screen.width, h = Screen.height;
        float a = h > 0 ? w / h : 1;
        if (target is null || target.IsDestroyed || Main_Camera is null)
        {
            if (arrow is not null && arrow.activeSelf) arrow.SetActive(false);
            return;
        }
        if (arrow is null) return;
        var v = Main_Camera.WorldToViewportPoint(target.transform.position);
        var pos = Place(v, a, Screen_res.Y, out float turn);
        // The canvas lays out downwards from the top; the placement counts up from the centre.
        var rt = arrow.GetComponent<RectTransform>();
        if (rt is not null) rt.anchoredPosition = new Vector2(pos.X, -pos.Y);
        var e = arrow.transform.localEulerAngles;
        arrow.transform.localEulerAngles = new Vector3(e.X, e.Y, turn);
        if (!arrow.activeSelf && canUseArrow) arrow.SetActive(true);
    }

    /// <summary>
    /// Where the arrow goes for a viewport point <paramref name="v"/> (x, y 0..1, z the distance in front
    /// of the camera) on a screen of aspect <paramref name="a"/>, in canvas units from the centre, y up;
    /// <paramref name="turn"/> is its angle about the screen axis (anticlockwise, 0 pointing up).
    /// </summary>
    public static Vector2 Place(Vector3 v, float a, float referenceHeight, out float turn)
    {
        float s = v.Z >= 0 ? 1 : -1;
        float hh = referenceHeight / 2, hw = a * hh;
        float x = (2 * v.X - 1) * hw, y = (2 * v.Y - 1) * hh;
        float r = y > -0.1f && y < 0.1f ? float.MaxValue : MathF.Abs(x / y);
        Vector2 pos;
        if (r > a)
        {
            // Leaves through a side edge.
            float sx = x >= 0 ? 1 : -1, sy = y >= 0 ? 1 : -1;
            pos = s < 0 || x * sx >= hw ? new Vector2(hw * s * sx, hw * s * sy / r) : new Vector2(x, y);
        }
        else
        {
            // Leaves through the top or the bottom.
            float sy = MathF.Sign(y), sx = x >= 0 ? 1 : -1;
            pos = s < 0 || y * sy >= hh ? new Vector2(r * hh * s * sx, hh * s * sy) : new Vector2(x, y);
        }
        var d = new Vector2(s * x, s * y);
        float len = d.Length();
        float alpha = len < 1e-6f ? 0 : MathF.Acos(MathEx.Clamp(d.Y / len, -1, 1)) * MathEx.Rad2Deg;
        // Straight below (x exactly 0) would give no turn and an arrow pointing away: count 0 as the right.
        turn = -alpha * (s * x >= 0 ? 1 : -1);
        return pos;
    }
}
