namespace Varnik.Client.Seams;

/// <summary>The device's push registration as the login calls send it.</summary>
public interface IPushIdentity
{
    string GetPushToken();
    string GetPhoneID();
}
