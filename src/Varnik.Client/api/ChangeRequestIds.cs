using System.Security.Cryptography;
using System.Text;

namespace Varnik.Client.Api;

/// <summary>
/// The ids the calls that change something carry, so that the service can tell a repeat from a new change. Each
/// call gets an id of its own, kept by its request object (a repeat after a new login sends the same one). A call
/// whose answer never came might have been carried out; when the user sends the same change again (the form still
/// filled in), it goes with the id of that attempt, and the service answers it as the first time instead of
/// making the change twice. Once a change to the same address has an answer (this one, or another value set on
/// the same controller since), the user has moved on: the next change like it is a new change with a new id.
/// </summary>
public sealed class ChangeRequestIds
{
    /// <summary>The header the id travels in.</summary>
    public const string Header = "Request-ID";

    /// <summary>Unanswered changes remembered; the oldest is forgotten first.</summary>
    public const int MaxUnanswered = 64;

    /// <summary>How long an unanswered change is remembered; the service keeps its answers a day.</summary>
    public static readonly TimeSpan Keep = TimeSpan.FromHours(12);

    /// <summary>One change as the service sees it: the digest of its method and address, and of those with its body.</summary>
    public readonly record struct Call(string Address, string Whole);

    readonly Func<DateTime> m_Now;
    readonly LinkedList<(Call Call, string Id, DateTime At)> m_Unanswered = new();

    public ChangeRequestIds(Func<DateTime>? now = null) => m_Now = now ?? (() => DateTime.UtcNow);

    /// <summary>The call as the service sees it: method, address and body. Only digests are kept.</summary>
    public static Call CallOf(string method, string address, byte[]? body)
    {
        byte[] head = Encoding.UTF8.GetBytes(method + " " + address + "\n");
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(head);
        string addressDigest = Convert.ToHexString(sha.GetHashAndReset());
        sha.AppendData(head);
        if (body != null) sha.AppendData(body);
        return new Call(addressDigest, Convert.ToHexString(sha.GetHashAndReset()));
    }

    /// <summary>The id for a new call: that of the same change still unanswered, or a new one.</summary>
    public string IdFor(Call call)
    {
        Forget();
        for (var node = m_Unanswered.First; node != null; node = node.Next)
            if (node.Value.Call == call) return node.Value.Id;
        return Guid.NewGuid().ToString("N");
    }

    /// <summary>The change got no answer: it may have been made, and its id is kept for the user's next try.</summary>
    public void Unanswered(Call call, string id)
    {
        Remove(e => e.Call == call);
        m_Unanswered.AddLast((call, id, m_Now()));
        while (m_Unanswered.Count > MaxUnanswered) m_Unanswered.RemoveFirst();
    }

    /// <summary>A change to this address has its answer: any earlier try still unanswered there is over.</summary>
    public void Answered(Call call) => Remove(e => e.Call.Address == call.Address);

    void Remove(Func<(Call Call, string Id, DateTime At), bool> which)
    {
        for (var node = m_Unanswered.First; node != null;)
        {
            var next = node.Next;
            if (which(node.Value)) m_Unanswered.Remove(node);
            node = next;
        }
    }

    void Forget()
    {
        var now = m_Now();
        while (m_Unanswered.First is { } first && now - first.Value.At > Keep) m_Unanswered.RemoveFirst();
    }
}
