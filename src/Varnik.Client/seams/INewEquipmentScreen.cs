namespace Varnik.Client.Seams;

/// <summary>The equipment editor screen as its stage drives it.</summary>
public interface INewEquipmentScreen
{
    void Init();

    /// <summary>Asks whether to leave without sending; <paramref name="leave"/> runs only on yes.</summary>
    void AskToLeave(Action leave) => leave();

    /// <summary>The sensor (or controller) count and plain list show the request's fields again.</summary>
    void CreateSensor() { }
    void CreateControl() { }

    /// <summary>The folder view is dropped, to be rebuilt when next shown.</summary>
    void ReNewSensorFloder() { }
    void ReNewControlFloder() { }
}
