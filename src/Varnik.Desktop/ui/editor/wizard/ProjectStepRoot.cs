/*
 * Lists projects for a single choice, using the store's list when it has one and asking the server
 * otherwise. Both paths meet in ShowProjects, which copies the store's list and sizes the scroll
 * list from the copy. Choosing a project replaces the step's value before the wizard moves on, so
 * later steps can read it.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Editor.Wizard;

/// <summary>Chooses one project; the projects are fetched when the store has none.</summary>
public sealed class ProjectStepRoot : ListStepRoot
{
    List<ProjectData> m_Projects = new();

    public override void Init()
    {
        ShowEmpty(withNote: false);
        if (Store.ProjectListIsNullOrEmpty())
        {
            Web.GetProjectList()
                .Done(() =>
                {
                    // Checked again because a request can succeed and still leave the store
                    // without projects.
                    if (Store.ProjectListIsNullOrEmpty()) ShowNothingToChoose("StepByStepUI_Msg_Project_IsNullOrEmpty");
                    else ShowProjects();
                })
                .Catch((_, text) => ShowFailure(text, "StepByStepUI_Msg_Project_IsNullOrEmpty"))
                .Query();
            return;
        }
        ShowProjects();
    }

    void ShowProjects()
    {
        // A copy keeps row indexes steady if the store's list changes while the page is open; both
        // callers have checked that the list is not empty.
        m_Projects = new List<ProjectData>(Store.ProjectList!);
        scrollView.ItemCount = m_Projects.Count;
        scrollView.ScrollToIndex(0);
    }

    public ProjectData? GetProject(int index) => index >= 0 && index < m_Projects.Count ? m_Projects[index] : null;

    /// <summary>The project becomes this step's one choice and the wizard moves on.</summary>
    public void SelectItem(ProjectData data)
    {
        // Coming back and choosing another project replaces the first instead of adding to it.
        ClearValues(false);
        SetValue(data, false);
        Owner?.OnNextStep();
    }

    protected override Widget CreateItem() => new ProjectStepRootItem(this).Root;

    protected override void BindItem(Widget row, int index) => (row.Tag as ProjectStepRootItem)?.onUpdateItem(index);

    protected override void TapItem(int index) => Items<ProjectStepRootItem>().FirstOrDefault(r => r.Index == index)?.OnEnter();
}
