/*
 * Walks a three-step wizard through project, equipment and sensor choices, with HTTP answers
 * scripted by route so that no service is needed. The constructor fills the project list, hands
 * the wizard its services and puts it on the dialog canvas; after that a choice in one step slides
 * to the next, which reads the choice and fetches its own rows. Settle waits for both the slide
 * and the loading to end, and has to follow a click before rows are read. The last test builds a
 * second wizard of its own to check choosing several equipment under a limit.
 */
using System.Text.Json;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Seams;
using Varnik.Desktop.Tests.UI.FastReport;
using Varnik.Desktop.UI.Editor.Wizard;
using Varnik.TestKit;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Editor;

/// <summary>A wizard of a project, an equipment of it and its sensors, chosen by touch, with the service's answers scripted.</summary>
[Collection(AppCollection.Name)]
public sealed class WizardFlowTests : IDisposable
{
    readonly AppFixture m_App;
    readonly ScriptedWeb m_Web;
    readonly StepByStepUI m_Wizard = new() { Width = 1000, Height = 1400, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
    readonly ProjectStepRoot m_Projects = new();
    readonly EquipmentStepRoot m_Equipment = new();
    /// <summary>
    /// Three may be chosen while E2 has two sensors, so the limit does not come into play in the
    /// walk through the steps.
    /// </summary>
    readonly SensorMultiStepRoot m_Sensors = new() { limitCount = 3 };

    public WizardFlowTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
        m_Web = new ScriptedWeb(app);
        // E2 is the one equipment with a detail answer, so the walk has to choose it; its two
        // sensors become the rows of the last step.
        m_Web.Transport.Route(new Dictionary<string, Func<HttpExchange, HttpExchangeResult?>>
        {
            ["v2/equipment"] = _ => ScriptedTransport.Answer(200, JsonSerializer.Serialize(new[] { Eq("E1", "Chiller CH-1", "green"), Eq("E2", "Pump P-1", "red"), Eq("E3", "Fan F-1", "green") })),
            ["v2/project/P2/box"] = _ => ScriptedTransport.Answer(200, "[]"),
            ["v1/user/fast-report"] = _ => ScriptedTransport.Answer(200, "[]"),
            ["v3/equipment/E2"] = _ => ScriptedTransport.Answer(200, JsonSerializer.Serialize(new EquipmentDisplayData
            {
                id = "E2", sensors = [new() { id = "s1", device = 1, address = 30, display = "Inlet" }, new() { id = "s2", device = 1, address = 31, display = "Outlet" }],
            })),
        });
        Store.ProjectList = [new ProjectData { id = "P1", name = "North site" }, new ProjectData { id = "P2", name = "South site" }];
        // The services are set before a test calls Init, because a started step fetches its rows
        // through them.
        m_Wizard.Services = m_App.App.UIManager.Services;
        m_Wizard.Widgets.Add(m_Projects);
        m_Wizard.Widgets.Add(m_Equipment);
        m_Wizard.Widgets.Add(m_Sensors);
        // The rows are clicked at their place on screen, so the wizard has to lie in the live
        // widget tree.
        m_App.App.Main.DialogCanveas.Widgets.Add(m_Wizard);
        Varnik.Desktop.Toolkit.Theme.ApplyStyles(m_Wizard);
    }

    public void Dispose()
    {
        // The scripted web is disposed even if the clean-up throws, so that later tests do not run
        // into its answers.
        try
        {
            m_App.App.Main.DialogCanveas.Widgets.Remove(m_Wizard);
            Clean(m_App);
        }
        finally { m_Web.Dispose(); }
    }

    /// <summary>
    /// Looks at visible rows alone, and Single makes the test fail if the condition fits none of
    /// them or more than one.
    /// </summary>
    static T Row<T>(ListStepRoot step, Func<T, bool> which) where T : StepItem =>
        Varnik.Desktop.Toolkit.Widgets.All(step.scrollView).Select(w => w.Tag).OfType<T>().Where(r => r.Root.Visible).Single(which);

    /// <summary>
    /// The slide may end before the answer arrives or after it, so both are awaited. A loading
    /// overlay that does not exist counts as not showing.
    /// </summary>
    void Settle(string what) => m_Web.StepUntil(() => m_Wizard.isTweenFinish && !(m_App.App.UIManager.LoadingOverlay?.IsShowing ?? false), what);

