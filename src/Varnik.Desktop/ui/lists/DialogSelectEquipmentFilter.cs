using Varnik.Client.Api.APIResult;

namespace Varnik.Desktop.UI.Lists;

/// <summary>The equipment list's two ways of narrowing the rows; both start from the full list, in its order.</summary>
public static class DialogSelectEquipmentFilter
{
    /// <summary>Equipment whose name contains <paramref name="text"/>, letter case included.</summary>
    public static List<EquipmentData> ByName(IEnumerable<EquipmentData> all, string text) =>
        all.Where(e => (e.name ?? "").Contains(text, StringComparison.Ordinal)).ToList();

    /// <summary>Equipment in one of the switched-on states; any other state never shows while filtering.</summary>
    public static List<EquipmentData> ByState(IEnumerable<EquipmentData> all, bool green, bool red, bool yellow, bool orange) =>
        all.Where(e => e.onlineState switch
        {
            "green" => green,
            "red" => red,
            "yellow" => yellow,
            "orange" => orange,
            _ => false,
        }).ToList();
}
