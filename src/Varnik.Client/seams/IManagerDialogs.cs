namespace Varnik.Client.Seams;

/// <summary>The message boxes and the progress dialog the managers open, as the UI layer provides them.</summary>
public interface IManagerDialogs
{
    /// <summary>A one-button notice; <paramref name="closed"/> runs however it is closed (button, back, Escape).</summary>
    void ShowYesMessage(string title, string message, Action? closed = null);

    /// <summary>A yes/no box; <paramref name="yes"/> runs only when it is confirmed.</summary>
    void AskYesNo(string message, Action yes);

    /// <summary>Opens the history progress dialog; <paramref name="closed"/> runs when it closes, for any reason.</summary>
    ILoadProgress? OpenLoadProgress(Action closed);

    /// <summary>The report dialog for these sensors; <paramref name="chosen"/> runs only when it is confirmed.</summary>
    void ChooseReport(IReadOnlyList<Api.APIResult.SensorData> sensors, Action<Data.ReportChoice> chosen);
}
