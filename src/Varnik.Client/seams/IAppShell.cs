namespace Varnik.Client.Seams;

/// <summary>Opening an address in the system browser or store, and quitting the app.</summary>
public interface IAppShell
{
    void OpenURL(string url);
    void Quit();
}
