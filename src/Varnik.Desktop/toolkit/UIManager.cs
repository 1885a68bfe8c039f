using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Loads stage screens onto the screen canvas, opens dialogs onto the dialog canvas above it, keeps the
/// open dialogs in a stack (oldest first) and routes the back key to the topmost one.
/// </summary>
public sealed class UIManager : SingleInstance<UIManager>, IScreenHost, Varnik.Client.Seams.IRequestUI
{
    public enum MessageBoxType { YesMessage = 0, YesNoMessage = 1 }

    /// <summary>The mask behind a full-screen dialog: black at 0.8 opacity.</summary>
    public static readonly Color DefaultMaskColor = new(0, 0, 0, 204);

    readonly Main m_Main;
    readonly LayoutLoader m_Loader;
    readonly List<Dialog> m_CurrentDialog = new();
    readonly List<UIComponent> m_Live = new();
    readonly Dictionary<string, Type> m_ComponentTypes;

    /// <summary>What every screen and dialog receives when it is attached (set by the composition root).</summary>
    public AppServices Services { get; set; } = null!;

    public LoadWaitUI? m_LoadWaitUI { get; set; }
    public DialogLoadingWaitTime? LoadingOverlay { get; set; }

    /// <summary>False while the UI layer is switched off (shutdown); destroying then does nothing.</summary>
    public bool IsActive { get; set; } = true;

    /// <summary>Panes side by side in a wide window while a list pane is open.</summary>
    public PaneLayout Panes { get; }

    public UIManager(Main main, LayoutLoader loader)
    {
        m_Main = main;
        m_Loader = loader;
        Panes = new PaneLayout(main, this);
        m_ComponentTypes = typeof(UIManager).Assembly.GetTypes()
            .Where(t => typeof(UIComponent).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.First());
    }

    public IReadOnlyList<Dialog> OpenDialogs => m_CurrentDialog;

    /// <summary>Makes a component class from another assembly (a plug-in, a test) available by its name.</summary>
    public void RegisterComponentType(Type type)
    {
        if (typeof(UIComponent).IsAssignableFrom(type)) m_ComponentTypes[type.Name] = type;
    }

    /// <summary>Screens and dialogs alive now, in creation order.</summary>
    public IReadOnlyList<UIComponent> LiveComponents => m_Live;

    // ---- screens ----

    public IScreen? ChangeUI(string name)
    {
        var component = Instantiate("Windows/UI/" + name, name, typeof(UIComponent), typeof(PlainComponent));
        if (component == null)
        {
            Log.Error("No Find UI : " + name);
            return null;
        }
        Fill(component.Root);
        m_Main.UICanveas.Widgets.Add(component.Root);
        component.Root.Visible = true;
        Main.RequestRedraw();
        return new LoadedScreen(name, component);
    }

    public void DestroyObject(IScreen? screen)
    {
        if (screen is LoadedScreen loaded) DestroyComponent(loaded.Component);
    }

    public object? GetDialogComponent(string name) => GetDialog(name);

    public void HideLoadingUI() => m_Main.HideLoadingUI();

    /// <summary>Destroys a component's element at once.</summary>
    public void DestroyComponent(UIComponent? component)
    {
        if (!IsActive || component == null || component.IsDestroyed) return;
        Log.Info("DestroyImmediate : " + component.Name);
        component.IsDestroyed = true;
        m_Live.Remove(component);
        Widgets.Detach(component.Root);
        AppLoop.Faults.Guard($"{component.Name}.OnDestroy", component.OnDestroy);
        Main.RequestRedraw();
    }

    // ---- dialogs ----

    public Dialog? OpenDialog(string name, Dialog.OnClose? onClose = null, object? owner = null, bool fullScreen = true)
    {
        var component = Instantiate("Windows/Dialog/" + name, name, typeof(Dialog), typeof(Dialog));
        if (component == null)
        {
            Log.Error("No Find Dialog : " + name);
            return null;
        }
        if (component is not Dialog dialog)
        {
            Log.Error("No Find Dialog : " + name + " (its component is not a dialog)");
            m_Live.Remove(component);
            return null;
        }
        Fill(dialog.Root);
        m_Main.DialogCanveas.Widgets.Add(dialog.Root);
        dialog.Initialize(this);
        dialog.RegisterCloseEvent(onClose);
        dialog.Root.Visible = true;
        dialog.SetOwner(owner ?? this);
        if (fullScreen) dialog.AttachFullscreenMask(DefaultMaskColor);
        m_CurrentDialog.Add(dialog);
        Main.RequestRedraw();
        return dialog;
    }

