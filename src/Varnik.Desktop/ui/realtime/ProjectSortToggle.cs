/*
 * Wraps a toggle button labelled with a project's name and reports its changes to the alert list,
 * which fills it through onUpdateItem and reads the project id back to update its filter.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Realtime;

/// <summary>One project's toggle in the alert list's filter: on shows its alarms.</summary>
public sealed class ProjectSortToggle
{
    public const int Height = 110;

    public readonly ToggleButton toggle;
    public readonly TextPro ProjectName;
    public ProjectData? m_ProjectData;
    public Widget Root => toggle;

    public ProjectSortToggle(DialogRealTime owner)
    {
        ProjectName = new TextPro
        {
            Id = "ProjectName", Height = 56, TextStyleName = "small",
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center,
        };
        toggle = new ToggleButton
        {
            Id = "ProjectSortToggle", Height = Height, HorizontalAlignment = HorizontalAlignment.Stretch,
            IsToggled = true, Content = ProjectName,
        };
        Theme.ApplyStyles(toggle);
        // Attached after IsToggled is set to true above, so the starting state does not reach the
        // owner as a change.
        toggle.IsToggledChanged += (_, _) => owner.OnChangeProjectSort(this);
    }

    public void onUpdateItem(ProjectData project)
    {
        m_ProjectData = project;
        ProjectName.SetTweenID("DialogRealTime_Project_" + project.id);
        ProjectName.StartRun(project.name, true);
    }

    /// <summary>
    /// A changed state raises the handler above; OnSelectAll holds isStartSelectAllToggle
    /// meanwhile, so the list filters once, not per toggle.
    /// </summary>
    public void SetToggle(bool on) => toggle.IsToggled = on;

    public string GetProjectID() => m_ProjectData?.id ?? "";
}
