using System.Reflection;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.UI.Equipment;

/// <summary>A report download through the request layer: the overlay counts what has arrived, the file is written where it was asked.</summary>
[Collection(AppCollection.Name)]
public sealed class ReportDownloadTests : IDisposable
{
    readonly AppFixture m_App;
    readonly WebRequestHandler m_AppHandler;
    /// <summary>
    /// A null answer leaves the request pending until Release supplies one.
    /// </summary>
    readonly ScriptedTransport m_Transport = new() { Respond = _ => null };
    readonly WebRequestHandler m_Web;
    readonly TempFolder m_Folder = new();

    public ReportDownloadTests(AppFixture app)
    {
        m_App = app;
        Lists.EquipmentListKit.Clean(app);
        m_AppHandler = WebRequestHandler.GetInstance();
        WebRequestHandler.ResetInstance();
        m_Web = new WebRequestHandler(new WebRequestSettings
        {
            ApiBase = "http://127.0.0.1:9/", SystemId = m_AppHandler.system, ApplicationKey = m_AppHandler.ApplicationKey,
        }, m_Transport, app.App.Device, UI.Services.Store)
        {
            m_DialogLoadingWaitTime = UI.LoadingOverlay,
            UI = UI,
        };
        DataManager.GetInstance().SetData("serverToken", "token-1");
    }

    UIManager UI => m_App.App.UIManager;

    public void Dispose()
    {
        Lists.EquipmentListKit.Clean(m_App);
        WebRequestHandler.ResetInstance();
        // The reset leaves no way here to register an existing handler, so reflection writes the
        // private static field.
        typeof(SingleInstance<WebRequestHandler>).GetField("s_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, m_AppHandler);
        m_Folder.Dispose();
    }

    [Fact]
    public void The_overlay_counts_the_bytes_received_and_the_report_lands_at_the_path_given()
    {
        string path = m_Folder.File("reports/E1_t_day_20261223.pdf");
        var calls = new EquipmentCalls(m_Web, UI.LoadingOverlay);
        bool done = false;
        string? failure = null;
        calls.DownloadReport("t", "day", new DateTime(2026, 12, 22, 16, 0, 0, DateTimeKind.Utc), path, () => done = true, t => failure = t);
        m_App.Step(2);

        var exchange = Assert.Single(m_Transport.Sent);
        Assert.Contains("time=2026-12-23T00%3A00%3A00%2B08%3A00", exchange.Url);
        exchange.Progress.Add(30 * 1024);
        m_App.Step(2);
        var caption = UI.LoadingOverlay!.Caption!;
        Assert.True(caption.Visible);
        Assert.Equal(GameLocalData.Language.GetText("DialogDownloadPDF_Msg_Downloading", "30 KB"), caption.Text);

        m_Transport.Release("v1/sensor/t/report", ScriptedTransport.Answer(200, "%PDF-1.4 report"));
        m_App.StepSeconds(1.5f);

        Assert.True(done, failure);
        Assert.Equal("%PDF-1.4 report", File.ReadAllText(path));
        Assert.False(caption.Visible);
    }
}
