/*
 * Checks the import of a spreadsheet's CSV text into the equipment template. SetUpdateEquipment
 * picks the target, SetDownloadCSV stores sheet name and text, and GetDownloadCSV reads the rows
 * into CurrentTemplate, its sensors, controllers and folders; faults are then available from
 * GetDownloadCSVErrorMsg, one per line. Allowed types and push kinds come from the text table,
 * which the constructor fills.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;

namespace Varnik.Client.Tests.Data;

public class SpreadsheetImportTests : DataManagerFixture
{
    readonly FakeManagerDialogs m_Dialogs = new();
    /// <summary>
    /// Three columns share the name "note", so a cell is told by its position. Row below has to
    /// keep to this order.
    /// </summary>
    const string Header = "note,device,address,note,unit,ownerHidden,note,upper,lower,minutes,times,display,folder,kind,type,push";

    public SpreadsheetImportTests()
    {
        Store.Dialogs = m_Dialogs;
        Texts["SensorTypeKey"] = "2";
        Texts["SensorTypeKey1"] = "temperature";
        Texts["SensorTypeKey2"] = "alarm";
        Texts["ControlTypeKey"] = "1";
        Texts["ControlTypeKey1"] = "status";
        Texts["SensorPushTypeKey"] = "4";
        Texts["SensorPushTypeKey1"] = "openPush";
        Texts["SensorPushTypeKey2"] = "closePush";
        Texts["SensorPushTypeKey3"] = "onlyUpperPush";
        Texts["SensorPushTypeKey4"] = "onlyLowerPush";
        Texts["temperatureUnit"] = "2";
        Texts["alarmUnit"] = "0";
        Texts["statusUnit"] = "0";
        // Makes each error text show its own key and, in place of <1>, the line number, so
        // "deviceFormat@3" tells both the fault and where it was found.
        foreach (var key in new[] { "deviceFormat", "addressFormat", "sameDevice", "typeFormat", "unitFormat", "ownerHiddenFormat",
                                    "pushFormat", "upperFormat", "lowerFormat", "minutesFormat", "timesFormat" })
            Texts["DialogDownloadCSV_Msg_Error_" + key] = key + "@<1>";
    }

    /// <summary>
    /// The defaults make a valid sensor row, so a test states only the cells it is about. Values
    /// are not quoted, so a comma in one would shift the later columns.
    /// </summary>
    static string Row(string device, string address, string kind = "sensor", string type = "temperature", string push = "openPush",
        string upper = "30", string lower = "5", string folder = "", string display = "T", string hidden = "false") =>
        $"x,{device},{address},x,°C,{hidden},x,{upper},{lower},60,3,{display},{folder},{kind},{type},{push}";

    TemplateDetailData Import(params string[] rows)
    {
        Store.SetUpdateEquipment(EntryTarget.Template);
        Store.SetDownloadCSV("Sheet1", string.Join("\r\n", new[] { Header }.Concat(rows)));
        Store.GetDownloadCSV();
        return Store.CurrentTemplate;
    }

    [Fact]
    public void Good_rows_become_the_template_with_normalised_limits_and_the_folder_column()
    {
        // The empty line between the rows is skipped and is no fault.
        var template = Import(
            Row("1", "30", folder: "Supply", display: "Supply air"),
            Row("1", "31", type: "alarm", push: "onlyLowerPush", folder: "Supply"),
            Row("1", "32", push: "closePush", hidden: "TRUE"),
            "",
            Row("2", "1", kind: "controller", type: "status", folder: "Pumps"));

        Assert.Equal("", Store.GetDownloadCSVErrorMsg());
        Assert.Equal("Sheet1", template.name);
        Assert.Equal(new[] { "1-30", "1-31", "1-32" }, template.sensors.Select(s => s.FieldKey));
        var first = template.sensors[0];
        Assert.Equal(("temperature", "°C", "Supply air", 30f, 5f, 60, 3, false),
            (first.type, first.unit, first.display, first.upper, first.lower, first.frequency.minutes, first.frequency.times, first.disableAlert));
        // The alarm row came in with the limits 30 and 5 and is stored with 1 and 1.
        Assert.Equal((1f, 1f), (template.sensors[1].upper, template.sensors[1].lower));
        // "closePush" is stored as a disabled alert, where "openPush" in the first row leaves it
        // enabled. The next check shows that "TRUE" is read whatever its letter case.
        Assert.True(template.sensors[2].disableAlert);
        Assert.True(template.sensors[2].ownerHidden);
        Assert.Equal("2-1", template.controllers.Single().FieldKey);
        // Two rows naming "Supply" share one folder, and 1-32, without a folder name, is not in
        // it. Controllers have folders of their own, so "Pumps" is found only there.
        Assert.Equal(new[] { "1-30", "1-31" }, Store.GetSensorFloder().Single(f => f.name == "Supply").sensors);
        Assert.Equal(new[] { "2-1" }, Store.GetControlFloder().Single().sensors);
    }

    [Fact]
    public void A_faulty_third_line_names_each_fault_with_its_number_and_keeps_the_first_two()
    {
        Import(Row("1", "1"), Row("1", "2"), Row("x", "3", type: "nonsense"), Row("1", "4"));

        // Lines are counted from the first row after the header. An unknown type brings a unit
        // fault with it. The valid fourth row is missing below because reading ends at the faulty
        // line, while the rows before it stay.
        Assert.Equal("deviceFormat@3\ntypeFormat@3\nunitFormat@3", Store.GetDownloadCSVErrorMsg());
        Assert.Equal(new[] { "1-1", "1-2" }, Store.CurrentTemplate.sensors.Select(s => s.FieldKey));
    }

    [Fact]
    public void A_cell_is_read_as_it_stands_so_a_padded_device_number_is_refused()
    {
        // The form's typed fields would trim " 1"; a cell is not trimmed, so both numbers of the
        // second row are refused.
        Import(Row("1", "1"), Row(" 1", "2 "));

        Assert.Equal("deviceFormat@2\naddressFormat@2", Store.GetDownloadCSVErrorMsg());
        Assert.Equal(new[] { "1-1" }, Store.CurrentTemplate.sensors.Select(s => s.FieldKey));
    }

    [Fact]
    public void The_same_key_twice_fails_among_sensors_but_not_across_sensor_and_controller()
    {
        // Sensors and controllers are checked for repeated keys separately, so 1-1 may occur once
        // in each.
        Import(Row("1", "1"), Row("1", "1", kind: "controller", type: "status"));
        Assert.Equal("", Store.GetDownloadCSVErrorMsg());

        Import(Row("1", "1"), Row("1", "1"));
        Assert.Equal("sameDevice@2", Store.GetDownloadCSVErrorMsg());
        Assert.Equal("DialogNewSensor_Error_Msg_SameDevice", m_Dialogs.Notices.Single().Message);
    }

    /// <summary>
    /// An HTML page in place of CSV gets its own message. In the last case the line of two quotes
    /// is blank once the quotes are removed, so it counts as no row.
    /// </summary>
    [Theory]
    [InlineData("", "DialogDownloadCSV_Msg_Error_tableEmpty")]
    [InlineData("<!DOCTYPE html><html>sign in</html>\n<body>", "DialogDownloadCSV_Msg_Error_noShare")]
    [InlineData(Header, "DialogDownloadCSV_Msg_Error_noSeneor")]
    // A sheet export ends its header with a line end: still no rows.
    [InlineData(Header + "\n", "DialogDownloadCSV_Msg_Error_noSeneor")]
    [InlineData(Header + "\r\n\r\n\"\"\n", "DialogDownloadCSV_Msg_Error_noSeneor")]
    public void A_sheet_without_rows_is_refused_and_the_template_stays(string csv, string error)
    {
        var before = new TemplateDetailData { name = "kept" };
        Store.SetTemplateDetailData(before);
        Store.SetDownloadCSV("S", csv);
        Store.GetDownloadCSV();
        Assert.Equal(error, Store.GetDownloadCSVErrorMsg());
        // The same object is still there, so the refusal comes before the template is replaced. A
        // faulty row, by contrast, leaves a template with the rows read so far.
        Assert.Same(before, Store.CurrentTemplate);
    }

    [Fact]
    public void Quotes_are_removed_not_read_so_a_quoted_comma_splits_the_field()
    {
        // "Supply, main" becomes two fields: the columns after the display shift by one and the line fails.
        Import("x,1,1,x,°C,false,x,30,5,60,3,\"Supply, main\",,sensor,temperature,openPush");
        // The display becomes "Supply" and the folder " main", so the empty cell falls under kind,
        // "sensor" under type and "temperature" under push. That gives the type, unit and push
        // faults.
        Assert.Equal("typeFormat@1\nunitFormat@1\npushFormat@1", Store.GetDownloadCSVErrorMsg());
    }
}
