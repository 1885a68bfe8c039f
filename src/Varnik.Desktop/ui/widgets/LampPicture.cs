using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.TextureAtlases;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>The round lamp picture of state lamps and sensor lights, made once and tinted where it is shown.</summary>
public static class LampPicture
{
    static TextureRegion? s_Region;

    public static TextureRegion Region => s_Region ??= Make();

    static TextureRegion Make()
    {
        const int n = 64;
        var pixels = new Color[n * n];
        float c = (n - 1) / 2f, r = n / 2f - 1;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                pixels[y * n + x] = Color.White * Math.Clamp(r - d + 0.5f, 0, 1);
            }
        var texture = new Texture2D(MyraEnvironment.GraphicsDevice, n, n);
        texture.SetData(pixels);
        return new TextureRegion(texture);
    }
}
