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
    public ILaunchIntent LaunchIntent { get; set; } = new FakeLaunchIntent();
    public bool HasListeners => TokenReceived != null;
    public void Attach() => Attached++;
    public void Detach() => Detached++;
    public void DeliverToken(string token) => TokenReceived?.Invoke(token);
    public void DeliverMessage(PushNotice notice) => MessageReceived?.Invoke(notice);
}

/// <summary>Launch extras the test sets, read and removed as a phone's launch intent does.</summary>
public sealed class FakeLaunchIntent : ILaunchIntent
{
    public readonly Dictionary<string, string> Extras = new();
    public string? GetStringExtra(string key) => Extras.TryGetValue(key, out var v) ? v : null;
    public void RemoveExtra(string key) => Extras.Remove(key);
}
