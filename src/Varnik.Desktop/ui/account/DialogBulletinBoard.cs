/*
 * Shows the announcements as a scrolling list and keeps the user's "do not remind me" choice.
 * BulletinBoardView opens the dialog, which binds its elements while opening, and then passes Init
 * the row count alone. Each row's text is fetched from the bulletin board manager by index when
 * the list binds that row. The reminder mark is a separate element that has to be kept in step
 * with its toggle.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Account;

/// <summary>The announcements, one row each; a tap opens a row's link. Closing keeps the "do not remind me" choice.</summary>
public sealed class DialogBulletinBoard : Dialog
{
    public ScrollList? scrollRect;
    public ToggleButton? noRemind;
    Widget? m_NoRemindMark;

    BulletinBoardManager Board => Services.BulletinBoard;

    protected override void BindHandlers() => Bind("OnBack", OnBack);

    protected override void Awake()
    {
        scrollRect = Find<ScrollList>("scrollRect");
        noRemind = Find<ToggleButton>("noRemind");
        m_NoRemindMark = Find("noRemindMark");
        // Hooked up before the list check below, so the toggle still works in a layout without a
        // list.
        if (noRemind != null) noRemind.IsToggledChanged += (_, _) => ShowNoRemind();
        if (scrollRect == null) return;
        scrollRect.CreateRow = () => new DialogBulletinBoardItem().Root;
        // The row object is recovered from the Tag its constructor set, so CreateRow must supply
        // roots built by DialogBulletinBoardItem.
        scrollRect.BindRow = (row, index) => ((DialogBulletinBoardItem)row.Tag!).ScrollCellIndex(index, Board.GetContent(index));
        scrollRect.RowTapped += index => Board.OpenLink(index);
    }

    public void Init(int count)
    {
        if (scrollRect != null)
        {
            scrollRect.ItemCount = count;
            scrollRect.ScrollToIndex(0);
            scrollRect.Refresh();
        }
        if (noRemind != null) noRemind.IsToggled = Services.Display.GetBulletinBoardNoRemind();
        // Called directly because assigning the value the toggle already has, such as false on a
        // fresh one, raises no change event.
        ShowNoRemind();
    }

    void ShowNoRemind()
    {
        if (m_NoRemindMark != null) m_NoRemindMark.Visible = noRemind?.IsToggled ?? false;
        Main.RequestRedraw();
    }

    /// <summary>
    /// The back key also arrives here, through UIManager.DialogBack. Without a toggle, false is
    /// saved.
    /// </summary>
    public override void OnBack()
    {
        Services.Display.SetBulletinBoardNoRemind(noRemind?.IsToggled ?? false);
        CloseDialog(CloseReason.Okey);
    }
}

/// <summary>One announcement row.</summary>
public sealed class DialogBulletinBoardItem
{
    public readonly Panel Root;
    public readonly Label message;
    /// <summary>
    /// Stays -1 until the first bind, since 0 is a real row.
    /// </summary>
    public int index { get; private set; } = -1;

    public DialogBulletinBoardItem()
    {
        message = new Label { Wrap = true, VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch };
        message.SetStyle("default");
        Root = new Panel
        {
            Padding = new Thickness(30, 16),
            Background = new Myra.Graphics2D.Brushes.SolidBrush(Theme.SurfaceRaised),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Tag = this,
        };
        Root.Widgets.Add(message);
    }

    public void ScrollCellIndex(int rowIndex, string text)
    {
        index = rowIndex;
        message.Text = text;
    }
}

/// <summary>The bulletin board's way onto the screen.</summary>
public sealed class BulletinBoardView(UIManager ui) : Client.Seams.IBulletinBoardView
{
    /// <summary>
    /// Init is skipped when the dialog could not be opened.
    /// </summary>
    public void OpenBoard(int count) => ui.OpenDialog<DialogBulletinBoard>("DialogBulletinBoard")?.Init(count);

    public void ShowNotice(string text) => ui.ShowMessage(text);
}
