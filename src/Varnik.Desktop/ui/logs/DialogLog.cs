/*
 * Feeds the shared log list with the store's all-equipment entries and adds a project filter to
 * it. Init runs the default search and fills the tags; the project choices wait until a page with
 * entries has arrived. A dated search then takes the chosen project through ChooseFilters before
 * its request is sent.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.UI.Lists;

namespace Varnik.Desktop.UI.Logs;

/// <summary>The log of every equipment of the account, optionally of one project, opened from the main menu.</summary>
public sealed class DialogLog : LogListDialog
{
    public FolderDropdown? ProjectDropdown;
    /// <summary>True until the project choice has been filled.</summary>
    public bool FirstFondProject = true;

    public override string KeyPrefix => "DialogLog_";
    protected override LogTarget Target => LogTarget.All;
    public override List<LogData> Entries => Store.AllLogList;
    protected override Dictionary<int, EquipmentLog> Pages => Store.AllLogDic;
    protected override void ClearEntries() => Store.ClearAllLog();

    protected override void BindHandlers()
    {
        base.BindHandlers();
        Bind("OpenSearchObj", OpenSearchObj);
    }

    protected override void Awake()
    {
        base.Awake();
        ProjectDropdown = MakeDropdown("ProjectDropdown");
    }

    public override void Init()
    {
        OnSearchDefaulData();
        FillTagDropdown();
    }

    public override void OnSearchDefaulData()
    {
        ProjectId = "";
        base.OnSearchDefaulData();
    }

    protected override void AfterFirstPage()
    {
        // This runs after each page that brought entries, so the flag keeps a further page from
        // refilling the options and resetting the user's choice.
        if (!FirstFondProject || ProjectDropdown == null) return;
        FirstFondProject = false;
        var names = new List<string> { TextLookup.Get("DialogLog_AllProject") };
        names.AddRange((Store.ProjectList ?? new List<ProjectData>()).Select(p => p.name));
        ProjectDropdown.SetOptions(names);
        ProjectDropdown.SelectedIndex = 0;
    }

    protected override void ChooseFilters()
    {
        int index = ProjectDropdown?.SelectedIndex ?? 0;
        var projects = Store.ProjectList ?? new List<ProjectData>();
        // Option 0 is "all projects", which shifts the rest by one: index 2 gives projects[1].
        // Index 0 or one past the list gives "".
        ProjectId = index >= 1 && index - 1 < projects.Count ? projects[index - 1].id : "";
    }
}
