namespace Varnik.Desktop.UI.Realtime;

/// <summary>The job form of one equipment, as openers that know only its name start it.</summary>
public interface IEquipmentJobDialog
{
    void Init(string iEquipmentID);
}
