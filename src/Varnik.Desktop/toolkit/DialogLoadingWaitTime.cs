using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// The overlay shown while server calls run. After a hide request it stays up for <see cref="m_maxTime"/>
/// more seconds of frame time and then runs the one pending end callback.
/// </summary>
public sealed class DialogLoadingWaitTime : Varnik.Client.Seams.ILoadingOverlay
{
    public enum LoadType { None = 0, ShowUI = 1, HideUI = 2 }

    public Widget LoadingBg { get; }
    public LoadType m_LoadType;
    public float m_maxTime = 1f;
    public float m_currentTime;
    Action? m_EndCallBack;

    /// <summary>A line under the spinner for a wait that can say how far it is (a download); hidden otherwise.</summary>
    public Label? Caption { get; }

    /// <summary>The button that gives up a wait the user may cancel (a sign-in); shown only while one is offered.</summary>
    public Button? CancelButton { get; }

    Action? m_Cancel;

    public DialogLoadingWaitTime(Widget loadingBg, Label? caption = null, Button? cancelButton = null)
    {
        LoadingBg = loadingBg;
        LoadingBg.Visible = false;
        Caption = caption;
        CancelButton = cancelButton;
        if (CancelButton != null) CancelButton.Click += (_, _) => AppLoop.Faults.Guard("Loading overlay cancel", () => TryCancel());
        SetCaption(null);
        OfferCancel(null);
    }

    /// <summary>
    /// Lets the user give up the wait shown now (Cancel on the overlay, or the back key) until the overlay hides;
    /// none takes the offer back.
    /// </summary>
    public void OfferCancel(Action? cancel)
    {
        m_Cancel = cancel;
        if (CancelButton == null) return;
        CancelButton.Visible = cancel != null;
        // Read when offered: the language table may have changed since the overlay was made.
        if (cancel != null && CancelButton.Content is Label label) label.Text = TextLookup.Get("Common_Cancel");
        Main.RequestRedraw();
    }

    /// <summary>
    /// Gives up the wait when one may be given up: its cancel runs, and the overlay goes at once (no lingering
    /// moment) unless another call still holds it. False when nothing can be cancelled.
    /// </summary>
    public bool TryCancel()
    {
        if (!IsShowing || m_Cancel == null) return false;
        var cancel = m_Cancel;
        OfferCancel(null);
        cancel();
        if (m_LoadType == LoadType.HideUI)
        {
            m_currentTime = m_maxTime;
            Update();
        }
        return true;
    }

    /// <summary>Shows a line under the spinner until the overlay hides; none hides the line.</summary>
    public void SetCaption(string? text)
    {
        if (Caption == null) return;
        Caption.Text = text ?? "";
        Caption.Visible = !string.IsNullOrEmpty(text);
        Main.RequestRedraw();
    }

    public bool IsShowing => LoadingBg.Visible;

    public void ShowLoadingObject()
    {
        m_currentTime = 0;
        m_LoadType = LoadType.ShowUI;
        LoadingBg.Visible = true;
    }

    public void HideLoadingObject()
    {
        m_LoadType = LoadType.HideUI;
        m_currentTime = 0;
    }

    public void SetEndAction(Action? callback)
    {
        if (callback != null) m_EndCallBack = callback;
    }

    public void Update()
    {
        switch (m_LoadType)
        {
            case LoadType.ShowUI:
                if (m_currentTime < m_maxTime) m_currentTime += Time.DeltaTime;
                break;
            case LoadType.HideUI:
                if (m_currentTime >= m_maxTime)
                {
                    var callback = m_EndCallBack;
                    m_EndCallBack = null;
                    LoadingBg.Visible = false;
                    SetCaption(null);
                    OfferCancel(null);
                    m_currentTime = 0;
                    m_LoadType = LoadType.None;
                    try { callback?.Invoke(); }
                    catch (Exception e) { Log.Error("Loading end callback failed: " + e); }
                }
                else m_currentTime += Time.DeltaTime;
                break;
        }
    }
}
