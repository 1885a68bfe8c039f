using Varnik.Client.Seams;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Charts;

/// <summary>The progress of a history load of several pages: a bar and the percentage of the page now loading.</summary>
public sealed class DialogTableLoadProcess : Dialog, ILoadProgress
{
    public Widget? LoadingScrollbar;
    public Widget? LoadingHandle;
    public Label? LoadingRageText;
    public float TotalPage = 1, CurrentPage;

    protected override void Awake()
    {
        LoadingScrollbar = Find("LoadingScrollbar");
        LoadingHandle = Find("LoadingHandle");
        LoadingRageText = Find<Label>("LoadingRageText");
    }

    public void Init(int iCurrentPage, int iTotalPage)
    {
        CurrentPage = iCurrentPage;
        TotalPage = Math.Max(1, iTotalPage);
        UpdateProcess();
    }

    public void UpdateProcess()
    {
        float part = Math.Clamp(CurrentPage / TotalPage, 0, 1);
        int width = LoadingScrollbar?.ActualBounds.Width ?? 0;
        if (LoadingHandle != null)
        {
            // Before the first layout the bar has no width yet: the handle follows in the next frame.
            if (width <= 0) m_PendingPart = part;
            else LoadingHandle.Width = (int)(width * part);
        }
        if (LoadingRageText != null)
            LoadingRageText.Text = TextLookup.Get("DialogTableLoadProcess_LoadingRage", ((int)(part * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Main.RequestRedraw();
    }

    float? m_PendingPart;

    public override void Update()
    {
        if (m_PendingPart is not { } part || LoadingScrollbar is not { ActualBounds.Width: > 0 } bar || LoadingHandle == null) return;
        LoadingHandle.Width = (int)(bar.ActualBounds.Width * part);
        m_PendingPart = null;
        Main.RequestRedraw();
    }

    public void CloseProcess() => CloseDialog(CloseReason.Cancel);

    /// <summary>Closing it does not stop the load; the next page opens it again.</summary>
    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
