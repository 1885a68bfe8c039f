/*
 * Steps the shared app by a counted number of frames and compares the angle that Rotate has
 * reached, along with the horizontal scale it gives the image. Sixty steps count as one second, so
 * expected angles follow from the frame count.
 */
using Myra.Graphics2D.UI;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.Tests.UI.Widgets;

/// <summary>The constant spin on an element placed on the shared app's overlay.</summary>
[Collection(AppCollection.Name)]
public sealed class RotateTests : IDisposable
{
    readonly AppFixture m_App;
    readonly Image m_Element = new() { Width = 100, Height = 100 };

    public RotateTests(AppFixture app)
    {
        m_App = app;
        m_App.App.Main.OverlayCanveas.Widgets.Add(m_Element);
    }

    public void Dispose()
    {
        m_App.App.Main.OverlayCanveas.Widgets.Remove(m_Element);
        m_App.Step();
    }

    [Fact]
    public void The_spin_turns_100_degrees_a_second_and_stays_within_one_turn()
    {
        var spin = new Rotate(m_Element);
        m_App.Step(60);
        Assert.Equal(100, spin.Angle, 1);
        // The turn shows as a horizontal squash by the cosine: at 100 degrees about -0.174, so the
        // image is already mirrored.
        Assert.Equal(MathF.Cos(MathF.PI * 100 / 180), m_Element.Scale.X, 3);

        m_App.Step(60 * 10); // 1,100 degrees in all
        // 1,100 less three full turns of 360 leaves 20 degrees.
        Assert.Equal(1100 % 360, spin.Angle, 1);
        Assert.InRange(spin.Angle, 0, 360);
    }

    [Fact]
    public void A_hidden_element_does_not_spin()
    {
        var spin = new Rotate(m_Element);
        m_Element.Visible = false;
        m_App.Step(30);
        Assert.Equal(0, spin.Angle);
    }
}
