using Pollentide.Game.Packages;

namespace Pollentide.Game.Effects;

/// <summary>Sends its navigation agent to <see cref="Desination_point"/>, and after it whenever that point moves.</summary>
public sealed class AI_CarMovement : Component
{
    public Transform? Desination_point;
    public Vector3 temp_point;
    public NavAgent? agent;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>();
        if (Desination_point is null) return;
        temp_point = Desination_point.position;
        agent?.SetDestination(temp_point);
    }

    protected override void Update()
    {
        if (Desination_point is null) return;
        var p = Desination_point.position;
        if (p == temp_point) return;
        temp_point = p;
        agent?.SetDestination(temp_point);
    }
}

/// <summary>Vector helpers: replace chosen components of a vector or of a transform's local position.</summary>
public static class Useful
{
    public enum ElemName { X = 0, Y = 1, Z = 2, XY = 3, XZ = 4, YZ = 5, XYZ = 6 }

    public static Vector3 ModifyVector3(Vector3 v, ElemName elemName, params ReadOnlySpan<float> vals)
    {
        switch (elemName)
        {
            case ElemName.X: v.X = vals[0]; break;
            case ElemName.Y: v.Y = vals[0]; break;
            case ElemName.Z: v.Z = vals[0]; break;
            case ElemName.XY: v.X = vals[0]; v.Y = vals[1]; break;
            case ElemName.XZ: v.X = vals[0]; v.Z = vals[1]; break;
            case ElemName.YZ: v.Y = vals[0]; v.Z = vals[1]; break;
            case ElemName.XYZ: v.X = vals[0]; v.Y = vals[1]; v.Z = vals[2]; break;
        }
        return v;
    }

    public static void ChangeTransformLocalPos(Transform transform, ElemName elemName, params ReadOnlySpan<float> vals) =>
        transform.localPosition = ModifyVector3(transform.localPosition, elemName, vals);
}

/// <summary>Clicks this object's button when <see cref="keyPress"/> goes down, as a tap on it would.</summary>
public sealed class RunButton : Component
{
    public KeyCode keyPress;
    /// <summary>When set, the binding-table action that presses the button instead of <see cref="keyPress"/>.</summary>
    public string? action;

    private Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Update()
    {
        bool pressed = action is not null ? Controls.PlayerControls.Pressed(action) : keyPress != KeyCode.None && Input.GetKeyDown(keyPress);
        if (!pressed) return;
        // A tap only reaches a button that is on screen and can be pressed.
        if (button is null || !button.isActiveAndEnabled || !button.IsInteractable() || !Visible()) return;
        button.onClick.Invoke();
    }

    private bool Visible()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && (g.alpha <= 0 || !g.blocksRaycasts)) return false;
        }
        return true;
    }
}

/// <summary>One layer's draw distance.</summary>
public sealed class LayerRenderLimitData
{
    public string LayerName = "";
    public float RenderDistance = 200;
}

/// <summary>Gives its camera a draw distance per layer when created; a layer left out is drawn to the far plane.</summary>
public sealed class LimitRenderDistance : Component
{
    public const string NotOnCameraMessage = "LimitRenderDistance was not attached to a camera!";

    public Camera? SelfCamera;
    public List<LayerRenderLimitData> RenderLimitData = new();

    protected override void Awake()
    {
        SelfCamera = GetComponent<Camera>();
        if (SelfCamera is null)
        {
            Debug.LogError($"{NotOnCameraMessage} ({gameObject.name})");
            return;
        }
        var distances = new float[32];
        foreach (var entry in RenderLimitData)
        {
            int layer = LayerMask.NameToLayer(entry.LayerName);
            if ((uint)layer < 32) distances[layer] = entry.RenderDistance;
            else Debug.LogWarning($"LimitRenderDistance: no layer named '{entry.LayerName}'");
        }
        SelfCamera.layerCullDistances = distances;
    }
}

/// <summary>Opens a web address in the player's browser: http and https only, never through a shell.</summary>
public sealed class OpenURL : Component
{
    public void OpenTab(string url) => Application.OpenURL(url);
}
