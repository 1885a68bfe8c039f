/*
 * Drives a StepByStepUI built from bare steps to pin down where its values are looked up and when
 * a step is started. Make gives each test its own wizard, so the tests share no state but the app
 * fixture, whose clock has to be stepped before a slide can progress. The sliding tests call Init
 * first and then move with OnNextStep and OnLastStep, checking the start counters after the slide
 * has run out. The value tests skip Init, since values can be set and read as soon as the steps
 * are added.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Desktop.UI.Editor.Wizard;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.UI.Editor;

/// <summary>The wizard's values travelling between steps and its sliding, on steps that only count their starts.</summary>
[Collection(AppCollection.Name)]
public sealed class StepByStepUITests
{
    readonly AppFixture m_App;

    public StepByStepUITests(AppFixture app) => m_App = app;

    sealed class CountingStep : StepRoot
    {
        /// <summary>
        /// Counts starts rather than noting one, so that a step entered again on the way back shows
        /// up as 2.
        /// </summary>
        public int Inits;
        public override void Init() => Inits++;
    }

    /// <summary>
    /// The steps are added in array order, so Steps[i] is the step that SetValue(i, ...) and
    /// currentStep = i refer to.
    /// </summary>
    static (StepByStepUI Wizard, CountingStep[] Steps) Make(int count)
    {
        var wizard = new StepByStepUI();
        var steps = Enumerable.Range(0, count).Select(_ => new CountingStep()).ToArray();
        foreach (var step in steps) wizard.Widgets.Add(step);
        return (wizard, steps);
    }

    [Fact]
    public void Values_are_found_in_the_first_step_holding_the_type_asked_for()
    {
        var (wizard, _) = Make(3);
        var project = new ProjectData { id = "P1" };
        wizard.SetValue(0, project, false);
        wizard.SetValue(1, new EquipmentData { id = "E1" }, false);
        // A second value of the same type joins the first instead of replacing it, so step 1 now
        // holds E1 and then E2.
        wizard.SetValue(1, new EquipmentData { id = "E2" }, false);
        wizard.SetValue(2, new EquipmentData { id = "E9" }, true);

        Assert.Same(project, wizard.GetValue<ProjectData>(0, false));
        // The number given to GetValue is a position among the values found, not a step as in
        // SetValue: position 1 of E1, E2 is E2, although both lie in step 1.
        Assert.Equal("E2", wizard.GetValue<EquipmentData>(1, false)!.id);
        Assert.Equal(new[] { "E1", "E2" }, wizard.GetValues<EquipmentData>(false)!.Select(e => e.id));
        // The cache is a list of its own; a type no step holds gives none.
        Assert.Equal("E9", wizard.GetValue<EquipmentData>(0, true)!.id);
        Assert.Null(wizard.GetValue<ProjectData>(0, true));
        Assert.Null(wizard.GetValues<SensorData>(false));
        // Position 5 is past the two values held, which gives null rather than an exception.
        Assert.Null(wizard.GetValue<EquipmentData>(5, false));
    }

    [Fact]
    public void A_step_removes_by_record_id_since_records_fetched_again_are_new_objects()
    {
        var (wizard, steps) = Make(1);
        wizard.SetValue(0, new EquipmentData { id = "E1" }, false);
        wizard.SetValue(0, new EquipmentData { id = "E2" }, false);
        Assert.True(steps[0].IsContains(new EquipmentData { id = "E2" }, false));
        steps[0].RemoveValue(new EquipmentData { id = "E1" }, false);
        Assert.Equal(new[] { "E2" }, steps[0].GetValues<EquipmentData>(false).Select(e => e.id));
        // A step answers an empty list for a type it does not hold, where the wizard's GetValues
        // answers null.
        Assert.Empty(steps[0].GetValues<ProjectData>(false));
    }

    [Fact]
    public void Forward_and_back_slide_one_step_at_a_time_and_ignore_touches_while_sliding()
    {
        var (wizard, steps) = Make(3);
        wizard.Init(0);
        Assert.Equal((1, 0, 0), (steps[0].Inits, steps[1].Inits, steps[2].Inits));
        Assert.True(steps[0].Visible);
        Assert.False(steps[1].Visible);

        wizard.OnNextStep();
        m_App.StepSeconds(0.1f);
        // Had this second call counted, the wizard would end on step 2; currentStep 1 below shows
        // that it was dropped, not queued.
        wizard.OnNextStep(); // within the 0.2 s slide
        Assert.False(wizard.isTweenFinish);
        Assert.Equal(0, steps[1].Inits); // a step starts once it is in place
        // 0.1 s and 0.2 s together pass the 0.2 s slide, so the step is in place and its Init has
        // run.
        m_App.StepSeconds(0.2f);
        Assert.Equal(1, wizard.currentStep);
        Assert.Equal((1, 1, 0), (steps[0].Inits, steps[1].Inits, steps[2].Inits));
        Assert.Equal(0, steps[1].Left);
        Assert.False(steps[0].Visible);

        // Going back forgets what the step left had chosen, and keeps the earlier step's choice.
        wizard.SetValue(0, new ProjectData { id = "P1" }, false);
        wizard.SetValue(1, new EquipmentData { id = "E1" }, false);
        wizard.OnLastStep();
        m_App.StepSeconds(0.3f);
        Assert.Equal(0, wizard.currentStep);
        Assert.Equal(0, steps[1].GetCount(false));
        Assert.Equal(1, steps[0].GetCount(false));
        // Going back starts the earlier step a second time, though its chosen project is kept.
        Assert.Equal(2, steps[0].Inits);
    }

    [Fact]
    public void Stepping_past_either_end_is_logged_and_changes_nothing()
    {
        using var log = new LogCapture();
        var (wizard, steps) = Make(2);
        wizard.Init(0);
        wizard.OnLastStep();
        Assert.Equal(0, wizard.currentStep);
        Assert.True(wizard.isTweenFinish);

        wizard.OnNextStep();
        m_App.StepSeconds(0.3f);
        wizard.OnNextStep();
        Assert.Equal(1, wizard.currentStep);
        Assert.True(wizard.isTweenFinish);
        Assert.Equal(1, steps[1].Inits);
        // One entry comes from going back at step 0 and one from going forward at step 1, the last
        // of two; the valid move between them logs none.
        Assert.Equal(2, log.Entries.Count(e => e.Message.StartsWith("StepByStepUI:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_owner_starts_at_any_step_and_hears_the_finish()
    {
        var (wizard, steps) = Make(2);
        int finished = 0;
        wizard.successCallback = () => finished++;
        wizard.Init(1);
        Assert.Equal((0, 1), (steps[0].Inits, steps[1].Inits));
        // Step 0 knows its wizard even though Init(1) never started it.
        Assert.Same(wizard, steps[0].Owner);
        wizard.OnSuccess();
        Assert.Equal(1, finished);
    }
}
