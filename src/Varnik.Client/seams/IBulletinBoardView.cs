namespace Varnik.Client.Seams;

/// <summary>What the bulletin board needs of the UI: its dialog with a number of rows, or a plain notice.</summary>
public interface IBulletinBoardView
{
    void OpenBoard(int count);

    void ShowNotice(string text);
}
