/*
 * Checks the shipped language tables against each other and against the repository's own sources.
 * PackagedTable.Static parses staticLocalization.csv once and keeps it for later tests, while Read
 * parses a named file afresh. Text gives an empty string for an unknown language or key, so a
 * missing row and an empty cell fail alike. The keys to look up come from literals found in code
 * and markup, from the hand-kept BuiltKeys, and from the numbered entries that Lists describes.
 * The tests only read the table, so their order does not matter.
 */
using System.Text.RegularExpressions;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.Localization;

/// <summary>Keeps the packaged table true as the app grows: every key the app asks for has a text in every language.</summary>
public class PackagedTableTests
{
    static readonly string[] Languages = PackagedTable.Languages;

    /// <summary>Keys the app builds at run time from a prefix and a value, so no literal shows them in the code.</summary>
    static readonly string[] BuiltKeys =
    {
        "SeverErrorCode_400", "SeverErrorCode_401", "SeverErrorCode_403", "SeverErrorCode_500", "SeverErrorCode_NotLogin", "SeverErrorCode_other",
        "LoginError_404", "ChangePasswordError_403", "ChangePasswordError_404", "ForgetPasswordError_404", "ReportBugError_404",
        "ProjectError_403", "ProjectError_404", "EquipmentError_403", "EquipmentError_404", "BoxError_403", "BoxError_404",
        "NewEquipmentError_403", "NewEquipmentError_404", "NewEquipmentError_406", "AlertError_403", "TableError_403",
        "FastReport_404", "CancelNotify_404", "UnknownError", "localSeverError_checkInternet", "localSeverError_destinationHost",
        "localSeverError_needUpdateAPPVersion", "localSeverError_UpdateLanguageFail", "Cannot connect to destination host",
        "SensorUnit_off_on_0", "SensorUnit_off_on_1", "SensorUnit_error_normal_0", "SensorUnit_error_normal_1",
        "SensorUnit_errorCode_error", "SensorUnit_errorCode_normal", "SensorUnit_time_HHMM",
        "openPush", "closePush", "onlyUpperPush", "onlyLowerPush", "關閉設定限制",
        "NewControlItem_status", "NewControlItem_clickSW", "NewControlItem_clock",
        "DialogNotificationOperate_1h", "DialogNotificationOperate_24h",
        "DialogNewSensor_Title_Sensor", "DialogNewSensor_Title_Control", "DialogNewSensor_Title_Edit_Sensor", "DialogNewSensor_Title_Edit_Control",
        "DialogFirstReportOperate_Btn_CloseAll", "DialogFirstReportOperate_Btn_ResetAll",
        "DialogJob_Tag_maintain", "DialogJob_Tag_preRepair", "DialogJob_Tag_repair",
        "DialogLog_StatusDropdown_None", "DialogLog_StatusDropdown_Alarm", "DialogLog_StatusDropdown_Alert",
        "DialogLog_StatusDropdown_Job", "DialogLog_StatusDropdown_Setting", "DialogLog_StatusDropdown_Remote",
        "DialogLog_ServerTag_change", "DialogEquipmentLog_ServerTag_change",
        "BulletinBoard_Msg_NoContent", "BulletinBoard_varnik_Winwods", "LanguageVersionKey", "YesNoMessageDefaultTitle",
    };

    /// <summary>
    /// Edition lists: a count key, the prefix of its numbered keys, the first number, and whether each entry
    /// names a further key that holds the display text.
    /// </summary>
    static readonly (string Count, string Entry, int First, bool Named)[] Lists =
    {
        ("AllJobTagKey", "AllJobTagKey", 0, true),
        ("DialogDownloadPDF_TypeCount", "DialogDownloadPDF_TypeCount", 0, true),
        ("SensorTypeKey", "SensorTypeKey", 1, true),
        ("ControlTypeKey", "ControlTypeKey", 1, true),
        ("SensorPushTypeKey", "SensorPushTypeKey", 1, true),
        ("Config_DefaultModel", "Config_DefaultModel", 1, false),
        ("Config_DefaultDeviceAddress", "Config_DefaultDeviceAddress", 1, false),
        ("StatusDisplayMethodCount", "StatusDisplayMethod", 0, false),
        ("AlarmDisplayMethodCount", "AlarmDisplayMethod", 0, false),
        ("DecimalDisplayMethodCount", "DecimalDisplayMethod", 0, false),
        ("BulletinBoard_Content_All_Count", "BulletinBoard_Content_All_", 0, false),
        ("BulletinBoard_Content_MiniVersion_Count", "BulletinBoard_Content_MiniVersion_", 0, false),
    };

    /// <summary>
    /// Stops at the first language whose text is missing or empty. The second argument goes only
    /// into the message, to tell which list or unit led to the key.
    /// </summary>
    static void AssertHasText(string key, string where)
    {
        foreach (var lang in Languages)
            Assert.True(PackagedTable.Text(lang, key).Length > 0, $"\"{key}\" ({where}) has no {lang} text in staticLocalization.csv");
    }

