using Varnik.Client.Api.APIResult;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>A row a folder block fills: shows the record it is given.</summary>
public abstract class FloderItem
{
    public virtual void onFloderUpdateItem(int index, SensorData record) { }
}