    public T? OpenDialog<T>(string name, Dialog.OnClose? onClose = null, object? owner = null, bool fullScreen = true) where T : Dialog
        => OpenDialog(name, onClose, owner, fullScreen) as T;

    public Dialog? GetDialog(string name) => m_CurrentDialog.FirstOrDefault(d => d.Name == name);

    public T? GetDialog<T>(string name) where T : Dialog => GetDialog(name) as T;

    public int GetCurrentDialog() => m_CurrentDialog.Count;

    public void DialogBack()
    {
        if (m_CurrentDialog.Count > 0) m_CurrentDialog[^1].OnBack();
    }

    /// <summary>True when the back key belongs to the topmost dialog: one is open and it is not a hidden list pane.</summary>
    public bool BackGoesToDialog => m_CurrentDialog.Count > 0 && !Panes.IsHidden(m_CurrentDialog[^1]);

    public void RemoveDialog(Dialog dialog) => m_CurrentDialog.Remove(dialog);

    /// <summary>
    /// True when a dialog opened after <paramref name="dialog"/> stands over it. A view in the pane beside a list
    /// pane covers nothing of the list: the list still takes its touches.
    /// </summary>
    public bool IsCovered(Dialog dialog)
    {
        int at = m_CurrentDialog.IndexOf(dialog);
        if (at < 0) return false;
        // A list pane hidden under a screen without panes is covered by that screen.
        if (Panes.IsHidden(dialog)) return true;
        bool panes = Panes.SideBySide && PaneLayout.RoleOf(dialog) == PaneRole.List;
        for (int i = at + 1; i < m_CurrentDialog.Count; i++)
            if (!panes || PaneLayout.RoleOf(m_CurrentDialog[i]) != PaneRole.Detail) return true;
        return false;
    }

    public MessageUI? OpenMessageUI(MessageBoxType type, Dialog.OnClose? onClose, string? title, string? message)
    {
        var box = OpenDialog<MessageUI>(type.ToString(), onClose, null, true);
        if (box == null) return null;
        box.SetTitle(title);
        box.SetMessage(message);
        // A box may be one opened before with another button text.
        box.SetConfirmText(null);
        return box;
    }

    /// <summary>
    /// The failure of a call, as a notice. When the call changed something and its answer never came, the change
    /// may have been made: the box says so and offers to check (<paramref name="check"/>, which reloads what the
    /// change would show in) instead of inviting a blind second try.
    /// </summary>
    public MessageUI? ShowCallFailure(Varnik.Client.Api.WebAPIRequest request, string? text, Action? check) =>
        ShowCallFailure(Varnik.Client.Api.CallFailure.Of(request, text ?? ""), check);

    /// <summary>The same notice for a failure handed on without its request (the data managers' calls).</summary>
    public MessageUI? ShowCallFailure(Varnik.Client.Api.CallFailure failure, Action? check)
    {
        if (!failure.ChangeMayHaveBeenMade || check == null) return ShowMessage(failure.Text);
        // Cancel (or back) keeps the form as it is, for a deliberate second try.
        var box = OpenMessageUI(MessageBoxType.YesNoMessage, (_, reason) =>
        {
            if (reason == Dialog.CloseReason.Okey) check();
        }, "", failure.Text);
        box?.SetConfirmText("Common_Check");
        return box;
    }

    /// <summary>The one-button message box with a text and no title, the app's plain notice.</summary>
    public MessageUI? ShowMessage(string? text) => OpenMessageUI(MessageBoxType.YesMessage, null, "", text);

    public void ShowYesMessage(string title, string message) =>
        OpenMessageUI(MessageBoxType.YesMessage, null, title, message);

    MessageUI? m_FaultNotice;