    [Theory]
    [InlineData("staticLocalization.csv")]
    [InlineData("localization.csv")]
    public void A_packaged_table_reads_without_a_single_line_error(string file)
    {
        // A final line break makes one more, empty line, which the reader reports for every language.
        using var log = new LogCapture();
        // Parsed anew rather than taken from Static: a cached table may have been read before the
        // capture began, and its errors would not show here.
        var tables = PackagedTable.Read(file);
        // Both sides are sorted, so the order of the dictionary's keys plays no part.
        Assert.Equal(Languages.Order(), tables.Keys.Order());
        string[] lineErrors;
        // The entries are locked while they are read, as another thread may still be logging. Line
        // errors are told apart by the reader's own wording, so a change to that message must be
        // made here too.
        lock (log.Entries) lineErrors = log.Entries.Select(e => e.Message).Where(m => m.Contains("行錯誤")).ToArray();
        Assert.True(lineErrors.Length == 0, file + ": " + string.Join(", ", lineErrors) +
            (lineErrors.Length > 0 ? " (a final line break? the file must end on its last row)" : ""));
    }

    [Fact]
    public void The_table_has_the_three_languages_and_every_text_is_filled()
    {
        var tables = PackagedTable.Static;
        Assert.Equal(Languages.OrderBy(l => l), tables.Keys.OrderBy(l => l));
        // The zh-tw table sets the number of keys that each language must have, so a row lost from
        // one language fails on the count before its texts are looked at.
        var keys = tables["zh-tw"].Keys.ToHashSet();
        foreach (var lang in Languages)
        {
            Assert.Equal(keys.Count, tables[lang].Count);
            foreach (var (key, text) in tables[lang]) Assert.True(text.Length > 0, $"{key} is empty in {lang}");
        }
    }

    [Fact]
    public void The_local_table_is_readable_in_the_three_languages()
    {
        // A language absent from the table throws at the indexer below, so it fails the test just
        // as an empty one does.
        var local = PackagedTable.Read("localization.csv");
        foreach (var lang in Languages) Assert.NotEmpty(local[lang]);
    }

    [Fact]
    public void Every_language_keeps_the_placeholders_of_the_others()
    {
        var problems = new List<string>();
        foreach (var key in PackagedTable.Static["en"].Keys)
        {
            // Each text is reduced to its sorted, distinct placeholders, then equal results are
            // merged. "<2> of <1>" and "<1>, <2>, <1>" both become "<1>,<2>", so word order and
            // repetition may differ between languages. More than one result left means that some
            // language lacks a placeholder or has an extra one.
            var sets = Languages.Select(l => string.Join(",", Regex.Matches(PackagedTable.Text(l, key), "<[1-4]>").Select(m => m.Value).Distinct().OrderBy(v => v))).Distinct().ToList();
            if (sets.Count > 1) problems.Add(key);
        }
        // Problems are gathered first so that one run names all the keys concerned, not just the
        // first.
        Assert.Empty(problems);
    }

    [Fact]
    public void Traditional_and_Simplified_texts_are_not_the_same_text()
    {
        // A few keys legitimately read the same in both scripts; most must not, or one column was copied.
        var tw = PackagedTable.Static["zh-tw"];
        var cn = PackagedTable.Static["zh-cn"];
        int chinese = 0, same = 0;
        foreach (var (key, text) in tw)
        {
            // Counts only texts with at least one character from U+4E00 to U+9FFF. Texts without
            // one, such as a bare unit or number, may well be equal in both scripts and would
            // distort the share.
            if (!text.Any(c => c >= 0x4E00 && c <= 0x9FFF)) continue;
            chinese++;
            if (cn[key] == text) same++;
        }
        // Fewer than a quarter may be identical: of 100 Chinese texts, 24 pass and 25 fail.
        // Multiplying avoids the rounding of an integer division, and a table with no Chinese text
        // at all fails too, because 0 < 0 is false.
        Assert.True(same * 4 < chinese, $"{same} of {chinese} Chinese texts are identical in zh-tw and zh-cn");
    }

