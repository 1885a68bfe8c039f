namespace Varnik.Client.Seams;

/// <summary>The launch intent of the app: string extras that are read, then removed so they are handled once.</summary>
public interface ILaunchIntent
{
    /// <summary>The extra's text, or none when it is absent.</summary>
    string? GetStringExtra(string key);

    void RemoveExtra(string key);
}
