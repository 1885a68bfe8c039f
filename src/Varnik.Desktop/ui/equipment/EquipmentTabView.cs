using Myra.Graphics2D.UI;
using Varnik.Client.Core.Stages;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// A tab view of the dashboard over what the table manager loads (detail, form, chart): shown and hidden with
/// its tab and drawn again from the store each time it shows, told of every page load and live reading while
/// it listens, and closed with its screen. The back key leads to the equipment list.
/// </summary>
public abstract class EquipmentTabView : Dialog, IEquipmentView
{
    public bool IsShow = true;
    bool m_Listening;

    public abstract void Init();

    /// <summary>Draws the tab from the store, as it shows again.</summary>
    protected abstract void Refresh();

    /// <summary>A notice of the table manager; a tab acts on it only while shown.</summary>
    public abstract void OnTableManagerNotifiy(TableDownloadStatus status);

    /// <summary>Starts taking the table manager's notices, once however often the tab is started.</summary>
    protected void ListenToTables()
    {
        if (m_Listening) return;
        Services.Tables.AddBroadcastTarget(OnTableManagerNotifiy);
        m_Listening = true;
    }

    void StopListening()
    {
        if (!m_Listening) return;
        Services.Tables.RemoveBroadcastTarget(OnTableManagerNotifiy);
        m_Listening = false;
    }

    public override void OnShow()
    {
        IsShow = true;
        Root.Visible = true;
        Refresh();
        Main.RequestRedraw();
    }

    public override void OnHide()
    {
        IsShow = false;
        Root.Visible = false;
        Main.RequestRedraw();
    }

    public void Leave()
    {
        StopListening();
        CloseDialog(CloseReason.Cancel);
    }

    // Closed by any other road, a tab must not be told of pages any longer either.
    public override void OnDestroy() => StopListening();

    public override void OnBack() => Services.Stages.GetStage<IStageMainMenu>()?.EnterSelectEquipment();

    protected static void SetVisible(Widget? w, bool visible)
    {
        if (w == null || w.Visible == visible) return;
        w.Visible = visible;
        Main.RequestRedraw();
    }
}
