using System.Reflection;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.UI.FastReport;

/// <summary>
/// The app's request layer over a scripted transport, signed in with a token of its own, for screens whose calls
/// the test answers. Disposing gives the app back its own request layer and forgets the token.
/// </summary>
public sealed class ScriptedWeb : IDisposable
{
    readonly AppFixture m_App;
    readonly WebRequestHandler m_AppHandler;
    public readonly ScriptedTransport Transport = new();
    public readonly WebRequestHandler Web;

    UIManager UI => m_App.App.UIManager;

    public ScriptedWeb(AppFixture app)
    {
        m_App = app;
        m_AppHandler = WebRequestHandler.GetInstance();
        WebRequestHandler.ResetInstance();
        var settings = WebRequestSettings.From(app.App.Settings) with { ApiBase = "http://127.0.0.1:9/" };
        Web = new WebRequestHandler(settings, Transport, m_App.App.Device, UI.Services.Store, null, new AssetFiles())
        {
            m_DialogLoadingWaitTime = UI.LoadingOverlay,
            UI = UI,
            Push = m_AppHandler.Push,
        };
        UI.Services = UI.Services with { Web = Web };
        DataManager.GetInstance().SetData("serverToken", "scripted-token");
    }

    /// <summary>The bodies of the requests sent to <paramref name="path"/> with <paramref name="method"/>, in order.</summary>
    public List<string> Bodies(string path, string method = "POST") =>
        Transport.Sent.Where(e => ScriptedTransport.PathOf(e.Url) == path && e.Method == method).Select(ScriptedTransport.BodyText).ToList();

    /// <summary>Runs frames until the condition holds; the answers come back through the frame loop.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        m_App.StepUntil(condition, what);
        m_App.Step(2);
    }

    public void Dispose()
    {
        // A request still on its way keeps the overlay over everything: let it end first.
        m_App.TryStepUntil(() => !(UI.LoadingOverlay?.IsShowing ?? false), seconds: 5);
        DataManager.GetInstance().SetData("serverToken", "");
        WebRequestHandler.ResetInstance();
        typeof(SingleInstance<WebRequestHandler>).GetField("s_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, m_AppHandler);
        UI.Services = UI.Services with { Web = m_AppHandler };
    }
}
