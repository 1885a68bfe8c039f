using System.ComponentModel;
using System.Xml.Serialization;
using Myra.Graphics2D.UI;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Editor.Wizard;

/// <summary>
/// A step whose page is a list to choose from: a title, the list, the note shown when there is nothing to
/// choose, and a foot with the way back (when an earlier step has a page to go back to) and, on multi-choice
/// steps, the way on.
/// </summary>
public abstract class ListStepRoot : StepRoot
{
    public const int ItemHeight = 150;

    public readonly LocalLabel titleText;
    /// <summary>The note shown when there is nothing to choose.</summary>
    public readonly Label isNullOrEmptyMsg;
    public readonly ScrollList scrollView;
    public readonly Button lastStepButton;
    protected readonly Grid header;
    protected readonly Grid foot;

    protected ListStepRoot()
    {
        var page = new Grid { RowSpacing = 24, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        page.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));

        header = new Grid { ColumnSpacing = 24, Margin = new Myra.Graphics2D.Thickness(40, 0), HorizontalAlignment = HorizontalAlignment.Stretch };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        titleText = new LocalLabel { Id = "stepTitle", StyleName = "small", Wrap = true, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center };
        header.Widgets.Add(titleText);
        page.Widgets.Add(header);

        var body = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        Grid.SetRow(body, 1);
        scrollView = new ScrollList
        {
            Id = "scrollView", RowHeight = ItemHeight, RowSpacing = 12, Margin = new Myra.Graphics2D.Thickness(24, 0),
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch,
        };
        isNullOrEmptyMsg = new Label
        {
            Id = "isNullOrEmptyMsg", StyleName = "dim", Wrap = true, TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center,
            Margin = new Myra.Graphics2D.Thickness(60, 0), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center,
            Visible = false,
        };
        body.Widgets.Add(scrollView);
        body.Widgets.Add(isNullOrEmptyMsg);
        page.Widgets.Add(body);

        foot = new Grid { ColumnSpacing = 24, Margin = new Myra.Graphics2D.Thickness(40, 0), HorizontalAlignment = HorizontalAlignment.Stretch };
        foot.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        foot.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        Grid.SetRow(foot, 2);
        lastStepButton = MakeButton("lastStepButton", "Common_Previous", "flat", "dim");
        lastStepButton.Click += (_, _) => AppLoop.Faults.Guard(GetType().Name + ".OnLestSetp", OnLestSetp);
        foot.Widgets.Add(lastStepButton);
        page.Widgets.Add(foot);
        Widgets.Add(page);

        scrollView.CreateRow = CreateItem;
        scrollView.BindRow = (row, index) => AppLoop.Faults.Guard(GetType().Name + ".onUpdateItem", () => BindItem(row, index));
        scrollView.RowTapped += index => AppLoop.Faults.Guard(GetType().Name + ".OnEnter", () => TapItem(index));
    }

    protected static Button MakeButton(string id, string textKey, string style, string? labelStyle = null) => new()
    {
        Id = id, StyleName = style, Height = 120, HorizontalAlignment = HorizontalAlignment.Stretch,
        Content = new LocalLabel
        {
            LocalStringKey = textKey, StyleName = labelStyle, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center,
        },
    };

    /// <summary>The language-table key of the step's title.</summary>
    [Category("Behavior")]
    public string TitleKey
    {
        get => titleText.LocalStringKey;
        set => titleText.LocalStringKey = value;
    }

    [Browsable(false), XmlIgnore] protected AppServices Services => Owner!.Services;
    [Browsable(false), XmlIgnore] protected DataManager Store => Services.Store;
    [Browsable(false), XmlIgnore] protected WebRequestHandler Web => Services.Web;
    [Browsable(false), XmlIgnore] protected UIManager UI => Services.UI;

    /// <summary>The rows shown now (the recycling list keeps only those in view).</summary>
    protected IEnumerable<T> Items<T>() where T : class =>
        scrollView.Widgets.Where(w => w.Visible).Select(w => w.Tag).OfType<T>();

    protected abstract Widget CreateItem();

    protected abstract void BindItem(Widget row, int index);

    protected abstract void TapItem(int index);

    /// <summary>Shows the page empty, with or without its note, before anything is fetched.</summary>
    protected void ShowEmpty(bool withNote)
    {
        isNullOrEmptyMsg.Visible = withNote;
        scrollView.ItemCount = 0;
        ShowWayBack();
    }

    /// <summary>Nothing to choose: the note and the step's own message.</summary>
    protected void ShowNothingToChoose(string messageKey)
    {
        isNullOrEmptyMsg.Text = TextLookup.Get(messageKey);
        isNullOrEmptyMsg.Visible = true;
        UI.ShowMessage(TextLookup.Get(messageKey));
    }

    /// <summary>A fetch failed: its text in a message box, and the note.</summary>
    protected void ShowFailure(string text, string noteKey)
    {
        isNullOrEmptyMsg.Text = TextLookup.Get(noteKey);
        isNullOrEmptyMsg.Visible = true;
        UI.ShowMessage(text);
    }

    /// <summary>Fetches the project's equipment and hands the list over, or shows the note and why there is none.</summary>
    protected void FetchEquipment(Varnik.Client.Api.APIResult.ProjectData project, Action<List<Varnik.Client.Api.APIResult.EquipmentData>> show) =>
        Web.GetEquipmentList(project.id)
            .Done(() =>
            {
                if (Store.EquipmentListIsNullOrEmpty()) ShowNothingToChoose("StepByStepUI_Msg_Equipment_IsNullOrEmpty");
                else show(new List<Varnik.Client.Api.APIResult.EquipmentData>(Store.EquipmentList!));
            })
            .Catch((_, text) => ShowFailure(text, "StepByStepUI_Msg_Equipment_IsNullOrEmpty"))
            .Query();

    /// <summary>Back is offered only when an earlier step has a page: going back onto a holder of values shows nothing.</summary>
    protected void ShowWayBack()
    {
        var steps = Owner?.allStepRoot;
        int at = steps == null ? -1 : IndexIn(steps);
        lastStepButton.Visible = at > 0 && steps![at - 1] is not EmptyStepRoot;
        // With no way back the way on takes the whole foot.
        Grid.SetColumn(WayOn ?? lastStepButton, lastStepButton.Visible ? 1 : 0);
        Grid.SetColumnSpan(WayOn ?? lastStepButton, lastStepButton.Visible ? 1 : 2);
    }

    int IndexIn(IReadOnlyList<StepRoot> steps)
    {
        for (int i = 0; i < steps.Count; i++)
            if (steps[i] == this) return i;
        return -1;
    }

    /// <summary>True when this step is the wizard's last.</summary>
    protected bool IsLastStep => Owner != null && IndexIn(Owner.allStepRoot) == Owner.allStepRoot.Count - 1;

    /// <summary>The forward button of the foot, on steps that have one.</summary>
    protected virtual Widget? WayOn => null;

    /// <summary>Back to the previous step.</summary>
    public virtual void OnLestSetp() => Owner?.OnLastStep();
}
