namespace Varnik.Desktop.Toolkit;

/// <summary>Shrinking an RGBA picture by a whole step: each pixel is the mean of a step × step square of the source.</summary>
public static class PictureShrink
{
    /// <summary>The largest whole step that keeps the picture at least as large as the window, 1 when none does.</summary>
    public static int Step(int width, int height, int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return 1;
        return Math.Max(1, Math.Min(width / windowWidth, height / windowHeight));
    }

    public static (byte[] Data, int Width, int Height) Shrink(byte[] rgba, int width, int height, int step)
    {
        if (step <= 1) return (rgba, width, height);
        int w = width / step, h = height / step, n = step * step;
        var result = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < step; dy++)
                    {
                        int row = ((y * step + dy) * width + x * step) * 4 + c;
                        for (int dx = 0; dx < step; dx++) sum += rgba[row + dx * 4];
                    }
                    result[(y * w + x) * 4 + c] = (byte)((sum + n / 2) / n);
                }
        return (result, w, h);
    }
}
