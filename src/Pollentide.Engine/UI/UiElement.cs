using System.Numerics;

namespace Pollentide.Engine;

/// <summary>Base of everything drawn or clicked on a canvas.</summary>
public abstract class UiElement : Component
{
    internal bool RaycastsThisFrame;
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}
