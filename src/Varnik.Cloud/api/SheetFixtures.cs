namespace Varnik.Cloud.Api;

/// <summary>
/// Sheets of the shared template document that show how the app copes with a faulty spreadsheet: lines with
/// faults, a header without lines, and a sheet that answers 200 with nothing in it.
/// </summary>
public static class SheetFixtures
{
    public const string Header = "no,device,address,name,unit,ownerHidden,note,upper,lower,minutes,times,display,folder,kind,type,push";

    /// <summary>Lines 1 and 2 are sound; line 3 has a device that is no number and an unknown type; line 4 repeats line 1's key.</summary>
    public const string FaultyLines = Header + "\n"
        + "\"1\",\"1\",\"30\",\"supply\",\"°C\",\"false\",\"\",\"12\",\"4\",\"60\",\"3\",\"出水溫度 Supply temp\",\"溫度 Temperature\",\"sensor\",\"temperature\",\"openPush\"\n"
        + "\"2\",\"1\",\"31\",\"run\",\"\",\"false\",\"\",\"1\",\"0\",\"0\",\"0\",\"運轉狀態 Running\",\"狀態 Status\",\"sensor\",\"status\",\"openPush\"\n"
        + "\"3\",\"A1\",\"32\",\"bad\",\"°C\",\"false\",\"\",\"12\",\"4\",\"60\",\"3\",\"第三行 Line three\",\"\",\"sensor\",\"thermometer\",\"openPush\"\n"
        + "\"4\",\"1\",\"30\",\"again\",\"°C\",\"false\",\"\",\"12\",\"4\",\"60\",\"3\",\"重複 Repeated\",\"\",\"sensor\",\"temperature\",\"openPush\"\n";

    public const string HeaderOnly = Header + "\n";

    /// <summary>The fixture sheets by their names; any other name is a template's.</summary>
    public static readonly IReadOnlyDictionary<string, string> ByName = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["faulty-lines"] = FaultyLines,
        ["header-only"] = HeaderOnly,
        ["empty"] = "",
    };
}
