using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// The controller of one loaded layout (a screen or a dialog). It finds its elements by id, and binds the
/// layout's handler ids ("OnLogin") to its methods in <see cref="BindHandlers"/>, one <see cref="Bind"/> line
/// each, so that finding the references of a handler lands on its binding.
/// </summary>
public abstract class UIComponent
{
    public Widget Root { get; private set; } = null!;

    /// <summary>The layout's name ("LoginUI", "YesMessage").</summary>
    public string Name { get; private set; } = "";

    public bool IsDestroyed { get; internal set; }

    /// <summary>The app's collaborators, handed over by the UI manager when it attaches the component.</summary>
    public AppServices Services { get; private set; } = null!;

    internal void Attach(Widget root, string name, AppServices services)
    {
        Root = root;
        Name = name;
        Services = services;
        root.Tag = this;
        BindHandlers();
        Awake();
    }

    /// <summary>Runs once the layout is loaded, before <see cref="Awake"/>: bind each handler id of the layout here.</summary>
    protected virtual void BindHandlers() { }

    readonly List<string> m_BoundIds = new();

    /// <summary>The handler ids this component bound, in binding order.</summary>
    public IReadOnlyList<string> BoundHandlerIds => m_BoundIds;

    /// <summary>
    /// Runs <paramref name="handler"/> when a button of this id is clicked (every such button of the layout).
    /// A layout without the element logs it: the binding names an id the layout does not have.
    /// </summary>
    protected void Bind(string id, Action handler)
    {
        m_BoundIds.Add(id);
        var buttons = Widgets.All(Root).OfType<ButtonBase2>().Where(b => b.Id == id).ToList();
        if (buttons.Count == 0)
        {
            Log.Error($"{Name} has no element \"{id}\" for its handler");
            return;
        }
        foreach (var button in buttons)
            button.Click += (_, _) => AppLoop.Faults.Guard($"{Name}.{id}", handler);
    }

    /// <summary>Runs once the layout is loaded and the handlers are bound: find elements here.</summary>
    protected virtual void Awake() { }

    /// <summary>Runs every frame while the component lives.</summary>
    public virtual void Update() { }

    /// <summary>Runs once when the component's element is destroyed.</summary>
    public virtual void OnDestroy() { }

    public T? Find<T>(string id) where T : Widget => Root.FindChildById(id) as T;

    public Widget? Find(string id) => Root.FindChildById(id);
}

/// <summary>A layout loaded without a component class of its own.</summary>
public sealed class PlainComponent : UIComponent
{
}
