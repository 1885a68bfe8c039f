/*
 * Checks the list's name and state filters as plain functions over a fixed array, with no dialog
 * or app; results are compared as comma-joined ids, which also fixes their order.
 */
using Varnik.Desktop.UI.Lists;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Lists;

public class EquipmentListFilterTests
{
    /// <summary>
    /// Grey and the empty state match none of the four switches, so records 5 and 6 can only be
    /// found by name.
    /// </summary>
    static readonly Varnik.Client.Api.APIResult.EquipmentData[] All =
    {
        Eq("1", "Chiller CH-1", "green"), Eq("2", "chiller ch-2", "yellow"), Eq("3", "Pump P-1", "orange"),
        Eq("4", "Pump P-2", "red"), Eq("5", "Fan 冷卻", "grey"), Eq("6", "Tower", ""),
    };

    [Theory]
    [InlineData("Chiller", "1")]
    [InlineData("chiller", "2")]   // letter case counts
    [InlineData("CH-", "1")]
    [InlineData("P-", "3,4")]
    [InlineData("冷卻", "5")]
    [InlineData("Boiler", "")]
    public void Name_search_is_a_case_sensitive_substring_in_list_order(string text, string expected) =>
        Assert.Equal(expected, string.Join(",", DialogSelectEquipmentFilter.ByName(All, text).Select(e => e.id)));

    /// <summary>
    /// Arguments run green, red, yellow, orange: false, true, false, true keeps orange 3 and red 4,
    /// in list order.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, "1,2,3,4")]   // unknown and empty states never show while filtering
    [InlineData(false, false, false, false, "")]
    [InlineData(true, false, false, false, "1")]
    [InlineData(false, true, false, true, "3,4")]
    [InlineData(false, false, true, false, "2")]
    public void State_filter_keeps_the_switched_on_states_in_list_order(bool green, bool red, bool yellow, bool orange, string expected) =>
        Assert.Equal(expected, string.Join(",", DialogSelectEquipmentFilter.ByState(All, green, red, yellow, orange).Select(e => e.id)));
}
