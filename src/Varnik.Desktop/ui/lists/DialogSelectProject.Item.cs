using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Myra.Graphics2D;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// One row of the project list: the project's name (a marquee when too long) over a dimmer line with its
/// gateway and equipment counts. The list recycles rows, so a row is bound to a new index while scrolling.
/// </summary>
public sealed class SelectProjectItem
{
    public TextPro? projectName => Name;
    public readonly LocalArgLabel boxCount;
    public readonly LocalArgLabel equipmentCount;
    public readonly DialogSelectProject dialogSelectProject;
    public ProjectData? projectData;
    public int index = -1;

    /// <summary>The row element the list places.</summary>
    public readonly Button Row;
    public readonly TextPro Name;

    public SelectProjectItem(DialogSelectProject owner)
    {
        dialogSelectProject = owner;
        Name = new TextPro { Id = "projectName", Height = 64, TextStyleName = "default", HorizontalAlignment = HorizontalAlignment.Stretch };
        boxCount = new LocalArgLabel { Id = "boxCount", Wrap = false };
        equipmentCount = new LocalArgLabel { Id = "equipmentCount", Wrap = false };
        boxCount.SetStyle("small");
        equipmentCount.SetStyle("small");
        boxCount.LocalStringKey = "DialogSelectProject_Item_BoxCount";
        equipmentCount.LocalStringKey = "DialogSelectProject_Item_EquipmentCount";

        var counts = new HorizontalStackPanel { Spacing = 48 };
        counts.Widgets.Add(boxCount);
        counts.Widgets.Add(equipmentCount);

        var text = new VerticalStackPanel { Spacing = 10, VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch, Margin = new Thickness(20, 0, 0, 0) };
        text.Widgets.Add(Name);
        text.Widgets.Add(counts);

        var marker = new Panel { Width = 10, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Stretch, Background = new SolidBrush(Theme.Main) };
        var body = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        body.Widgets.Add(marker);
        body.Widgets.Add(text);

        Row = new Button
        {
            Id = "SelectProjectItem",
            Content = body,
            Padding = new Thickness(0, 0, 30, 0),
            Tag = this,
        };
        Row.SetStyle("row");
        Row.Padding = new Thickness(0, 0, 30, 0);
    }

    /// <summary>Fills the row with the project at <paramref name="i"/> of the folder shown.</summary>
    public void ScrollCellIndex(int i)
    {
        index = i;
        var list = dialogSelectProject.Services.Store.thisFolderProjectData;
        if (i < 0 || i >= list.Count) return;
        projectData = list[i];
        Name.StopRun();
        Name.SetTweenID(DialogSelectProject.RowTweenPrefix + projectData.id);
        Name.StartRun(projectData.name, true);
        boxCount.SetArgs(projectData.boxCount.ToString());
        equipmentCount.SetArgs(projectData.equipmentCount.ToString());
    }

    /// <summary>The row was tapped.</summary>
    public void OnEnter()
    {
        if (projectData == null) return;
        var dialog = dialogSelectProject.Services.UI.GetDialog<DialogSelectProject>("DialogSelectProject");
        if (dialog == null || dialog.IsLeaving) return;
        dialog.OnEnterItem(projectData);
        var store = dialogSelectProject.Services.Store;
        // A new project starts its equipment list at the top.
        store.SetData("RememberEquipmentIndex", null);
        store.SetData("RememberProjectIndex", index);
    }
}
