using Varnik.Client.Seams;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;

namespace Varnik.Client.Tests.Data;

/// <summary>The dashboard managers' calls, answered by the test when it chooses.</summary>
public sealed class FakeEquipmentCalls : IEquipmentCalls
{
    public readonly List<(int Page, Action Done, Action<string> Fail)> Pages = new();
    /// <summary>For each page request, whether it ran behind the progress dialog.</summary>
    public readonly List<bool> BehindProgress = new();
    public readonly List<(UpdataSensorValue Value, Action Done, Action<Varnik.Client.Api.CallFailure> Fail)> Sets = new();
    public readonly List<(string Id, Action Done, Action<Varnik.Client.Api.CallFailure> Fail)> Deletes = new();

    public void FetchTablePage(string equipmentId, DateTime startUtc, DateTime endUtc, int page, bool behindProgress, Action done, Action<string> fail)
    {
        Pages.Add((page, done, fail));
        BehindProgress.Add(behindProgress);
    }

    public void SetValue(string equipmentId, UpdataSensorValue value, Action done, Action<Varnik.Client.Api.CallFailure> fail) => Sets.Add((value, done, fail));

    public void DeleteEquipment(string equipmentId, Action done, Action<Varnik.Client.Api.CallFailure> fail) => Deletes.Add((equipmentId, done, fail));

    public readonly List<(string SensorId, string Kind, DateTime StartUtc, string Path, Action Done, Action<string> Fail)> Reports = new();
    public readonly List<(string Id, Action Done, Action<string> Fail)> EditFetches = new();

    public void FetchEditData(string equipmentId, Action done, Action<string> fail) => EditFetches.Add((equipmentId, done, fail));

    public void DownloadReport(string sensorId, string kind, DateTime startUtc, string path, Action done, Action<string> fail) =>
        Reports.Add((sensorId, kind, startUtc, path, done, fail));
}

/// <summary>Message boxes and the progress dialog as records; the test answers the yes/no boxes and closes notices.</summary>
public sealed class FakeManagerDialogs : IManagerDialogs
{
    public readonly List<(string Message, Action? Closed)> Notices = new();
    public readonly List<(string Message, Action Yes)> Questions = new();
    public readonly List<FakeProgress> Progress = new();

    public void ShowYesMessage(string title, string message, Action? closed = null) => Notices.Add((message, closed));

    public void AskYesNo(string message, Action yes) => Questions.Add((message, yes));

    /// <summary>Failures shown as a plain notice go to <see cref="Notices"/>; those offering to check, here.</summary>
    public readonly List<(string Message, Action Check)> Checks = new();

    public void ShowCallFailure(Varnik.Client.Api.CallFailure failure, Action check)
    {
        if (failure.ChangeMayHaveBeenMade) Checks.Add((failure.Text, check));
        else Notices.Add((failure.Text, null));
    }

    public ILoadProgress? OpenLoadProgress(Action closed)
    {
        var p = new FakeProgress(closed);
        Progress.Add(p);
        return p;
    }

    public FakeProgress? Open => Progress.LastOrDefault(p => !p.Closed);

    /// <summary>The report dialogs opened, with the sensors offered; the test confirms one by calling its action.</summary>
    public readonly List<(IReadOnlyList<SensorData> Sensors, Action<ReportChoice> Chosen)> Reports = new();

    public void ChooseReport(IReadOnlyList<SensorData> sensors, Action<ReportChoice> chosen) => Reports.Add((sensors, chosen));
}

public sealed class FakeProgress(Action closed) : ILoadProgress
{
    public readonly List<(int Current, int Total)> Shown = new();
    public bool Closed { get; private set; }

    public void Init(int currentPage, int totalPage) => Shown.Add((currentPage, totalPage));

    /// <summary>Closed by the manager or by the user's back key: the close callback runs either way.</summary>
    public void CloseProcess()
    {
        if (Closed) return;
        Closed = true;
        closed();
    }
}

public sealed class FakeLive : ILiveNotices
{
    public readonly List<string> Subscribed = new();
    public readonly List<Action<string>> Targets = new();
    public void SubscribeTopics(string equipmentId, string equipmentName) => Subscribed.Add(equipmentId);
    public void AddBroadcastTarget(Action<string> target) => Targets.Add(target);
    public void RemoveBroadcastTarget(Action<string> target) => Targets.Remove(target);
}
