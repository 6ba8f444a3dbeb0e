using System.Numerics;

namespace Pollentide.Engine;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Root of a UI tree. Children lay out inside the window, scaled from the reference resolution.</summary>
public sealed class Canvas : UiElement
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches width, 1 matches height, between blends (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public int sortingOrder;
    public float scaleFactor { get; internal set; } = 1;
}

/// <summary>Fades and blocks a subtree; alphas multiply down the hierarchy.</summary>
public sealed class CanvasGroup : UiElement
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
