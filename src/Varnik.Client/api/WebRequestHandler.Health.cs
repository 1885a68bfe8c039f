using Varnik.Client.Core;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.Client.Api;

// What the exchanges with the service say about its reachability, for the status line.
public sealed partial class WebRequestHandler
{
    /// <summary>Told whether each exchange with the service got an answer; none where nobody shows it.</summary>
    public ConnectionHealth? Health { get; set; }

    /// <summary>True for an address of this edition's service (a spreadsheet elsewhere says nothing about it).</summary>
    bool IsServiceAddress(string address) =>
        apiAddress.Length > 0 && address.StartsWith(apiAddress, StringComparison.OrdinalIgnoreCase);

    /// <summary>One exchange ended: any answer, whatever its status, shows the service is there.</summary>
    internal void NoteExchange(string address, HttpExchangeResult result)
    {
        if (Health == null || !IsServiceAddress(address)) return;
        if (result.Completed) Health.NoteServiceAnswered();
        else Health.NoteServiceUnreachable(result.Error);
    }

    internal void NoteNoNetwork(string address)
    {
        if (Health != null && IsServiceAddress(address)) Health.NoteServiceUnreachable("error_NoNetwork");
    }

    bool m_Probing;

    /// <summary>
    /// Asks the service's base address once, in the background and without the overlay, only to learn whether it
    /// answers (the status line's Retry). One probe at a time.
    /// </summary>
    public void ProbeService()
    {
        if (m_Probing || apiAddress.Length == 0) return;
        m_Probing = true;
        StartRoutine(Probe());
    }

    System.Collections.IEnumerator Probe()
    {
        string address = apiAddress + "/";
        if (!IsReachable(address))
        {
            m_Probing = false;
            NoteNoNetwork(address);
            yield break;
        }
        Log.Info("Service probe : " + address);
        using var cancel = new CancellationTokenSource(Timeout);
        Task<HttpExchangeResult> task;
        try
        {
            task = Transport.SendAsync(new HttpExchange { Method = "GET", Url = address, Timeout = Timeout, KeepBody = false }, cancel.Token);
        }
        catch (Exception e) { task = Task.FromResult(HttpExchangeResult.NoAnswer(e.Message)); }
        yield return new WaitUntil(() => task.IsCompleted);
        m_Probing = false;
        NoteExchange(address, task.IsCompletedSuccessfully ? task.Result : HttpExchangeResult.NoAnswer(task.Exception?.GetBaseException().Message ?? "Request aborted"));
    }
}
