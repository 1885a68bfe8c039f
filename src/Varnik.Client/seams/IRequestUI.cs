namespace Varnik.Client.Seams;

/// <summary>What the request layer needs of the UI besides the overlay.</summary>
public interface IRequestUI
{
    /// <summary>A one-button message box.</summary>
    void ShowYesMessage(string title, string message);
}
