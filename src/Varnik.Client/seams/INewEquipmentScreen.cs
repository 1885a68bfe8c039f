namespace Varnik.Client.Seams;

/// <summary>The equipment editor screen as its stage drives it.</summary>
public interface INewEquipmentScreen
{
    void Init();
    void OnBack() { }
}
