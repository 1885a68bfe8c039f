namespace Varnik.Client.Seams;

/// <summary>The login screen as its stage drives it.</summary>
public interface ILoginScreen
{
    void Init();
}
