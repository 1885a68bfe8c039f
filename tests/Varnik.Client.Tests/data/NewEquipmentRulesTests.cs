/*
 * Checks the rules applied when an equipment is created or edited: which fault of a form is
 * reported, how numbers are read, and what happens when all fields are locked to one device
 * number. NewEquipmentRules is static and takes plain values, lists and a text lookup, so these
 * tests need no Store or fixture. ApplyLock changes the fields and folders handed to it; the other
 * tests look at returned values.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;

namespace Varnik.Client.Tests.Data;

public class NewEquipmentRulesTests
{
    /// <summary>
    /// Passes all the rules. The rows below copy it with a change or two, so a refusal can come
    /// only from what the row changes.
    /// </summary>
    static readonly NewEquipmentForm Good = new("AHU-9", "VK-AHU-200", false, "12", true, true, 1, 0);

    /// <summary>
    /// Each row holds a label, a form and the expected message key, where null means accepted. The
    /// label serves only to tell the cases apart in the test runner, which is why the test names
    /// that parameter with an underscore.
    /// </summary>
    public static TheoryData<string, NewEquipmentForm, string?> Refusals => new()
    {
        { "accepted", Good, null },
        { "controllers only", Good with { SensorCount = 0, ControlCount = 2 }, null },
        { "no name", Good with { Name = "  " }, "NewEquipmentUI_Error_Msg_NoName" },
        { "typed model empty", Good with { UseCustomModel = true, Model = "" }, "NewEquipmentUI_Error_Msg_NoModel" },
        { "no model to choose", Good with { Model = "" }, "NewEquipmentUI_Error_Msg_NoModel" },
        { "no EMS id", Good with { EmsText = "" }, "NewEquipmentUI_Error_Msg_NoEMSID" },
        { "EMS id 0", Good with { EmsText = "0" }, "NewEquipmentUI_Error_Msg_EMSIDRange" },
        { "EMS id 256", Good with { EmsText = "256" }, "NewEquipmentUI_Error_Msg_EMSIDRange" },
        { "EMS id text", Good with { EmsText = "1a" }, "NewEquipmentUI_Error_Msg_EMSIDRange" },
        { "EMS id 255", Good with { EmsText = "255" }, null },
        // An equipment kept under its locked number is saved as it is; only a number that cannot be read is refused.
        { "locked EMS id 7001", Good with { EmsText = "7001", CheckEmsRange = false }, null },
        { "locked EMS id text", Good with { EmsText = "x", CheckEmsRange = false }, "NewEquipmentUI_Error_Msg_EMSIDRange" },
        { "no box", Good with { HasBox = false }, "NewEquipmentUI_Error_Msg_NoBox" },
        { "no fields", Good with { SensorCount = 0 }, "NewEquipmentUI_Error_Msg_NoSensor" },
        { "first failure only", Good with { Name = "", HasBox = false, SensorCount = 0 }, "NewEquipmentUI_Error_Msg_NoName" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Sending_is_refused_with_the_first_broken_rule(string _, NewEquipmentForm form, string? expected)
    {
        // The order of the rules matters to the user, who sees one message at a time: the last row
        // breaks name, box and fields together and gets the name message.
        var refusal = NewEquipmentRules.VerifyData(form);
        Assert.Equal(expected, refusal?.MessageKey);
        // Only the range refusal carries a title.
        if (refusal is { } r) Assert.Equal(r.MessageKey.EndsWith("EMSIDRange") ? "NewEquipmentUI_Error_Msg_EMSIDFild" : "", r.TitleKey);
    }

    /// <summary>
    /// Looser than VerifyData about text: "abc" passes here, because only a readable number outside
    /// 1 to 255 is refused on leaving the input. Sending the form still refuses such text.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("256", true)]
    [InlineData("-3", true)]
    [InlineData("1", false)]
    [InlineData("255", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    public void Leaving_the_EMS_input_refuses_only_whole_numbers_outside_the_range(string text, bool refused) =>
        Assert.Equal(refused, NewEquipmentRules.IsOutOfRange(text));

    /// <summary>
    /// One reading of numbers serves the editor's typed fields and the spreadsheet's cells: a typed number is
    /// read without the spaces around it, a cell as it stands. Both refuse what is no finite number.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12)]
    [InlineData("-3", -3, -3)]
    [InlineData(" 7 ", 7, null)]
    [InlineData("\t42", 42, null)]
    [InlineData("1.5", null, null)]
    [InlineData("1e3", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    [InlineData("99999999999", null, null)]
    public void Whole_numbers_are_read_trimmed_when_typed_and_as_they_stand_from_a_cell(string? text, int? typed, int? cell)
    {
        // A failed read is turned into null so that refusals fit the same table. Trimming is the
        // default: " 7 " gives 7 when typed and nothing as a cell. 99999999999 is refused in both
        // because it exceeds the int maximum, 2147483647.
        Assert.Equal(typed, NewEquipmentRules.TryWhole(text, out int t) ? t : null);
        Assert.Equal(cell, NewEquipmentRules.TryWhole(text, out int c, trim: false) ? c : null);
    }

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData(" -2e1 ", -20f)]
    [InlineData("1,5", null)]
    [InlineData("NaN", null)]
    [InlineData("Infinity", null)]
    [InlineData("1e40", null)]
    public void Limits_are_finite_numbers_in_the_invariant_form(string text, float? expected)
    {
        // Unlike whole numbers, limits give the same result with and without trimming: " -2e1 " is
        // -20 both times. "1e40" is beyond the float range of about 3.4e38, so it has no finite
        // value.
        Assert.Equal(expected, NewEquipmentRules.TryNumber(text, out float typed) ? typed : null);
        Assert.Equal(expected, NewEquipmentRules.TryNumber(text, out float cell, trim: false) ? cell : null);
    }

    static SensorData F(int device, int address, string name) => new() { device = device, address = address, display = name };

    [Fact]
    public void The_lock_names_every_field_that_repeats_an_earlier_address()
    {
        var fields = new[] { F(1, 5, "A"), F(2, 5, "B"), F(1, 6, "C"), F(3, 5, "D") };
        // Under one device number only the address tells fields apart. Addresses 5, 5, 6, 5 would
        // give 9-5 three times: A comes first and keeps it, B and D are named. The devices the
        // fields have now play no part.
        Assert.Equal(new[] { "B", "D" }, NewEquipmentRules.LockConflicts(fields, 9));
        Assert.Empty(NewEquipmentRules.LockConflicts(new[] { F(1, 5, "A"), F(1, 6, "B") }, 9));
    }

    [Fact]
    public void The_lock_moves_every_key_in_place_and_leaves_fields_in_no_folder_in_none()
    {
        var inFolder = F(7, 5, "in A");
        var loose = F(1, 8, "loose");
        var folders = new List<FloderData>
        {
            new() { name = "A", sensors = { "1-1", "1-2", "7-5", "1-3" } },
            new() { name = "B", sensors = { "2-2" } },
        };
        // The folders know a field only by its "device-address" key, so the old key 7-5 has to be
        // found before the field's device number is lost.
        NewEquipmentRules.ApplyLock(new[] { inFolder, loose }, folders, 12);

        Assert.Equal((12, 12), (inFolder.device, loose.device));
        // 7-5 becomes 12-5 at the same position, which keeps the order within the folder. The
        // other keys match none of the fields passed in and stay, and the loose field's new key
        // 12-8 is added to no folder.
        Assert.Equal(new[] { "1-1", "1-2", "12-5", "1-3" }, folders[0].sensors);
        Assert.Equal(new[] { "2-2" }, folders[1].sensors);
    }

    [Fact]
    public void The_model_list_comes_from_the_language_table_and_a_bad_count_gives_none()
    {
        var table = new Dictionary<string, string> { ["Config_DefaultModel"] = "2", ["Config_DefaultModel1"] = "M1", ["Config_DefaultModel2"] = "M2" };
        // The lookup answers a missing key with the key itself, so a missing count would read as
        // text that is no number.
        Assert.Equal(new[] { "M1", "M2" }, NewEquipmentRules.DefaultModels(k => table.GetValueOrDefault(k, k)));
        table["Config_DefaultModel"] = "two";
        // A bad count gives null, not an empty list, so a caller has to test for it before going
        // through the models.
        Assert.Null(NewEquipmentRules.DefaultModels(k => table.GetValueOrDefault(k, k)));
    }
}