    /// <summary>
    /// Something failed that the user cannot mend: the localised unknown-error notice, one at a time however
    /// many faults follow, so the app goes on and the user knows the last action did not complete.
    /// </summary>
    public void ShowFaultNotice()
    {
        if (m_FaultNotice is { IsClosed: false }) return;
        m_FaultNotice = ShowMessage(TextLookup.Get("UnknownError"));
    }

    /// <summary>The unknown-error notice, while it is open.</summary>
    public MessageUI? FaultNotice => m_FaultNotice is { IsClosed: false } ? m_FaultNotice : null;

    // ---- mask and spinner ----

    /// <summary>
    /// A touch-blocking element filled with <paramref name="color"/>, 250 units larger than its parent on every side,
    /// and wider by the window's sides where the screens stand in a column.
    /// </summary>
    public Widget CreateFullScreenMask(Color color) => new Panel
    {
        Id = "Panel",
        Background = new SolidBrush(color),
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        Margin = new Myra.Graphics2D.Thickness(-250 - m_Main.ColumnSideWidth, -250, -250 - m_Main.ColumnSideWidth, -250),
        // Handles touches itself, so nothing beneath the dialog receives them.
        AcceptsKeyboardFocus = false,
        Tag = MaskTag,
    };

    /// <summary>Marks the masks this manager puts under full-screen dialogs.</summary>
    static readonly object MaskTag = new();

    internal void AttachMask(Dialog dialog, Color color)
    {
        var mask = CreateFullScreenMask(color);
        if (dialog.Root is not Container c) return;
        c.Widgets.Insert(0, mask);
        dialog.HasMask = true;
    }

    /// <summary>Widens a dialog's mask by <paramref name="side"/> on the left and right, to cover the window beside its column.</summary>
    internal void FitMask(Dialog dialog, int side)
    {
        if (dialog.Root is not Container c || c.Widgets.Count == 0 || c.Widgets[0].Tag != MaskTag) return;
        var margin = new Myra.Graphics2D.Thickness(-250 - side, -250, -250 - side, -250);
        if (c.Widgets[0].Margin != margin) c.Widgets[0].Margin = margin;
    }

    public void LoadWaitUI(bool isOpen)
    {
        if (m_LoadWaitUI != null) m_LoadWaitUI.LoadongIcon.Visible = isOpen;
        Main.RequestRedraw();
    }

    /// <summary>Per frame: the spinner, the overlay and every live component.</summary>
    public void Update()
    {
        Panes.Arrange();
        m_LoadWaitUI?.Update();
        LoadingOverlay?.Update();
        foreach (var c in m_Live.ToArray())
        {
            if (c.IsDestroyed) continue;
            AppLoop.Faults.Guard($"{c.Name}.Update", c.Update);
        }
    }

    /// <summary>Runs on every layout loaded, before its component starts (the edition's styling goes on here).</summary>
    public Action<Widget>? LayoutStarting { get; set; }

    /// <param name="required">What the layout's component class must be to be used; otherwise <paramref name="fallback"/> is.</param>
    UIComponent? Instantiate(string pathName, string name, Type required, Type fallback)
    {
        var root = m_Loader.Load(pathName);
        if (root == null) return null;
        // The element carries exactly the layout's name.
        root.Id = name;
        Theme.ApplyStyles(root);
        LayoutStarting?.Invoke(root);
        var type = m_ComponentTypes.GetValueOrDefault(name);
        if (type == null || !required.IsAssignableFrom(type)) type = fallback;
        UIComponent component;
        try { component = (UIComponent)Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            Log.Error($"Component {type.Name} cannot be created: {e.Message}");
            return null;
        }
        component.Attach(root, name, Services);
        m_Live.Add(component);
        return component;
    }

    static void Fill(Widget root)
    {
        root.HorizontalAlignment = HorizontalAlignment.Stretch;
        root.VerticalAlignment = VerticalAlignment.Stretch;
        root.Left = 0;
        root.Top = 0;
        root.Scale = Vector2.One;
    }

    sealed record LoadedScreen(string Name, UIComponent Component) : IScreen
    {
        object? IScreen.Component => Component;
    }
}
