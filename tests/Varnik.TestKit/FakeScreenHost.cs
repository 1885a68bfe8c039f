/*
 * Replaces real screens with recorders that write to one shared Events list, so a test can check
 * the order of loads, calls and destroys across screens. ChangeUI picks the component by name and
 * gives it this host, through which the component then records its own calls.
 */
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

/// <summary>Screens as plain objects: records what the stages load and destroy.</summary>
public sealed class FakeScreenHost : IScreenHost
{
    public sealed record Screen(string Name, object? Component) : IScreen;

    public readonly List<string> Events = new();
    public readonly Dictionary<string, object> Dialogs = new();
    /// <summary>
    /// Supplies the number after the "@" of an entry: "load LoginUI@3" at frame 3, or "load
    /// LoginUI@" when left null.
    /// </summary>
    public Func<int>? Frame;
    public readonly HashSet<string> Missing = new();
    /// <summary>Screen operations ("LoginUI.Init") that throw after they were recorded.</summary>
    public readonly HashSet<string> Failing = new();

    public void Record(string operation, string entry)
    {
        // Recorded before the throw, so a failing operation still shows up in Events.
        Events.Add(entry);
        if (Failing.Contains(operation)) throw new InvalidOperationException(operation + " broke");
    }
    public readonly FakeLogin Login = new();
    public readonly FakeMainMenu MainMenu = new();
    public readonly FakeEquipment Equipment = new();

    public IScreen? ChangeUI(string name)
    {
        // A missing screen leaves an error in the log and no "load" entry.
        if (Missing.Contains(name))
        {
            Log.Error("No Find UI : " + name);
            return null;
        }
        Events.Add($"load {name}@{Frame?.Invoke()}");
        object? component = name switch
        {
            "LoginUI" => Login,
            "MainMenuUI" => MainMenu,
            "EquipmentUI" => Equipment,
            _ => null,
        };
        // Components reach Events through Host, so calling one before its first load fails on
        // null. The same instances are reused for later loads and keep their state.
        if (component is IRecorder r) r.Host = this;
        return new Screen(name, component);
    }

    public void DestroyObject(IScreen? screen)
    {
        if (screen != null) Events.Add($"destroy {screen.Name}@{Frame?.Invoke()}");
    }

    public object? GetDialogComponent(string name) => Dialogs.GetValueOrDefault(name);

    public void HideLoadingUI() => Events.Add($"hide loading@{Frame?.Invoke()}");

    public interface IRecorder { FakeScreenHost? Host { get; set; } }

    public sealed class FakeLogin : ILoginScreen, IRecorder
    {
        public FakeScreenHost? Host { get; set; }
        public void Init() => Host!.Record("LoginUI.Init", $"LoginUI.Init@{Host.Frame?.Invoke()}");
    }

    public sealed class FakeMainMenu : IMainMenuScreen, IRecorder
    {
        public FakeScreenHost? Host { get; set; }
        public int EventCount;
        public void Init() => Host!.Record("MainMenuUI.Init", "MainMenuUI.Init");
        /// <summary>
        /// Adds to Events directly, bypassing Record, so naming this operation in Failing has no
        /// effect.
        /// </summary>
        public void OnSelectEquipment(bool closeProjectListFirst) => Host!.Events.Add("OnSelectEquipment(" + closeProjectListFirst + ")");
        public void OnSelectProject() => Host!.Events.Add("OnSelectProject");
        /// <summary>
        /// The callback runs before the method returns, with no closing time in between.
        /// </summary>
        public void LeaveSelectDialog(Action? callback) { Host!.Events.Add("LeaveSelectDialog"); callback?.Invoke(); }
        public void OnEnterEvent() => Host!.Events.Add("OnEnterEvent");
        /// <summary>
        /// Counts calls whatever the value of add; false does not lower it.
        /// </summary>
        public void UpdateEventCount(bool add) => EventCount++;
    }

    public sealed class FakeEquipment : IEquipmentScreen, IRecorder
    {
        public FakeScreenHost? Host { get; set; }
        public void Init() => Host!.Record("EquipmentUI.Init", "EquipmentUI.Init");
        public void OnLeave() => Host!.Record("EquipmentUI.OnLeave", "EquipmentUI.OnLeave");
    }
}
