using Microsoft.Xna.Framework;
using Varnik.Desktop.Toolkit;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>
/// A run of whole frames (a list dragged) draws its middle frames straight to the screen, without the kept
/// picture and its window-sized copy; the run's last frame leaves the picture right for the area frames after it.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class WholeFrameRunTests : IDisposable
{
    readonly AppFixture m_App;

    public WholeFrameRunTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
    }

    public void Dispose() => Clean(m_App);

    [Fact]
    public void A_dragged_list_draws_the_middle_of_its_run_straight_to_the_screen_and_leaves_a_right_picture()
    {
        Feed(Project(), true, Enumerable.Range(1, 40).Select(i => Eq("E" + i, "空調箱 AHU-" + i, "green")).ToArray());
        var list = OpenFed(m_App).scrollRect!;
        var frame = m_App.App.Frame;
        var from = Center(list);
        int straight = frame.WholeFramesStraightToScreen, whole = frame.WholeFrames;
        Drag(m_App, from, new Point(from.X, from.Y - 200), steps: 12);
        m_App.StepSeconds(2f);
        Assert.True(list.ScrollPosition > 0);
        // The drag and its coasting drew whole frames; all but the last of the run went straight to the screen.
        int run = frame.WholeFrames - whole, direct = frame.WholeFramesStraightToScreen - straight;
        Assert.True(direct >= 8 && direct < run, $"{direct} of {run} whole frames went straight to the screen");
        KeptPicture.AssertIsWhole(m_App, "list after a drag");
    }
}
