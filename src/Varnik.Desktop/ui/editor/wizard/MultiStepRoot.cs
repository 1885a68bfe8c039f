using System.ComponentModel;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Editor.Wizard;

/// <summary>
/// A step that chooses several values up to a limit: the count chosen and allowed beside the title, the way on
/// (dimmed while nothing is chosen) in the foot; the last step's way on finishes the wizard.
/// </summary>
public abstract class MultiStepRoot : ListStepRoot
{
    public const string PulseTweenName = "StepRootSelectCount";
    public static readonly Color CountColor = new(0xFD, 0x78, 0x22);

    /// <summary>The count text: the number chosen (in orange), "/", the limit.</summary>
    public readonly HorizontalStackPanel selectCount;
    readonly Label m_Chosen;
    readonly Label m_Limit;
    /// <summary>The way on: the next step, or the finish on the last step.</summary>
    public readonly Button buttonNextStep;
    readonly LocalLabel m_NextText;
    RoutineHandle? m_Pulse;

    protected MultiStepRoot()
    {
        m_Chosen = new Label { Id = "selectCountChosen", StyleName = "default", TextColor = CountColor };
        m_Limit = new Label { Id = "selectCountLimit", StyleName = "default" };
        selectCount = new HorizontalStackPanel { Id = "selectCount", VerticalAlignment = VerticalAlignment.Center };
        selectCount.Widgets.Add(m_Chosen);
        selectCount.Widgets.Add(m_Limit);
        Grid.SetColumn(selectCount, 1);
        header.Widgets.Add(selectCount);

        buttonNextStep = MakeButton("buttonNextStep", "Common_Next", "primary");
        m_NextText = (LocalLabel)buttonNextStep.Content;
        Grid.SetColumn(buttonNextStep, 1);
        buttonNextStep.Click += (_, _) => AppLoop.Faults.Guard(GetType().Name + ".buttonNextStep", () =>
        {
            if (IsLastStep) OnSuccess();
            else OnNextSetp();
        });
        foot.Widgets.Add(buttonNextStep);
    }

    /// <summary>Whether the choice is limited to <see cref="limitCount"/>.</summary>
    [Category("Behavior"), DefaultValue(true)]
    public bool isLimitSelect { get; set; } = true;

    [Category("Behavior"), DefaultValue(0)]
    public int limitCount { get; set; }

    /// <summary>The language-table key of the finish button on the wizard's last step.</summary>
    [Category("Behavior"), DefaultValue("Common_Finish")]
    public string FinishKey { get; set; } = "Common_Finish";

    /// <summary>The count as the system writes it: "&lt;color=#FD7822&gt;2&lt;/color&gt;/3".</summary>
    public string SelectCountText { get; private set; } = "";

    protected override Widget? WayOn => buttonNextStep;

    /// <summary>Gets the page ready each time it shows: the way back and on, and the count.</summary>
    protected void PreparePage()
    {
        ShowEmpty(withNote: false);
        m_NextText.LocalStringKey = IsLastStep ? FinishKey : "Common_Next";
        ControlView();
    }

    /// <summary>Applies a change of selection, then shows the count and redraws the rows.</summary>
    public void UpdateSelsct(object data, StepRootType stepRootType)
    {
        switch (stepRootType)
        {
            case StepRootType.Remove: RemoveValue(data, false); break;
            case StepRootType.Create: SetValue(data, false); break;
        }
        ControlView();
        scrollView.Refresh();
    }

    public void ControlView()
    {
        SetSelectCount();
        buttonNextStep.Opacity = GetCount(false) > 0 ? 1f : 0.3f;
        Main.RequestRedraw();
    }

    public void SetSelectCount()
    {
        int chosen = GetCount(false);
        SelectCountText = "<color=#FD7822>" + chosen + "</color>/" + limitCount;
        m_Chosen.Text = chosen.ToString();
        // Set each time: the page's styles, applied after it is built, give labels their plain colour.
        m_Chosen.TextColor = CountColor;
        m_Limit.Text = "/" + limitCount;
        selectCount.Visible = isLimitSelect;
    }

    /// <summary>True when no more may be chosen; the count then pulses so the user sees why the touch did nothing.</summary>
    public bool IsSelectFull()
    {
        if (!isLimitSelect || GetCount(false) < limitCount) return false;
        m_Pulse?.Stop();
        m_Pulse = AppLoop.Scheduler.Start(Pulse());
        return true;
    }

    /// <summary>The count grows to 1.5 and back in 0.1 s, twice, and ends at its own size.</summary>
    System.Collections.IEnumerator Pulse()
    {
        AppLoop.Tweens.CancelTarget(selectCount);
        for (int loop = 0; loop < 2; loop++)
        {
            var grow = AppLoop.Tweens.Value(1, 1.5f, 0.1f, SetCountScale, selectCount, PulseTweenName);
            while (!grow.IsDone) yield return null;
            var shrink = AppLoop.Tweens.Value(1.5f, 1, 0.1f, SetCountScale, selectCount, PulseTweenName);
            while (!shrink.IsDone) yield return null;
        }
        SetCountScale(1);
    }

    /// <summary>The count's size now (1 at rest).</summary>
    public float CountScale => selectCount.Scale.X;

    void SetCountScale(float scale)
    {
        selectCount.Scale = new Vector2(scale, scale);
        Main.RequestRedraw();
    }

    /// <summary>On to the next step, once something is chosen.</summary>
    public void OnNextSetp()
    {
        if (GetCount(false) > 0) Owner?.OnNextStep();
    }

    /// <summary>Finishes the wizard, once something is chosen.</summary>
    public virtual void OnSuccess()
    {
        if (GetCount(false) > 0) Owner?.OnSuccess();
        else UI.ShowMessage(TextLookup.Get("EMSStepRoot_Msg_Error_SettingIsEmpty"));
    }
}
