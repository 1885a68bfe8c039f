using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Folders;

/// <summary>The grip of a folder row: swaps folders in the folder dialog.</summary>
public sealed class DialogProjectFolderItemDrag : ItemDrag
{
    public DialogProjectFolder? dialogProjectFolder;

    protected override bool ChangesPivot => true;

    protected override void OnChangePos(int dragIndex, int otherIndex) => dialogProjectFolder?.ChangePos(dragIndex, otherIndex);

    protected override void OnChangeEnd() => dialogProjectFolder?.ChangeEnd();
}
