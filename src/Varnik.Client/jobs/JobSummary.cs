using Varnik.Client.Core;

namespace Varnik.Client.Jobs;

/// <summary>The summary line of the job lists: all jobs, open ones, done ones and the share done.</summary>
public readonly record struct JobSummary(string All, string Open, string Done, string Percent, float Ratio)
{
    public static JobSummary Of(int pendingTotal, int completeTotal)
    {
        string percent = "0";
        float ratio = 0;
        if (pendingTotal != 0 || completeTotal != 0)
        {
            // Single precision and cut toward zero, so 2 of 3 reads 66.
            ratio = completeTotal / (float)(pendingTotal + completeTotal);
            percent = ((int)(ratio * 100f)).ToString();
            ratio = Math.Clamp(ratio, 0f, 1f);
        }
        return new JobSummary(
            TextLookup.Get("DialogJob_JobList_JobCount", (pendingTotal + completeTotal).ToString()),
            TextLookup.Get("DialogJob_JobList_JobFix", pendingTotal.ToString()),
            TextLookup.Get("DialogJob_JobLog_CompleteCount", completeTotal.ToString()),
            TextLookup.Get("DialogJob_JobLog_CompletePercent", percent),
            ratio);
    }
}
