using Varnik.Client.Seams;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>The message boxes and the history progress dialog, opened on the UI manager for the data managers.</summary>
public sealed class ManagerDialogs(UIManager ui) : IManagerDialogs
{
    public void ShowYesMessage(string title, string message, Action? closed = null) =>
        // A one-button notice has no other way on: every close reason does what its button does.
        ui.OpenMessageUI(UIManager.MessageBoxType.YesMessage, closed == null ? null : (_, _) => closed(), title, message);

    public void AskYesNo(string message, Action yes) =>
        ui.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            if (reason == Dialog.CloseReason.Okey) yes();
        }, "", message);

    public void ShowCallFailure(Client.Api.CallFailure failure, Action check) => ui.ShowCallFailure(failure, check);

    public ILoadProgress? OpenLoadProgress(Action closed) =>
        ui.OpenDialog<Charts.DialogTableLoadProcess>("DialogTableLoadProcess", (_, _) => closed());

    public void ChooseReport(IReadOnlyList<Client.Api.APIResult.SensorData> sensors, Action<ReportChoice> chosen) =>
        ui.OpenDialog<Charts.DialogDownloadPDF>(Charts.DialogDownloadPDF.DialogName, (d, reason) =>
        {
            if (reason == Dialog.CloseReason.Okey && ((Charts.DialogDownloadPDF)d).GetChoice() is { } choice) chosen(choice);
        })?.Init(sensors);
}
