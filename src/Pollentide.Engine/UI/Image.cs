using System.Numerics;

namespace Pollentide.Engine;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Texture2D? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1;
    /// <summary>0 fills from the left / bottom / top for radial; 1 from the right / top.</summary>
    public int fillOrigin;
    /// <summary>How the front end dresses a plain rectangle (the game's panel skin).</summary>
    public PanelStyle style = PanelStyle.None;
    /// <summary>Corner radius in reference pixels for rounded panels.</summary>
    public float cornerRadius;
    /// <summary>Outline colour of styled panels; transparent for none.</summary>
    public Color outline = Color.clear;
}
