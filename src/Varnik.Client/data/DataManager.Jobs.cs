using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Data;

// The job-order pages the lists have loaded, their tag filter, the job opened last, and the equipment the
// new-job form works on.
public sealed partial class DataManager
{
    readonly PagedRows<JobListResult, JobData> m_pendingJobs = new(p => p.page, p => p.rows);
    readonly PagedRows<JobListResult, JobData> m_completeJobs = new(p => p.page, p => p.rows);

    /// <summary>None when no job form has loaded an equipment.</summary>
    public EquipmentJobData? EquipmentJobData { get; set; }

    public Dictionary<int, JobListResult> JobOrderListDic => m_pendingJobs.Pages;
    /// <summary>The pending rows of the pages loaded, in the order the pages arrived.</summary>
    public List<JobData> JobOrderList => m_pendingJobs.Rows;
    /// <summary>The pending rows that pass the tag filter.</summary>
    public List<JobData> ShowJobOrderList { get; } = new();

    public Dictionary<int, JobListResult> JobOrderCompleteListDic => m_completeJobs.Pages;
    public List<JobData> JobOrderCompleteList => m_completeJobs.Rows;
    public List<JobData> ShowJobOrderCompleteList { get; } = new();

    /// <summary>The job order opened last.</summary>
    public JobDetailData CurrentJobDetail { get; private set; } = new();

    /// <summary>Tag key to whether jobs of that type are shown; a missing key counts as shown.</summary>
    public readonly Dictionary<string, bool> AllJobTag = new()
    {
        ["maintain"] = true,
        ["prerepair"] = true,
        ["repair"] = true,
    };

    public void SetJobData(EquipmentJobData? iEquipmentJobData) => EquipmentJobData = iEquipmentJobData;

    public void SetJobListResult(JobListResult? iJobListResult, JobPage iJobPage) =>
        (iJobPage == JobPage.Complete ? m_completeJobs : m_pendingJobs).Add(iJobListResult);

    public void SetJobDetailData(JobDetailData? iJobDetailData) => CurrentJobDetail = iJobDetailData ?? new JobDetailData();

    public void SetJobTag(string iKey, bool iValue) => AllJobTag[iKey] = iValue;

    /// <summary>Rebuilds both shown lists from the rows loaded and the tag flags.</summary>
    public void SetJobTag()
    {
        bool maintain = JobTagOn("maintain"), preRepair = JobTagOn("prerepair"), repair = JobTagOn("repair");
        // The flags are lower case, the job types are not: "preRepair" answers to the flag "prerepair",
        // and a type the filter does not know always passes.
        bool Shown(JobData job) => job.type switch
        {
            "maintain" => maintain,
            "preRepair" => preRepair,
            "repair" => repair,
            _ => true,
        };
        ShowJobOrderList.Clear();
        ShowJobOrderList.AddRange(JobOrderList.Where(Shown));
        ShowJobOrderCompleteList.Clear();
        ShowJobOrderCompleteList.AddRange(JobOrderCompleteList.Where(Shown));
    }

    bool JobTagOn(string key) => !AllJobTag.TryGetValue(key, out bool on) || on;

    /// <summary>Empties the pages and rows of both lists; the shown lists stay until the next <see cref="SetJobTag()"/>.</summary>
    public void ClearAllJob()
    {
        m_pendingJobs.Clear();
        m_completeJobs.Clear();
    }

    public void ClearJob()
    {
        EquipmentJobData = null;
        ClearAllJob();
    }
}
