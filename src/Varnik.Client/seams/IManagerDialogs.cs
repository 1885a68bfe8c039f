namespace Varnik.Client.Seams;

/// <summary>The message boxes and the progress dialog the managers open, as the UI layer provides them.</summary>
public interface IManagerDialogs
{
    /// <summary>A one-button notice; <paramref name="closed"/> runs however it is closed (button, back, Escape).</summary>
    void ShowYesMessage(string title, string message, Action? closed = null);

    /// <summary>A yes/no box; <paramref name="yes"/> runs only when it is confirmed.</summary>
    void AskYesNo(string message, Action yes);

    /// <summary>
    /// A failed change: a plain notice, or, when its answer never came and it may have been made, a box offering to
    /// check (<paramref name="check"/> reloads what the change would have changed) or to cancel.
    /// </summary>
    void ShowCallFailure(Api.CallFailure failure, Action check);

    /// <summary>Opens the history progress dialog; <paramref name="closed"/> runs when it closes, for any reason.</summary>
    ILoadProgress? OpenLoadProgress(Action closed);

    /// <summary>The report dialog for these sensors; <paramref name="chosen"/> runs only when it is confirmed.</summary>
    void ChooseReport(IReadOnlyList<Api.APIResult.SensorData> sensors, Action<Data.ReportChoice> chosen);
}
