/*
 * Lets a test play the push service by raising its token and message events directly, on the
 * calling thread. Attach and Detach only count, so delivery works without an attachment.
 */
using Varnik.Client.Core;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

/// <summary>A messaging service the test drives: it counts attachments and delivers tokens when told.</summary>
public sealed class FakePushService : IPushService
{
    public event Action<string>? TokenReceived;
    public event Action<PushNotice>? MessageReceived;
    public int Attached, Detached;
    public ILaunchIntent LaunchIntent => throw new NotSupportedException();
    /// <summary>
    /// Looks at token handlers only; a listener to messages alone still reads as false.
    /// </summary>
    public bool HasListeners => TokenReceived != null;
    public void Attach() => Attached++;
    public void Detach() => Detached++;
    public void DeliverToken(string token) => TokenReceived?.Invoke(token);
    public void DeliverMessage(PushNotice notice) => MessageReceived?.Invoke(notice);
}
