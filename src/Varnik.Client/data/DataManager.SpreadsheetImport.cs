namespace Varnik.Client.Data;

// The spreadsheet the equipment list downloaded for the editor's import: kept until it is read or the user leaves.
public sealed partial class DataManager
{
    /// <summary>The sheet the last download was of; "" before any.</summary>
    public string DownloadCSVSheetName { get; private set; } = "";

    /// <summary>The downloaded CSV text; "" before any.</summary>
    public string DownloadCSVText { get; private set; } = "";

    /// <summary>Why the last import failed; "" when it did not.</summary>
    public string DownloadCSVErrorMsg { get; set; } = "";

    public string GetDownloadCSVErrorMsg() => DownloadCSVErrorMsg;

    /// <summary>Keeps a downloaded sheet for the import; a new download starts without an error.</summary>
    public void SetDownloadCSV(string sheetName, string value)
    {
        DownloadCSVSheetName = sheetName ?? "";
        DownloadCSVText = value ?? "";
        DownloadCSVErrorMsg = "";
    }

    public void ClearDownloadCSV() => SetDownloadCSV("", "");
}
