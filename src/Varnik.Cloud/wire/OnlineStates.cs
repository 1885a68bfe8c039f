namespace Varnik.Cloud.Wire;

/// <summary>
/// The colour states of equipment, read as the app reads them: "green" and "yellow" are online, "orange",
/// "red" and anything else offline. The app shows any equipment it hears a live reading from as online, so
/// the plant stays quiet while offline and the set-value route refuses exactly these states.
/// </summary>
public static class OnlineStates
{
    public static bool IsOnline(string? state) => state is "green" or "yellow";
}
