/*
 * Maps layer names to indices 0 to 31 through one fixed table, and combines names into bit masks
 * with one bit per layer.
 */
using System.Numerics;

namespace Pollentide.Engine;

/// <summary>Layer names and masks.</summary>
public static class LayerMask
{
    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        names[8] = "Vehicle"; names[9] = "Traffic"; names[10] = "Road"; names[11] = "Props"; names[12] = "Trigger"; names[13] = "Detail"; names[14] = "Sky";
    }

    public static int NameToLayer(string name) => Array.IndexOf(names, name);
    /// <summary>
    /// As a uint a negative index exceeds 31, so one comparison rejects both ends; unnamed slots
    /// give "".
    /// </summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] ?? "" : "";

    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            // Unknown names return -1 and add no bit; "Water" and "Road" give 16 + 1024 = 1040.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public const int Everything = -1;
    /// <summary>
    /// Every bit except layer 2, "Ignore Raycast".
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
}
