/*
 * Answers the notification switch and the push token from public fields read at each call, so a
 * test can change them midway.
 */
using System.Collections.Concurrent;
using System.Text;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

public sealed class FakeEventTopicSource : IEventTopicSource
{
    public bool IsOn = true;
    public string Token = "push-token-1";
    public bool GetIsOpenNotification() => IsOn;
    public string GetPushToken() => Token;
}
