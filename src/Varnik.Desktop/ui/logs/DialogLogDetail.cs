using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Logs;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Logs;

/// <summary>The detail lines of one log entry: limits of an alarm, what a setting change added or removed, who set a controller.</summary>
public sealed class DialogLogDetail : Dialog
{
    public Label? Sensor, Detail;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
    }

    protected override void Awake()
    {
        Sensor = Find<Label>("Sensor");
        Detail = Find<Label>("Detail");
    }

    public void Init(LogData logData)
    {
        if (Sensor != null) Sensor.Text = logData.projectName ?? "";
        if (Detail != null) Detail.Text = LogDetailText.Build(logData);
        Main.RequestRedraw();
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
