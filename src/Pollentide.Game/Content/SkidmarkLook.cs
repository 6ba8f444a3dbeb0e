using Pollentide.Game.Effects;

namespace Pollentide.Game.Content;

/// <summary>The scene's skidmark object: the mark mesh at the origin, drawn as a ground decal with soft edges.</summary>
public static class SkidmarkLook
{
    public static SAICSkidmarks Create(Transform? parent = null)
    {
        var go = new GameObject("Skidmarks", parent);
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = Shared.Material;
        r.castShadows = false;
        r.groundDecal = true;
        return go.AddComponent<SAICSkidmarks>();
    }

    private sealed class Assets
    {
        public readonly Material Material;

        public Assets()
        {
            // Opaque in the middle of the tyre's width, fading to nothing at both edges, with faint tread lines.
            const int w = 32, h = 8;
            var tex = new Texture2D(w, h) { name = "Skidmark", bilinear = true };
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                float edge = MathEx.Clamp01(MathF.Min(u, 1 - u) / 0.28f);
                float a = edge * edge * (3 - 2 * edge) * (x % 6 == 0 ? 0.8f : 1f);
                for (int y = 0; y < h; y++) tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
            tex.Apply();
            Material = new Material("Skidmarks", new Color(1, 1, 1, 0.8f), ShaderKind.UnlitTransparent) { mainTexture = tex };
        }
    }

    private static Assets Shared => Runtime.Current.Services.GetOrAdd(() => new Assets());
}
