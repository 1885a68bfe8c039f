/*
 * Checks which style entry the app's one StyleManager picks for its edition, and what the style
 * components then do to the elements of a loaded layout. Tests swap the manager's four public
 * lists for their own, mostly through OtherEditionsOnly, and read the result through the getters
 * or after StyleComponents.StartAll. The manager and the app are shared by the whole collection,
 * so the constructor keeps the lists it finds and Dispose puts them back. The tests on the shipped
 * pictures and on the live screens leave the lists alone.
 */
using AssetManagementBase;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Style;
using Varnik.Desktop.Toolkit;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.Style;

/// <summary>
/// The app's style manager (edition "local") with lists a test sets up, and the style components on elements of
/// a small layout. The lists are put back afterwards.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class StyleManagerTests : IDisposable
{
    readonly AppFixture m_App;
    readonly StyleManager m_Styles;
    /// <summary>
    /// Holds references to the lists, not copies. A test must therefore assign new lists before it
    /// adds entries; adding to the ones found here would outlast the test.
    /// </summary>
    readonly (List<Background>, List<LOGO>, List<CustomSprite>, List<CustomColor>) m_Saved;
    /// <summary>
    /// Textures made by Picture, owned by the test and released in Dispose.
    /// </summary>
    readonly List<Texture2D> m_Textures = new();

    public StyleManagerTests(AppFixture app)
    {
        m_App = app;
        m_Styles = StyleManager.GetInstance();
        m_Saved = (m_Styles.background, m_Styles.logo, m_Styles.customSprite, m_Styles.customColor);
    }

    public void Dispose()
    {
        (m_Styles.background, m_Styles.logo, m_Styles.customSprite, m_Styles.customColor) = m_Saved;
        // Runs after the saved lists are back, so the manager's lists no longer name these
        // textures when they are released.
        foreach (var t in m_Textures) t.Dispose();
    }

    Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(m_App.Game.GraphicsDevice, w, h);
        m_Textures.Add(t);
        return t;
    }

    /// <summary>Entries for the editions "arvosa" and "dunmere" only, each kind with its own picture sizes.</summary>
    void OtherEditionsOnly()
    {
        // The sizes tell the entries apart: a background 11 wide or a logo 64 wide can only be the
        // one of "arvosa", the first in each list. Neither entry carries the running edition's
        // name, so a lookup by name finds nothing.
        m_Styles.background = new() { new("arvosa", StylePicture.Of(Picture(11, 11))), new("dunmere", StylePicture.Of(Picture(12, 12))) };
        m_Styles.logo = new() { new("arvosa", StylePicture.Of(Picture(64, 32))), new("dunmere", StylePicture.Of(Picture(8, 8))) };
        var on = Picture(21, 21);
        m_Styles.customSprite = new() { new("arvosa", StylePicture.Of(on), StylePicture.Of(Picture(22, 22)), StylePicture.Of(Picture(23, 23))), new("dunmere", StylePicture.Of(Picture(1, 1)), StylePicture.Of(Picture(1, 1)), StylePicture.Of(Picture(1, 1))) };
        m_Styles.customColor = new() { new("arvosa", Color.Orange, Color.Teal), new("dunmere", Color.Red, Color.Red) };
    }

    [Fact]
    public void The_edition_background_is_held_no_larger_than_the_window_needs()
    {
        // The shipped background is drawn for a large phone, several times the test window.
        var background = m_Styles.GetBackground();
        var window = m_App.Game.GraphicsDevice.PresentationParameters;
        Assert.NotNull(background);
        // The smaller of the two ratios decides whether the picture covers the window both ways.
        // At least 1 means it need not be stretched; below 2 means that halving it again would
        // make it too small, as 1.5 would become 0.75.
        float scale = Math.Min(background.Width / (float)window.BackBufferWidth, background.Height / (float)window.BackBufferHeight);
        Assert.InRange(scale, 1f, 1.999f);
    }

    [Fact]
    public void The_edition_logo_is_held_at_the_size_it_is_drawn_and_keeps_its_own_size_for_layouts()
    {
        // The shipped logo is 512 units; layouts draw it at 320 units at most, the window at half the reference height.
        var logo = m_Styles.GetLOGO();
        Assert.NotNull(logo);
        // Layouts count 1920 units over the window's height. A back buffer 960 high gives 2 units
        // per pixel, so a logo drawn at 320 units needs at least 160 pixels, while the upper bound
        // of 511 proves that it was reduced from 512.
        float unitsPerPixel = 1920f / m_App.Game.GraphicsDevice.PresentationParameters.BackBufferHeight;
        // The Tag carries the size before reduction. Native sizing has to give 512 by 512 below
        // although the texture itself is smaller.
        Assert.Equal(new Point(512, 512), logo.Tag);
        Assert.InRange(logo.Width, (int)MathF.Ceiling(320 / unitsPerPixel), 511);
        var image = new Image();
        new AutoCustomLOGO { IsUseNativeSize = true }.Start(image, m_Styles);
        Assert.Equal((512, 512), (image.Width, image.Height));
    }

    [Fact]
    public void An_edition_without_entries_gets_the_first_ones_and_the_log_names_it()
    {
        OtherEditionsOnly();
        using var log = new LogCapture();
        // With no entry named "local", each getter falls back to the first entry of its list.
        Assert.Equal(11, m_Styles.GetBackground()!.Width);
        Assert.Equal(64, m_Styles.GetLOGO()!.Width);
        Assert.Equal("arvosa", m_Styles.GetCustomSprite()!.name);
        Assert.Equal(Color.Orange, m_Styles.GetCustomColor()!.mainTextColor);
        Assert.True(log.Has(LogLevel.Info, "使用預設...沒有找到 local"));
        Assert.Contains(log.Entries, e => e.Message.Contains("#C1272D"));
    }

    [Fact]
    public void The_entry_named_as_the_edition_wins_over_the_first()
    {
        OtherEditionsOnly();
        // Added last, so only a match by name can find it ahead of "arvosa". The list is the one
        // OtherEditionsOnly has just assigned, which leaves the saved list untouched.
        m_Styles.customColor.Add(new CustomColor("local", Color.Yellow, Color.Green));
        Assert.Equal(Color.Yellow, m_Styles.GetCustomColor()!.mainTextColor);
    }

    /// <summary>A layout with one element for each component, drawn with its own picture, size and colours.</summary>
    const string Layout = """
        <Project>
          <Panel>
            <Image Id="Logo" Renderable="Assets/logo.png" _AutoCustomLOGO="100x50" Width="300" Height="300" />
            <Image Id="NativeLogo" Renderable="Assets/logo.png" _AutoCustomLOGO="native" Width="300" Height="300" />
            <Image Id="On" Renderable="Assets/logo.png" _AutoCustomSprite="toggle_ON" />
            <Image Id="Selected" Renderable="Assets/logo.png" _AutoCustomSprite="selectBG" />
            <Image Id="Wrong" Renderable="Assets/logo.png" _AutoCustomSprite="toggle_MAYBE" />
            <Label Id="Both" Text="x" Background="#101010FF" TextColor="#FFFFFFFF" _AutoCustomColor="" />
            <Image Id="Tinted" Renderable="Assets/logo.png" _AutoCustomColor="" />
          </Panel>
        </Project>
        """;

    /// <summary>
    /// Builds a new widget tree at each call, so changes made by one test's components do not reach
    /// another. Asset paths in the layout are resolved from the folder of the test binaries.
    /// </summary>
    Widget Load() => Project.LoadFromXml(Layout, AssetManager.CreateFileAssetManager(AppContext.BaseDirectory)).Root;

    [Fact]
    public void The_components_give_their_elements_the_editions_pictures_sizes_and_colours()
    {
        OtherEditionsOnly();
        var root = Load();
        using var log = new LogCapture();
        // The log capture has to be open before this call, because the unknown sprite kind is
        // reported while the components start.
        StyleComponents.StartAll(root, m_Styles);

        var logo = (Image)root.FindChildById("Logo");
        Assert.Same(m_Styles.GetLOGO(), ((TextureRegion)logo.Renderable).Texture);
        // The "100x50" in the attribute replaces the 300 by 300 written on the element; "native"
        // below takes the picture's own 64 by 32 instead.
        Assert.Equal((100, 50), (logo.Width, logo.Height));
        var native = (Image)root.FindChildById("NativeLogo");
        Assert.Equal((64, 32), (native.Width, native.Height));
        Assert.Same(m_Styles.GetCustomSprite()!.toggle_ON, ((TextureRegion)((Image)root.FindChildById("On")).Renderable).Texture);
        Assert.Same(m_Styles.GetCustomSprite()!.selectBG, ((TextureRegion)((Image)root.FindChildById("Selected")).Renderable).Texture);

        // An element with both a picture and a text gets both colours.
        var both = (Label)root.FindChildById("Both");
        // The entry's first colour goes to the text and its second to the background, or to the
        // tint of an image.
        Assert.Equal(Color.Orange, both.TextColor);
        Assert.Equal(Color.Teal, ((SolidBrush)both.Background).Color);
        Assert.Equal(Color.Teal, ((Image)root.FindChildById("Tinted")).Color);

        // A sprite kind the component does not know is reported and leaves the element as drawn.
        Assert.Contains(log.Errors, e => e.Contains("Wrong") && e.Contains("toggle_MAYBE"));
        // The element must not fall back to a toggle picture when its kind is unknown.
        Assert.NotSame(m_Styles.GetCustomSprite()!.toggle_ON, ((TextureRegion)((Image)root.FindChildById("Wrong")).Renderable).Texture);
    }

    [Fact]
    public void Empty_style_lists_leave_every_element_as_it_was_drawn()
    {
        // Empty lists differ from lists without a match: there is no first entry to fall back to,
        // so the getters give null and the components have nothing to apply.
        m_Styles.background = new();
        m_Styles.logo = new();
        m_Styles.customSprite = new();
        m_Styles.customColor = new();
        var root = Load();
        // Taken before the components start, so the check below compares the same object and not
        // merely an equal picture.
        var drawn = ((Image)root.FindChildById("Logo")).Renderable;

        StyleComponents.StartAll(root, m_Styles);

        Assert.Null(m_Styles.GetBackground());
        Assert.Null(m_Styles.GetCustomSprite());
        var logo = (Image)root.FindChildById("Logo");
        Assert.Same(drawn, logo.Renderable);
        Assert.Equal((300, 300), (logo.Width, logo.Height));
        // White is what the layout gives the label's text; the image names no colour there and has
        // to keep its default.
        Assert.Equal(Color.White, ((Label)root.FindChildById("Both")).TextColor);
        Assert.Equal(Color.White, ((Image)root.FindChildById("Tinted")).Color);
    }

    [Fact]
    public void A_second_style_manager_logs_and_answers_nothing()
    {
        using var log = new LogCapture();
        // Its colour entry matches its edition name, so the null below cannot come from a failed
        // lookup: a second instance answers nothing even when it has a fitting entry, and
        // GetInstance goes on returning the first.
        var second = new StyleManager("local") { customColor = new() { new("local", Color.Red, Color.Red) } };
        Assert.True(log.Has(LogLevel.Error, "You should have only one StyleManager at the same time"));
        Assert.Null(second.GetCustomColor());
        Assert.Same(m_Styles, StyleManager.GetInstance());
    }

    [Fact]
    public void The_screens_show_the_editions_logo_and_the_settings_switch_its_toggle_pictures()
    {
        // Single throws unless exactly one login screen is live, so the shared app must be on that
        // screen when this test starts.
        var login = m_App.App.UIManager.LiveComponents.OfType<Varnik.Desktop.UI.Account.LoginUI>().Single();
        var logo = login.Find<Image>("GroupLogo")!;
        Assert.Same(m_Styles.GetLOGO(), ((TextureRegion)logo.Renderable).Texture);

        // A dialog of another type turns into null here and fails the first assertion inside the
        // try, where the cleanup still runs.
        var setting = m_App.App.UIManager.OpenDialog("DialogSetting") as Varnik.Desktop.UI.Account.DialogSetting;
        try
        {
            Assert.NotNull(setting);
            setting!.SetNotifySwitch(true);
            var track = setting.Find<Image>("notifySprite")!;
            // The track is looked up once and read after both switches, so the dialog has to
            // change the picture on the same element. The expected pictures come from the shipped
            // lists, which this test does not replace.
            Assert.Same(m_Styles.GetCustomSprite()!.toggle_ON, ((TextureRegion)track.Renderable).Texture);
            setting.SetNotifySwitch(false);
            Assert.Same(m_Styles.GetCustomSprite()!.toggle_OFF, ((TextureRegion)track.Renderable).Texture);
        }
        finally { DialogCleanup.CloseAll(m_App); }
    }
}
