/*
 * Fills a scroll list from the template list in the store once the web request for it succeeds, or
 * shows a notice when that list is empty. Rows and taps carry only an index, which is looked up in
 * the store's list again at the tap. The tapped template's details are then requested, and success
 * closes the dialog.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Editor;

/// <summary>
/// The service's equipment templates; choosing one loads it whole as the current template and closes with Okey,
/// after which the opener enters the editor from it.
/// </summary>
public sealed class DialogAddTemplate : Dialog, IInitDialog
{
    public ScrollList? scrollView;
    public Widget? NoDataMessage;
    /// <summary>
    /// Set while a detail request is running, so further taps are ignored until it succeeds or
    /// fails.
    /// </summary>
    bool m_Loading;

    protected override void BindHandlers() => Bind("OnBack", OnBack);

    protected override void Awake()
    {
        scrollView = Find<ScrollList>("scrollView");
        NoDataMessage = Find("NoDataMessage");
        if (NoDataMessage != null) NoDataMessage.Visible = false;
        if (scrollView == null) return;
        scrollView.CreateRow = () => new TemplateItem(this).Root;
        // The row's TemplateItem is recovered from the widget's Tag; without one there, the row
        // stays unbound.
        scrollView.BindRow = (w, i) => (w.Tag as TemplateItem)?.onUpdateItem(i);
        scrollView.RowTapped += i => OnSelectTemplate(i);
    }

    public void Init()
    {
        Services.Web.GetTemplateList()
            .Done(() =>
            {
                // The reply may come after the user has gone back.
                if (IsClosed) return;
                bool empty = Services.Store.IsTemplateEmpty();
                if (NoDataMessage != null) NoDataMessage.Visible = empty;
                if (empty)
                {
                    Log.Info("模板沒有任何資料");
                    return;
                }
                if (scrollView == null) return;
                scrollView.ItemCount = Services.Store.GetTemplateDataList()!.Count;
                scrollView.Refresh();
            })
            .Catch((_, text) => m_UIManager.ShowMessage(text))
            .Query();
    }

    public void OnSelectTemplate(int Index)
    {
        // An index outside the list yields null, and the tap does nothing.
        var template = Services.Store.GetTemplateDataList()?.ElementAtOrDefault(Index);
        if (template == null || m_Loading || IsClosed) return;
        m_Loading = true;
        Services.Web.GetTemplateDetail(template.id)
            .Done(() =>
            {
                m_Loading = false;
                if (!IsClosed) CloseDialog(CloseReason.Okey);
            })
            .Catch((_, text) =>
            {
                // Released on failure too, so another tap can retry.
                m_Loading = false;
                m_UIManager.ShowMessage(text);
            })
            .Query();
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
