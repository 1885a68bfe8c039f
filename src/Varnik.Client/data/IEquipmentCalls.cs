using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Data;

/// <summary>
/// The server calls the dashboard's managers make, each answered once by <c>done</c> or by <c>fail</c> with the
/// text for the user. The request layer answers them in the app; tests answer them by hand.
/// </summary>
public interface IEquipmentCalls
{
    /// <summary>The display data of the equipment, then one page of its history; both land in the store.</summary>
    void FetchTablePage(string equipmentId, DateTime startUtc, DateTime endUtc, int page, Action done, Action<string> fail);

    /// <summary>Writes a controller's new value.</summary>
    void SetValue(string equipmentId, UpdataSensorValue value, Action done, Action<string> fail);

    void DeleteEquipment(string equipmentId, Action done, Action<string> fail);
}

/// <summary>The message boxes and the progress dialog the managers open, as the UI layer provides them.</summary>
public interface IManagerDialogs
{
    /// <summary>A one-button notice; <paramref name="closed"/> runs however it is closed (button, back, Escape).</summary>
    void ShowYesMessage(string title, string message, Action? closed = null);

    /// <summary>A yes/no box; <paramref name="yes"/> runs only when it is confirmed.</summary>
    void AskYesNo(string message, Action yes);

    /// <summary>Opens the history progress dialog; <paramref name="closed"/> runs when it closes, for any reason.</summary>
    ILoadProgress? OpenLoadProgress(Action closed);
}

/// <summary>The history progress dialog as the table manager drives it.</summary>
public interface ILoadProgress
{
    void Init(int currentPage, int totalPage);
    void CloseProcess();
}

/// <summary>The live channel as the table manager uses it: the equipment's topic and its readings' notices.</summary>
public interface ILiveNotices
{
    void SubscribeTopics(string equipmentId, string equipmentName);
    void AddBroadcastTarget(Action<string> target);
    void RemoveBroadcastTarget(Action<string> target);
}
