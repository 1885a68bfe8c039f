/*
 * Checks that an exception in a screen, a stage, a routine or a tween reaches the FaultReporter
 * under a name that tells where it happened, and that everything else goes on. The fake host
 * throws from the screen calls named in its Failing list. Each report's name is collected in
 * m_Reported and the logged text in m_Log. Stage tests move through the stages with Frames, since
 * a requested change takes effect in the next update.
 */
using System.Collections;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

/// <summary>A fault in a stage or in the screen it drives is reported where it happened, and the stages go on.</summary>
public sealed class StageFaultTests : IDisposable
{
    readonly FakeScreenHost m_Host = new();
    readonly FaultReporter m_Faults = new();
    readonly List<string> m_Reported = new();
    readonly LogCapture m_Log = new();
    readonly StageManager m_Stages;
    int m_Frame;

    public StageFaultTests()
    {
        // Clears the static manager left by an earlier test before a new one is made.
        StageManager.ResetInstance();
        Time.Reset();
        m_Host.Frame = () => m_Frame;
        m_Faults.Reported += (where, _) => m_Reported.Add(where);
        m_Stages = new StageManager(m_Host, Varnik.Client.Data.DataManager.GetInstance(), m_Faults);
    }

    public void Dispose()
    {
        m_Log.Dispose();
        StageManager.ResetInstance();
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            m_Frame++;
            Time.Advance(1 / 60f);
            m_Stages.Update();
        }
    }

    [Theory]
    [InlineData("LoginUI.Init")]
    [InlineData("MainMenuUI.Init")]
    [InlineData("EquipmentUI.Init")]
    [InlineData("EquipmentUI.OnLeave")]
    public void A_screen_that_fails_is_reported_by_name_and_the_stage_changes_still_happen(string failing)
    {
        m_Host.Failing.Add(failing);
        m_Stages.Start();
        // The loading stage hands over to the login stage in the eleventh frame, so only now can
        // the login succeed.
        Frames(11);
        m_Stages.GetStage<IStageLogin>()!.LoginSuccess();
        Frames(1);
        var menu = m_Stages.GetStage<IStageMainMenu>()!;
        menu.ChangeEquipment();
        Frames(1);
        menu.ChangeSelectEquipment();
        Frames(1);

        // Exactly one entry: the failing call is reported once and sets off no further fault on
        // the way to the dashboard.
        Assert.Equal(new[] { failing }, m_Reported);
        Assert.True(m_Log.Has(LogLevel.Error, failing + " failed: System.InvalidOperationException: " + failing + " broke"));
        // Every stage was reached, and the equipment screen went even when its leaving failed.
        Assert.IsType<IStageDashboard>(m_Stages.GetCurrentStage());
        Assert.Contains(m_Host.Events, e => e.StartsWith("destroy EquipmentUI"));
    }

    /// <summary>
    /// Fails in each update and again on leaving. Updates is raised before the throw, so it counts
    /// the calls that failed.
    /// </summary>
    sealed class BrokenStage : IStage
    {
        public int Updates;
        public override void OnUpdate()
        {
            Updates++;
            throw new InvalidOperationException("update broke");
        }
        public override void OnLeave() => throw new InvalidOperationException("leave broke");
    }

    [Fact]
    public void A_stage_update_that_fails_every_frame_is_logged_once_and_a_failed_leave_still_enters_the_next_stage()
    {
        var broken = new BrokenStage();
        // Stages are registered under their class name, so the root stage is named by the class
        // too.
        m_Stages.rootStage = nameof(BrokenStage);
        m_Stages.Start(new Func<IStage>[] { () => broken, () => new IStageDashboard() });
        Frames(30);
        // The stage is still updated in all 30 frames after failing; only the reporting is held
        // back to the first failure.
        Assert.Equal(30, broken.Updates);
        Assert.Equal(new[] { "BrokenStage.OnUpdate" }, m_Reported);
        Assert.Single(m_Log.Errors, e => e.StartsWith("BrokenStage.OnUpdate failed: System.InvalidOperationException: update broke"));

        broken.ChangeStageTo<IStageDashboard>();
        Frames(1);
        Assert.IsType<IStageDashboard>(m_Stages.GetCurrentStage());
        Assert.Equal(new[] { "BrokenStage.OnUpdate", "BrokenStage.OnLeave" }, m_Reported);
        // 30 failures less the one already logged gives 29. The frame of the change adds none, as
        // the stage is left before it would be updated again.
        Assert.Contains("BrokenStage.OnUpdate failed 29 more times in the frames after", m_Log.Errors);
    }

    static IEnumerator Broken()
    {
        yield return null;
        throw new InvalidOperationException("step broke");
    }

    static IEnumerator Counting(List<int> ticks)
    {
        for (int i = 0; i < 3; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_step_or_tween_setter_that_fails_ends_only_itself()
    {
        var scheduler = new Scheduler(m_Faults);
        var tweens = new TweenRunner(m_Faults);
        var ticks = new List<int>();
        float other = 0;
        scheduler.Start(Broken());
        scheduler.Start(Counting(ticks));
        // The setter is called with 0 as soon as the tween is made, so it throws only above 0; the
        // failure then falls in Update, where the runner must catch it.
        tweens.Value(0, 1, 1, v => { if (v > 0) throw new InvalidOperationException("setter broke"); }, null, "broken-move");
        tweens.Value(0, 1, 0.1f, v => other = v);
        // Covers 0.5 s, enough for the 0.1 s tween to end but not for the broken one of 1 s.
        // ActiveCount can therefore be 0 only if the broken tween was dropped.
        for (int i = 0; i < 10; i++)
        {
            m_Frame++;
            Time.Advance(0.05f);
            scheduler.Update();
            tweens.Update(0.05f);
        }
        Assert.Equal(new[] { 0, 1, 2 }, ticks);
        Assert.Equal(1, other);
        Assert.Equal(0, scheduler.RunningCount);
        Assert.Equal(0, tweens.ActiveCount);
        Assert.Equal(new[] { "Routine StageFaultTests.Broken", "Tween broken-move" }, m_Reported);
    }
}
