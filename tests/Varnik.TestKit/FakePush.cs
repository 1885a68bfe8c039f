/*
 * Returns the push token and phone id from public fields a test can change.
 */
using System.Text;
using Varnik.Client.Api;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

public sealed class FakePush : IPushIdentity
{
    public string Token = "push-1";
    public string PhoneId = "phone-1";
    public string GetPushToken() => Token;
    public string GetPhoneID() => PhoneId;
}
