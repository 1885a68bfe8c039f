namespace Varnik.Client.Seams;

/// <summary>Shows and hides the loading overlay for the request layer.</summary>
public interface IConnectHandler
{
    void OpenConnectUI();
    void CloseConnectUI();
    /// <summary>The callback to run once the overlay has gone.</summary>
    void SetUIDoneAction(Action? endAction);
}
