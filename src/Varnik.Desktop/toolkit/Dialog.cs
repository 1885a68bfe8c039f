using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Base of every dialog. A dialog ends only through <see cref="CloseDialog"/>; its close callback runs
/// while it is still open, so the callback may open further dialogs above it.
/// </summary>
public class Dialog : UIComponent
{
    public enum CloseReason
    {
        Cancel = 0,
        No = 0,
        Okey = 1,
        Confirmed = 1,
        Yes = 1,
        Ignore = 2,
    }

    public delegate void OnClose(Dialog dialog, CloseReason reason);

    public object? owner;
    public UIManager m_UIManager = null!;
    public OnClose? onClose;
    bool m_Closed;

    public void Initialize(UIManager uiManager) => m_UIManager = uiManager;

    public void RegisterCloseEvent(OnClose? callback) => onClose = callback;

    public T? GetOwner<T>() where T : class => owner as T;

    public void SetOwner(object? newOwner) => owner = newOwner;

    public void AttachFullscreenMask(Color color) => m_UIManager.AttachMask(this, color);

    /// <summary>
    /// Runs the close callback, then takes the dialog off the stack and destroys it. A callback that fails is
    /// reported under the dialog's name; the dialog goes all the same, so it never stays stuck on top of the
    /// stack with the back key dead.
    /// </summary>
    public void CloseDialog(CloseReason reason)
    {
        if (m_Closed) return;
        m_Closed = true;
        Exception? failed = null;
        try { onClose?.Invoke(this, reason); }
        catch (Exception e) { failed = e; }
        m_UIManager.RemoveDialog(this);
        m_UIManager.DestroyComponent(this);
        if (failed != null) Client.Core.AppLoop.Faults.Report($"{Name} close callback ({reason})", failed);
    }

    public bool IsClosed => m_Closed;

    /// <summary>True when the dialog was opened with the full-screen mask behind it.</summary>
    public bool HasMask { get; internal set; }

    /// <summary>The back key reached this dialog as the topmost one.</summary>
    public virtual void OnBack() { }

    public virtual void OnShow() { }

    public virtual void OnHide() { }
}
