namespace Varnik.Client.Seams;

/// <summary>The history progress dialog as the table manager drives it.</summary>
public interface ILoadProgress
{
    void Init(int currentPage, int totalPage);
    void CloseProcess();
}