    [Fact]
    public void Every_key_the_code_and_the_layouts_ask_for_is_in_the_table()
    {
        string root = PackagedTable.RepositoryRoot();
        // Each key is kept with the file that asks for it, so a failure tells where to look.
        var found = new List<(string Key, string Where)>();
        // TextLookup.Get("key", ...), GetText("key", ...) and LocalString.Attach(widget, "key", ...) / AttachHint(box, "key", ...).
        var literal = new Regex(@"\b(?:GetText|TextLookup\.Get)\s*\(\s*""((?:[^""\\]|\\.)+)""(?=\s*[,)])|\bLocalString\.Attach(?:Hint)?\s*\([^,()""]+,\s*""((?:[^""\\]|\\.)+)""");
        // Group 1 holds the key of a GetText or TextLookup.Get call, group 2 that of an Attach
        // call. In the first form a comma or closing parenthesis must follow the literal, so
        // GetText("Prefix_" + id) is not mistaken for a key named "Prefix_"; keys built that way
        // belong in BuiltKeys.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Leaves out build output. The separators on both sides make only a whole folder name
            // match, so a folder named "cabin" would still be read.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            // The match is raw source text, where an escaped quote is still two characters;
            // unescaping gives the key as the running app would pass it.
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
                found.Add((Regex.Unescape(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value), Path.GetRelativePath(root, file)));
        }
        string windows = Path.Combine(root, "src", "Varnik.Desktop", "Windows");
        // Enumerating a folder that does not exist would throw, so the markup scan is skipped when
        // there is none.
        if (Directory.Exists(windows))
        {
            var markup = new Regex(@"LocalStringKey\s*=\s*""([^""]+)""");
            // Markup attributes hold entities, so a key written with "&amp;" must be decoded to
            // "&" before it is looked up.
            foreach (var file in Directory.EnumerateFiles(windows, "*.xmmp", SearchOption.AllDirectories))
                foreach (Match m in markup.Matches(File.ReadAllText(file)))
                    found.Add((System.Net.WebUtility.HtmlDecode(m.Groups[1].Value), Path.GetRelativePath(root, file)));
        }
        found.AddRange(BuiltKeys.Select(k => (k, "built at run time")));

        // A key fails if even one language lacks it. Distinct folds repeated uses within one file
        // into a single line, while uses in different files stay apart.
        var missing = found.Where(f => Languages.Any(l => PackagedTable.Text(l, f.Key).Length == 0))
            .Select(f => $"{f.Key} ({f.Where})").Distinct().ToList();
        Assert.True(missing.Count == 0, "Keys without a text in all three languages:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Counted_lists_have_every_entry()
    {
        foreach (var (countKey, prefix, first, named) in Lists)
        {
            string countText = PackagedTable.Text("en", countKey);
            // A missing count key reads as an empty string, which does not parse, so it is
            // reported here instead of passing as a list with no entries.
            Assert.True(int.TryParse(countText, out int n) && n > 0, $"{countKey} is not a count: \"{countText}\"");
            // The loop below runs on the English count alone, so the other languages must state
            // the same number, compared as text.
            foreach (var lang in Languages) Assert.Equal(countText, PackagedTable.Text(lang, countKey));
            // With a count of 3, a list starting at 1 is checked at 1, 2 and 3, and one starting
            // at 0 at 0, 1 and 2.
            for (int i = first; i < first + n; i++)
            {
                string entry = prefix + i;
                AssertHasText(entry, $"entry {i} of {countKey}");
                // In a named list the entry's English text is itself a key, so that second key
                // needs its own text in each language.
                if (named) AssertHasText(PackagedTable.Text("en", entry), $"named by {entry}");
            }
        }
    }

    [Fact]
    public void Every_type_has_its_units_and_every_time_unit_its_text()
    {
        // Collects the type names behind both lists: a SensorTypeKey count of 2 yields the English
        // texts of SensorTypeKey1 and SensorTypeKey2. Distinct spares a type named in both lists a
        // second check.
        var types = new[] { "SensorTypeKey", "ControlTypeKey" }.SelectMany(countKey =>
            Enumerable.Range(1, int.Parse(PackagedTable.Text("en", countKey))).Select(i => PackagedTable.Text("en", countKey + i))).Distinct();
        foreach (var type in types)
        {
            // Zero is accepted here, unlike in the counted lists: a type may have no units, but it
            // must say so with a number.
            Assert.True(int.TryParse(PackagedTable.Text("en", type + "Unit"), out int m), $"{type}Unit is not a count");
            for (int i = 1; i <= m; i++) AssertHasText($"{type}Unit{i}", $"unit {i} of {type}");
        }
        // The English text of each timeUnit entry is the ending of a further key, so an entry
        // reading "X" requires SensorUnit_time_X.
        for (int i = 1; i <= int.Parse(PackagedTable.Text("en", "timeUnit")); i++)
            AssertHasText("SensorUnit_time_" + PackagedTable.Text("en", "timeUnit" + i), "time unit");
        // Keys end in the decimal value of a single bit, not its position: 1, 2, 4 and so on up to
        // 32768 for bit 15.
        for (int bit = 0; bit < 16; bit++) AssertHasText("SensorUnit_errorCode_" + (1 << bit), "fault bit");
    }

    [Fact]
    public void Chart_colours_are_hexadecimal_colours()
    {
        // Entries 0 to 4 must each be "#" and exactly eight hexadecimal digits; the anchors make a
        // six-digit colour fail.
        for (int i = 0; i < 5; i++)
            Assert.Matches("^#[0-9A-Fa-f]{8}$", PackagedTable.Text("en", "DialogEquipmentChart_LintColor" + i));
    }
}
