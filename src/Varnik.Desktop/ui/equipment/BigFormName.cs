using Myra.Graphics2D.UI;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// The overlay of the form tab that shows a column's whole name: a column is as narrow as its values allow,
/// so a long sensor name is cut short in the header. Closed by its close button, or by tapping another name.
/// </summary>
public sealed class BigFormName
{
    readonly Widget? m_Root;
    public readonly Label? formName;

    public BigFormName(Widget? root, Label? name)
    {
        m_Root = root;
        formName = name;
    }

    public bool IsShown => m_Root?.Visible == true;

    public void OnShow(string name)
    {
        if (formName != null) formName.Text = name;
        if (m_Root != null) m_Root.Visible = true;
        Main.RequestRedraw();
    }

    public void OnClose()
    {
        if (m_Root == null || !m_Root.Visible) return;
        m_Root.Visible = false;
        Main.RequestRedraw();
    }
}
