using Microsoft.Xna.Framework.Input;

namespace Varnik.Desktop.Toolkit;

/// <summary>Something that takes keys on its own: a list with a highlighted row, a form that pages.</summary>
public interface IKeyScrollable
{
    /// <summary>Arrows move the highlight, Home/End/PageUp/PageDown scroll, Enter opens. True when the key was used.</summary>
    bool OnKey(Keys key);
}

/// <summary>A drop-down list or other small thing opened over a layer.</summary>
public interface IPopup : IKeyScrollable
{
    bool IsOpen { get; }
    void Close();

    /// <summary>Whether a window point lies on the popup or on what opened it (a press elsewhere closes it).</summary>
    bool Contains(Microsoft.Xna.Framework.Point windowPoint);
}

/// <summary>
/// The popups open now, newest last: Escape closes the newest before anything under it, and the list keys reach
/// it first. Popups enter when they open and leave when they close; one whose layer went away leaves by itself.
/// </summary>
public static class Popups
{
    static readonly List<IPopup> s_Open = new();

    public static void Opened(IPopup popup)
    {
        s_Open.Remove(popup);
        s_Open.Add(popup);
    }

    public static void Closed(IPopup popup) => s_Open.Remove(popup);

    /// <summary>The newest popup still open, or none.</summary>
    public static IPopup? Top
    {
        get
        {
            s_Open.RemoveAll(p => !p.IsOpen);
            return s_Open.Count > 0 ? s_Open[^1] : null;
        }
    }
}

/// <summary>
/// A dialog that floats over part of the screen without taking the keys (a push banner): typing, Tab, Enter and
/// the list keys stay with the layer under it, and a field there keeps its focus.
/// </summary>
public interface IKeysPassBeneath { }
