using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;

namespace Varnik.Desktop.UI.Editor;

/// <summary>The grip of a row in the editor's plain list of a kind: swaps the request's fields.</summary>
public sealed class NewFieldItemDrag : ItemDrag
{
    public EditorFieldBlock? m_Block;

    protected override void OnChangePos(int dragIndex, int otherIndex) => m_Block?.ChangePos(dragIndex, otherIndex);

    protected override void OnChangeEnd() => m_Block?.ChangeEnd();
}

/// <summary>The grip of a row in a folder block: the rows swap inside their block only (its own drag list).</summary>
public sealed class NewFieldFloderItemDrag : ItemDrag
{
    public EditorFieldBlock? m_Block;
    public FloderTemplateItem? m_Floder;

    protected override void OnChangePos(int dragIndex, int otherIndex) => m_Block?.FloderChangePos(m_Floder, dragIndex, otherIndex);

    protected override void OnChangeEnd() => m_Block?.FloderChangeEnd();
}