    [Fact]
    public void Each_choice_moves_on_and_the_next_step_reads_it_going_back_forgets_only_the_step_left()
    {
        m_Wizard.Init(0);
        m_App.Step(3);
        Assert.Equal(2, m_Projects.scrollView.ItemCount);
        // Index 1 is the second project, P2, whose id has to turn up in the equipment request
        // below.
        Click(m_App, Row<ProjectStepRootItem>(m_Projects, r => r.Index == 1).Root);
        Settle("the equipment of the chosen project");
        Assert.Equal(1, m_Wizard.currentStep);
        Assert.Equal("P2", m_Wizard.GetValue<ProjectData>(0, false)!.id);
        Assert.Contains(m_Web.Transport.Sent, e => e.Url.Contains("project-id=P2"));
        Assert.Equal(3, m_Equipment.scrollView.ItemCount);
        // The way back is there: the step before has a page.
        Assert.True(m_Equipment.lastStepButton.Visible);

        Click(m_App, Row<EquipmentStepRootItem>(m_Equipment, r => r.Index == 1).Root);
        Settle("the sensors of the chosen equipment");
        Assert.Equal(2, m_Wizard.currentStep);
        Assert.Equal(2, m_Sensors.scrollView.ItemCount);
        // The row is entered directly, without a click. Index 1 is s2, and choosing it does not
        // move the wizard on, as this step takes several.
        Row<SensorMultiStepRootItem>(m_Sensors, r => r.index == 1).OnEnter();
        Assert.Equal(new[] { "s2" }, m_Wizard.GetValues<SensorData>(false)!.Select(s => s.id));

        Click(m_App, m_Sensors.lastStepButton);
        Settle("the equipment again");
        Assert.Equal(1, m_Wizard.currentStep);
        // Leaving the sensor step by its back button drops s2, while the project and the equipment
        // chosen in the steps before it stay.
        Assert.Equal(0, m_Sensors.GetCount(false));
        Assert.Equal("P2", m_Wizard.GetValue<ProjectData>(0, false)!.id);
        Assert.Equal("E2", m_Wizard.GetValue<EquipmentData>(0, false)!.id);
    }

    [Fact]
    public void A_step_whose_earlier_choice_is_missing_logs_it_and_stays_empty()
    {
        using var log = new LogCapture();
        // Starting at the equipment step leaves the project unchosen, so the step has nothing to
        // ask for.
        m_Wizard.Init(1);
        m_App.Step(2);
        Assert.True(log.Has(Varnik.Client.Core.LogLevel.Error, "沒有選擇到案場"));
        Assert.Equal(0, m_Equipment.scrollView.ItemCount);
        // The missing choice is noticed before any request goes out, not from a failed answer.
        Assert.Empty(m_Web.Transport.Sent);
    }

    [Fact]
    public void Choosing_several_equipment_skips_the_ones_not_available_and_stops_at_the_limit()
    {
        var multi = new EquipmentMultiStepRoot { limitCount = 1 };
        var wizard = new StepByStepUI { Services = m_Wizard.Services, Width = 1000, Height = 1400 };
        // An empty step takes the place of the project step, to hold the project that the
        // equipment step looks for.
        wizard.Widgets.Add(new EmptyStepRoot());
        wizard.Widgets.Add(multi);
        m_App.App.Main.DialogCanveas.Widgets.Add(wizard);
        try
        {
            Varnik.Desktop.Toolkit.Theme.ApplyStyles(wizard);
            // The values are set before Init, because the equipment step reads the project as it
            // starts.
            wizard.SetValue(0, new ProjectData { id = "P2" }, false);
            // The last argument puts E1 in the cache instead of among the choices; its row is the
            // one found masked below.
            wizard.SetValue(1, Eq("E1", "Chiller CH-1", "green"), true);
            wizard.Init(1);
            m_Web.StepUntil(() => multi.scrollView.ItemCount == 3 && !(m_App.App.UIManager.LoadingOverlay?.IsShowing ?? false), "the equipment");
            // The next button is dimmed to 0.3 while nothing is chosen and turns to 1 with the
            // first choice.
            Assert.Equal(0.3f, multi.buttonNextStep.Opacity);
            multi.OnSuccess();
            Assert.Equal(Varnik.Client.Core.GameLocalData.Language.GetText("EMSStepRoot_Msg_Error_SettingIsEmpty"), TopMessage(m_App));
            // The message is closed first, so that it does not lie over the rows for the rest of
            // the test.
            m_App.App.UIManager.OpenDialogs[^1].OnBack();

            var masked = Row<EquipmentMultiStepRootItem>(multi, r => r.equipmentData!.id == "E1");
            Assert.True(masked.mask.Visible);
            // Entering the masked row must choose nothing: E1 is absent from the values below.
            masked.OnEnter();
            Row<EquipmentMultiStepRootItem>(multi, r => r.equipmentData!.id == "E2").OnEnter();
            // E2 has already filled the limit of 1, so E3 is ignored and does not push E2 out.
            Row<EquipmentMultiStepRootItem>(multi, r => r.equipmentData!.id == "E3").OnEnter();
            Assert.Equal(new[] { "E2" }, wizard.GetValues<EquipmentData>(false)!.Select(e => e.id));
            Assert.Equal(1f, multi.buttonNextStep.Opacity);
            // The text shows the number chosen, in colour, over the limit.
            Assert.Equal("<color=#FD7822>1</color>/1", multi.SelectCountText);
        }
        finally { m_App.App.Main.DialogCanveas.Widgets.Remove(wizard); }
    }
}
