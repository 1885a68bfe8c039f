using Varnik.Client.Core;

namespace Varnik.Client.Data;

/// <summary>The in-memory store of everything the server sent, for the whole run. Its areas live in partial files.</summary>
public sealed partial class DataManager : SingleInstance<DataManager>
{
    /// <summary>
    /// The key/value part shared by the whole program (session token, account, current project and equipment,
    /// remembered list positions). Keys are lower-cased on every access, so "ServerToken" and "serverToken" meet.
    /// </summary>
    readonly Dictionary<string, object> dataHolder = new();

    /// <summary>The single store the composition root made; a test without one gets a fresh one on first use.</summary>
    public static new DataManager GetInstance() => HasInstance ? SingleInstance<DataManager>.GetInstance() : new DataManager();

    static string KeyOf(string key) => (key ?? "").ToLowerInvariant();

    /// <summary>Stores <paramref name="data"/> under the key; an empty value (none, or an empty text) removes the key.</summary>
    public void SetData(string key, object? data)
    {
        if (data == null || data is string { Length: 0 }) dataHolder.Remove(KeyOf(key));
        else dataHolder[KeyOf(key)] = data;
    }

    /// <summary>The value under the key; an empty reference (0 for numbers) when it is missing or of another type.</summary>
    public T? GetData<T>(string key) =>
        dataHolder.TryGetValue(KeyOf(key), out var value) && value is T typed ? typed : default;

    public bool HasData(string key) => dataHolder.ContainsKey(KeyOf(key));

    /// <summary>The project the lists and screens are on, under the key "CurrentProject"; none removes it.</summary>
    public Api.APIResult.ProjectData? CurrentProject
    {
        get => GetData<Api.APIResult.ProjectData>("CurrentProject");
        set => SetData("CurrentProject", value);
    }

    /// <summary>The equipment the dashboard shows, under the key "CurrentEquipment"; none removes it.</summary>
    public Api.APIResult.EquipmentData? CurrentEquipment
    {
        get => GetData<Api.APIResult.EquipmentData>("CurrentEquipment");
        set => SetData("CurrentEquipment", value);
    }

    public void DeleteAllData() => dataHolder.Clear();

    /// <summary>Logout: the key/value part and every area of the store are emptied.</summary>
    public void ClearAllForLogout()
    {
        // The connection stays up; the next equipment list subscribes what it needs.
        LiveTopics?.UnsubscribeAllTopics();
        LiveTopics?.ClearTopic();
        DeleteAllData();
        ClearAreas();
    }

    // The logout file implements it once for every area.
    partial void ClearAreas();
}
