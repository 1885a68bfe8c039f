using System.Reflection;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// The controller of one loaded layout (a screen or a dialog). It finds its elements by id; a button whose id
/// names a method of the component without parameters ("OnLogin") is wired to that method.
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
        WireHandlers();
        Awake();
    }

    /// <summary>Runs once the layout is loaded and the handlers are wired: find elements here.</summary>
    protected virtual void Awake() { }

    /// <summary>Runs every frame while the component lives.</summary>
    public virtual void Update() { }

    /// <summary>Runs once when the component's element is destroyed.</summary>
    public virtual void OnDestroy() { }

    public T? Find<T>(string id) where T : Widget => Root.FindChildById(id) as T;

    public Widget? Find(string id) => Root.FindChildById(id);

    void WireHandlers()
    {
        foreach (var button in Widgets.All(Root).OfType<ButtonBase2>())
        {
            if (string.IsNullOrEmpty(button.Id) || !button.Id.StartsWith("On", StringComparison.Ordinal)) continue;
            var method = GetType().GetMethod(button.Id, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method == null) continue;
            var target = this;
            button.Click += (_, _) => AppLoop.Faults.Guard($"{Name}.{method.Name}", () => method.Invoke(target, null));
        }
    }
}

/// <summary>A layout loaded without a component class of its own.</summary>
public sealed class PlainComponent : UIComponent
{
}
