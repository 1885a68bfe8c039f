namespace Varnik.Client.Seams;

/// <summary>The equipment dashboard screen as its stage drives it.</summary>
public interface IEquipmentScreen
{
    void Init();
    void OnLeave();
}
