using Varnik.Client.Core.Stages;
using Varnik.Client.Seams;

namespace Varnik.Client.Core;

/// <summary>
/// Switches the top-level stages: at most one change per frame, applied at the start of the frame,
/// and updates the current stage every frame.
/// </summary>
public sealed class StageManager : SingleInstance<StageManager>
{
    /// <summary>Every stage of the app, created once at start in this order.</summary>
    public static readonly IReadOnlyList<Func<IStage>> StageFactories = new Func<IStage>[]
    {
        () => new IStageLoading(),
        () => new IStageLogin(),
        () => new IStageMainMenu(),
        () => new IStageDashboard(),
        () => new IStageEquipment(),
        () => new IStageLoadEquipment(),
        () => new IStageNewEquipment(),
    };

    readonly Dictionary<string, IStage> m_Registry = new();
    readonly List<IStage> alwaysUpdateThem = new();
    IStage? currentStage;
    IStage? nextStage;

    public IScreenHost Host { get; }

    /// <summary>Where a stage's failing operation is reported; the frame goes on without it.</summary>
    public FaultReporter Faults { get; }

    /// <summary>Class name of the first stage.</summary>
    public string? rootStage = nameof(IStageLoading);

    /// <summary>The app's data store, handed to every stage it registers.</summary>
    public Data.DataManager Store { get; }

    public StageManager(IScreenHost host, Data.DataManager store, FaultReporter? faults = null)
    {
        Host = host;
        Store = store;
        Faults = faults ?? AppLoop.Faults;
    }

    /// <summary>Runs one stage operation; a fault in it is reported with the stage and operation, and the frame goes on.</summary>
    void Run(IStage stage, string operation, Action action) => Faults.Guard(stage.GetType().Name + "." + operation, action);

    /// <summary>Registers the stages (from <paramref name="factories"/>, default all) and enters the root stage.</summary>
    public void Start(IEnumerable<Func<IStage>>? factories = null)
    {
        if (IsInert) return;
        foreach (var factory in factories ?? StageFactories)
        {
            IStage stage;
            try { stage = factory(); }
            catch (Exception e)
            {
                Log.Error("Create IStage: " + e.Message);
                continue;
            }
            string name = stage.GetType().Name;
            if (m_Registry.ContainsKey(name))
            {
                Log.Warning(name + " 已經存在！");
                continue;
            }
            stage.m_StageManager = this;
            stage.Store = Store;
            m_Registry[name] = stage;
            var always = IStage.AlwaysUpdateMe.False;
            Run(stage, nameof(IStage.OnInitialize), () => always = stage.OnInitialize());
            if (always == IStage.AlwaysUpdateMe.True) alwaysUpdateThem.Add(stage);
        }

        if (string.IsNullOrEmpty(rootStage))
        {
            Log.Warning("沒有指定Root Stage");
            return;
        }
        var root = GetStage(rootStage);
        if (root == null)
        {
            Log.Warning("沒有指定Root Stage");
            return;
        }
        currentStage = root;
        Run(root, nameof(IStage.OnEnter), root.OnEnter);
    }

    public IStage? GetCurrentStage() => currentStage;

    public IStage? GetStage(string name) => m_Registry.GetValueOrDefault(name);

    public T? GetStage<T>() where T : IStage =>
        m_Registry.Values.FirstOrDefault(s => s.GetType() == typeof(T)) as T;

    public void ChangeStage(IStage next) => nextStage = next;

    public void ChangeStageTo<T>() where T : IStage
    {
        var stage = GetStage<T>();
        if (stage == null)
        {
            Log.Error("Staget : " + typeof(T).Name + " not exist!");
            return;
        }
        Log.Info("<color=#089103>ChangeStage :" + stage.GetType().Name + "</color>");
        ChangeStage(stage);
    }

    /// <summary>
    /// One frame: apply a pending change, then update the always-updated stages and the current one.
    /// A stage operation that fails is reported and the order goes on: a failed leave still enters the next
    /// stage, a failed enter still makes it current, so no change is tried again every frame.
    /// </summary>
    public void Update()
    {
        if (IsInert) return;
        if (nextStage != null)
        {
            var next = nextStage;
            nextStage = null;
            if (currentStage is { } leaving) Run(leaving, nameof(IStage.OnLeave), leaving.OnLeave);
            Run(next, nameof(IStage.OnEnter), next.OnEnter);
            currentStage = next;
        }
        bool updatedCurrent = false;
        foreach (var stage in alwaysUpdateThem.ToArray())
        {
            Run(stage, nameof(IStage.OnUpdate), stage.OnUpdate);
            if (stage == currentStage) updatedCurrent = true;
        }
        if (!updatedCurrent && currentStage is { } current) Run(current, nameof(IStage.OnUpdate), current.OnUpdate);
    }

    /// <summary>The back key with no dialog open.</summary>
    public void Back()
    {
        if (currentStage is { } current) Run(current, nameof(IStage.OnBack), current.OnBack);
    }
}
