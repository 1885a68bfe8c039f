using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Folders;

/// <summary>The grip of a project row in the folder editor: swaps projects of the folder.</summary>
public sealed class DialogProjectFolderEditItemDrag : ItemDrag
{
    public DialogProjectFolderEdit? dialogProjectFolderEdit;

    protected override bool ChangesPivot => true;

    protected override void OnChangePos(int dragIndex, int otherIndex) => dialogProjectFolderEdit?.ChangePos(dragIndex, otherIndex);

    protected override void OnChangeEnd() => dialogProjectFolderEdit?.ChangeEnd();
}
