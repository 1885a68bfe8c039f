using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Logs;

/// <summary>
/// What a log row shows for an entry: the sensor line, the value line, the tag's name and colour. The all-equipment
/// list and the equipment's own log differ only in their key prefix ("DialogLog_", "DialogEquipmentLog_").
/// </summary>
public readonly record struct LogRowText(string Sensor, string Value, string Tag, LogTag Colour, string Time)
{
    public static LogRowText Of(LogData entry, string prefix)
    {
        string tagText = TextLookup.Get(prefix + "ServerTag_" + entry.tag);
        string time = UnixTime.ToLocalText(entry.timestamp, UnixTime.DateTimeSeconds);
        switch (entry.tag)
        {
            case "job":
                return new(entry.contnet == "maintain" ? TextLookup.Get(prefix + "Item_maintain") : entry.contnet,
                    TextLookup.Get(prefix + "ServerTag_" + entry.value), tagText, LogTag.Job, time);
            case "alert":
                return new(entry.contnet, entry.value, tagText, LogTag.Alert, time);
            case "alarm":
                return new(entry.contnet, entry.value, tagText, LogTag.Alarm, time);
            case "remote":
                return new(entry.contnet, UIHelper.GetValue(entry.formatType, entry.value), tagText, LogTag.Remote, time);
            default:
                bool change = entry.value == "change";
                return new(change ? TextLookup.Get(prefix + "Item_change") : entry.contnet,
                    change ? TextLookup.Get(prefix + "ServerTag_change") : UIHelper.GetValue(entry.formatType, entry.value),
                    tagText, LogTag.Setting, time);
        }
    }
}
