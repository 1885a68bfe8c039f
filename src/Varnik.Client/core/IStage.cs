using Varnik.Client.Seams;

namespace Varnik.Client.Core;

/// <summary>Base of every stage. Stages live for the whole process and are re-entered as often as needed.</summary>
public abstract class IStage
{
    public enum AlwaysUpdateMe { True = 0, False = 1 }

    /// <summary>Shared by every stage of the process.</summary>
    static readonly Dictionary<string, object> s_GameData = new();

    public StageManager m_StageManager = null!;

    /// <summary>The app's data store, given by the stage manager when it registers the stage.</summary>
    public Data.DataManager Store { get; set; } = null!;

    protected IScreenHost Host => m_StageManager.Host;

    /// <summary>Runs a screen's operation; a fault in it is reported under the screen's name and the stage goes on.</summary>
    protected void RunScreen(IScreen? screen, string operation, Action action) =>
        m_StageManager.Faults.Guard((screen?.Name ?? GetType().Name) + "." + operation, action);

    public virtual void OnEnter() { }
    public virtual void OnUpdate() { }
    public virtual void OnLeave() { }
    public virtual void OnBack() { }
    public virtual AlwaysUpdateMe OnInitialize() => AlwaysUpdateMe.False;

    public void ChangeStageTo<T>() where T : IStage => m_StageManager.ChangeStageTo<T>();

    public T? CreateData<T>(T? data, string key) where T : class
    {
        if (string.IsNullOrEmpty(key)) key = typeof(T).Name;
        if (data == null)
        {
            try { data = Activator.CreateInstance<T>(); }
            catch (Exception e)
            {
                Log.Error("Create Type: " + e.Message);
                return null;
            }
        }
        s_GameData[key] = data;
        return data;
    }

    public T? GetData<T>(bool autoCreate) where T : class
    {
        foreach (var value in s_GameData.Values)
            if (value is T t) return t;
        return autoCreate ? CreateData<T>(null, "") : null;
    }

    public T? GetData<T>(string key) where T : class =>
        s_GameData.TryGetValue(key, out var value) ? value as T : null;

    /// <summary>Forgets the shared data: between tests only.</summary>
    internal static void ClearGameData() => s_GameData.Clear();
}
