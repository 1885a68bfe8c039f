namespace Varnik.Client.Api.APIResult;

/// <summary>The kind of a log entry; the log query sends the member name in lower case.</summary>
public enum LogTag
{
    None = 0,
    Alarm = 1,
    Alert = 2,
    Job = 3,
    Setting = 4,
    Remote = 5,
    MAX = 6,
}

/// <summary>The kind of a job order, as the job lists colour it.</summary>
public enum JobTag
{
    Maintain = 0,
    PreRepair = 1,
    Repair = 2,
    None = 3,
}
