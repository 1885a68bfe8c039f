using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;

namespace Varnik.Desktop.UI.Lists;

// The rows as a spreadsheet, and the folder the app saves its files in (the rows' right-button menu).
public sealed partial class DialogSelectEquipment
{
    /// <summary>The folder reports and exported rows are saved in.</summary>
    string ReportsFolder => Services.Tables.ReportFolder;

    /// <summary>The rows the list shows now (search and filters applied), as CSV: name, state, gateway, last update.</summary>
    public string ShownRowsCsv()
    {
        var lines = new List<IReadOnlyList<string>>
        {
            new[] { TextLookup.Get("RowMenu_Csv_Name"), TextLookup.Get("RowMenu_Csv_State"), TextLookup.Get("RowMenu_Csv_Gateway"), TextLookup.Get("RowMenu_Csv_LastUpdate") },
        };
        foreach (var e in showEquipmentDataList)
        {
            var display = Store.GetEquipmentDisplayData(e.id);
            string state = string.IsNullOrEmpty(display?.onlineState) ? e.onlineState : display!.onlineState;
            lines.Add(new[] { e.name ?? "", state ?? "", e.boxMACaddress ?? "", string.IsNullOrEmpty(display?.mqttTime) ? "---" : display!.mqttTime });
        }
        return FormCsv.WriteLines(lines);
    }

    /// <summary>Saves the shown rows in the reports folder and opens the file; where nothing opens it, says where it is.</summary>
    public void ExportShownRows()
    {
        string name = SafeFileName.Part(projectData?.name, "project") + "_equipment_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".csv";
        string path = Path.Combine(ReportsFolder, name);
        try
        {
            Directory.CreateDirectory(ReportsFolder);
            // With a byte order mark, so that spreadsheets read the Chinese names as UTF-8.
            File.WriteAllText(path, ShownRowsCsv(), new System.Text.UTF8Encoding(true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Export of the equipment rows failed: " + e.Message);
            m_UIManager.ShowMessage(TextLookup.Get("RowMenu_Msg_ExportFailed", ReportsFolder));
            return;
        }
        Log.Info("Equipment rows exported: " + path);
        if (Services.Tables.Viewer?.OpenFile(path) != true)
            m_UIManager.ShowMessage(TextLookup.Get("DialogDownloadPDF_Msg_SavedAt", path));
    }

    /// <summary>Opens the reports folder in the system's file manager (made first if there is none yet).</summary>
    public void OpenReportsFolder()
    {
        try { Directory.CreateDirectory(ReportsFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Reports folder: " + e.Message); }
        if (Services.Tables.Viewer?.OpenFile(ReportsFolder) != true)
            m_UIManager.ShowMessage(TextLookup.Get("RowMenu_Msg_Folder", ReportsFolder));
    }
}
