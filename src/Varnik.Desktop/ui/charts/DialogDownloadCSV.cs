using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Charts;

/// <summary>
/// Asks for the link of an online spreadsheet and the sheet to read; the opener downloads it on Okey. The last
/// ten sheet names are offered again, and the edition's own template sheet is one press away.
/// </summary>
public sealed class DialogDownloadCSV : Dialog, IInitDialog
{
    public TextBox? sheetURL;
    public TextBox? sheetNameInput;
    public FolderDropdown? sheetNameDropdown;
    /// <summary>The block of the recent names, shown only when there are some.</summary>
    public Widget? sheetNameDropdownObj;
    RecentSheetNames m_Recent = new();

    public List<string> nearInputList => m_Recent.nearInputList;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnEnter", OnEnter);
        Bind("OnUseDefault", OnUseDefault);
    }

    protected override void Awake()
    {
        sheetURL = Find<TextBox>("sheetURL");
        sheetNameInput = Find<TextBox>("sheetNameInput");
        sheetNameDropdownObj = Find("sheetNameDropdownObj");
        if (Find<Button>("sheetNameDropdown") is { } button && Find<ScrollList>("sheetNameDropdownOptions") is { } options)
        {
            sheetNameDropdown = new FolderDropdown(button, Find<TextPro>("sheetNameDropdownText"), options);
            sheetNameDropdown.SelectedIndexChanged += OnDropdownChange;
        }
    }

    public void Init()
    {
        m_Recent = RecentSheetNames.Load();
        sheetNameDropdown?.SetOptions(nearInputList);
        if (sheetNameDropdownObj != null) sheetNameDropdownObj.Visible = nearInputList.Count > 0;
        sheetURL?.SetKeyboardFocus();
    }

    /// <summary>A recent name was picked: it goes into the name input.</summary>
    public void OnDropdownChange(int value)
    {
        if (sheetNameInput != null && value >= 0 && value < nearInputList.Count) sheetNameInput.Text = nearInputList[value];
    }

    public void OnUseDefault()
    {
        if (sheetURL != null) sheetURL.Text = TextLookup.Get("DialogDownloadCSV_defaultURL");
    }

    public void OnEnter()
    {
        string url = GetURL();
        if (url.Length == 0 || !IsValidURL(url))
        {
            m_UIManager.ShowMessage(TextLookup.Get("DialogDownloadCSV_Msg_Error_noURL"));
            return;
        }
        string name = GetSheetName();
        if (name.Length == 0)
        {
            m_UIManager.ShowMessage(TextLookup.Get("DialogDownloadCSV_Msg_Error_noSheetName"));
            return;
        }
        m_Recent.Use(name);
        CloseDialog(CloseReason.Okey);
    }

    public static bool IsValidURL(string url) => SpreadsheetLink.IsValidURL(url);

    public string GetURL() => (sheetURL?.Text ?? "").Trim();

    public string GetSheetName() => (sheetNameInput?.Text ?? "").Trim();

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
