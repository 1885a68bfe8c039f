namespace Varnik.Desktop.Toolkit;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of the process alone, for where the system's cannot be reached (and for tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    string m_Text = "";
    public string GetText() => m_Text;
    public void SetText(string text) => m_Text = text;
}
