using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>The background is shrunk by whole steps to the window: never below it, each pixel the mean of its square.</summary>
public sealed class PictureShrinkTests
{
    [Theory]
    [InlineData(1080, 1920, 540, 960, 2)]
    [InlineData(1080, 1920, 541, 960, 1)] // half would be narrower than the window
    [InlineData(1080, 1920, 360, 640, 3)]
    [InlineData(1080, 1920, 1080, 1920, 1)]
    [InlineData(1080, 1920, 2000, 3000, 1)] // a window larger than the picture: kept as it is
    [InlineData(1080, 1920, 0, 0, 1)]
    public void The_step_keeps_the_picture_at_least_as_large_as_the_window(int w, int h, int windowW, int windowH, int step) =>
        Assert.Equal(step, PictureShrink.Step(w, h, windowW, windowH));

    [Fact]
    public void Each_pixel_is_the_rounded_mean_of_its_square_per_channel()
    {
        // 4 x 2 pixels, RGBA: two 2 x 2 squares.
        byte[] rgba =
        {
            0, 10, 255, 255,   2, 20, 255, 255,    100, 0, 0, 0,   101, 0, 0, 0,
            4, 30, 255, 255,   6, 41, 255, 255,    102, 0, 0, 0,   104, 0, 0, 0,
        };
        var (data, width, height) = PictureShrink.Shrink(rgba, 4, 2, 2);
        Assert.Equal((2, 1), (width, height));
        Assert.Equal(new byte[] { 3, 25, 255, 255, 102, 0, 0, 0 }, data);
        Assert.Same(rgba, PictureShrink.Shrink(rgba, 4, 2, 1).Data);
    }
}
