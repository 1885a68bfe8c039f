namespace Varnik.Desktop.UI.Charts;

/// <summary>The calendar the search bar picks a day with: opened on a day, read when it closes with Okey.</summary>
public interface ICalendarPicker
{
    void Init(DateTime selected);
    DateTime GetSelectDate();
}
