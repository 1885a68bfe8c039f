/*
 * Checks the stylesheet that Myra holds as current once the app fixture has started: the atlas
 * picture must be flat and contain each named region, and its pixels must be premultiplied. Both
 * tests read static state, so the fixture has to exist before they run.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.UI.Styles;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>The app's skin: Myra's pieces on a picture cut to the rows they use, every piece still inside it.</summary>
[Collection(AppCollection.Name)]
public sealed class CompactSkinTests(AppFixture app)
{
    [Fact]
    public void The_skin_picture_holds_every_piece_and_no_room_for_the_unused_font()
    {
        _ = app;
        var atlas = Stylesheet.Current.Atlas;
        var picture = atlas.Texture;
        // A picture 256 wide may be at most 64 high.
        Assert.InRange(picture.Height, 1, picture.Width / 4);
        var whole = new Rectangle(0, 0, picture.Width, picture.Height);
        Assert.NotEmpty(atlas.Regions);
        foreach (var (name, region) in atlas.Regions)
        {
            Assert.Same(picture, region.Texture);
            Assert.True(whole.Contains(region.Bounds), $"{name} at {region.Bounds} lies outside the {picture.Width} x {picture.Height} picture");
        }
    }

    [Fact]
    public void The_skin_colours_are_premultiplied_as_the_blend_expects()
    {
        _ = app;
        var picture = Stylesheet.Current.Atlas.Texture;
        var pixels = new Color[picture.Width * picture.Height];
        picture.GetData(pixels);
        // Without partly transparent pixels the next check would prove nothing, since opaque ones
        // pass with any colour. At alpha 128, red 128 passes and 255 fails.
        Assert.Contains(pixels, p => p.A is > 0 and < 255);
        Assert.All(pixels, p => Assert.True(p.R <= p.A && p.G <= p.A && p.B <= p.A, $"{p} is not premultiplied"));
    }
}
