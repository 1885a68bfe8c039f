namespace Varnik.Client.Seams;

/// <summary>The equipment editor screen as its stage drives it.</summary>
public interface INewEquipmentScreen
{
    void Init();

    /// <summary>Asks whether to leave without sending; <paramref name="leave"/> runs only on yes.</summary>
    void AskToLeave(Action leave) => leave();
}
