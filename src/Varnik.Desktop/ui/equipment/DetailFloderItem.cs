using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// The folder blocks of one half of the detail view: one block per folder in the folder order, then one for
/// every record in no folder. Built once, the first time the half is shown in folder mode.
/// </summary>
public sealed class DetailFloderItem(VerticalStackPanel content, Func<FloderItem> makeRow, Func<FloderItem, Widget> rowWidget)
{
    public readonly VerticalStackPanel m_Content = content;
    public readonly List<FloderTemplateItem> FloderTemplateItemList = new();
    public bool IsInit;

    public void Init(IReadOnlyList<SensorData>? records, IReadOnlyList<FloderData>? folders)
    {
        if (records == null || folders == null || IsInit) return;
        var inFolder = new HashSet<string>();
        foreach (var folder in folders)
        {
            if (folder == null) continue;
            var keys = folder.sensors ?? new List<string>();
            Add(new FloderTemplateItem(folder.name, keys, makeRow, rowWidget));
            inFolder.UnionWith(keys);
        }
        var others = records.Where(r => r != null && !inFolder.Contains(r.FieldKey)).Select(r => r.FieldKey);
        var other = new FloderTemplateItem(TextLookup.Get("DialogEquipmentDetail_FloderDefaulName"), others, makeRow, rowWidget);
        // With every record in a folder the block of the rest would only say "(0)".
        other.Root.Visible = other.Keys.Count > 0;
        Add(other);
        IsInit = true;
    }

    void Add(FloderTemplateItem block)
    {
        FloderTemplateItemList.Add(block);
        m_Content.Widgets.Add(block.Root);
    }

    public void UpdateData(IReadOnlyList<SensorData> records)
    {
        foreach (var block in FloderTemplateItemList) block.UpdateFloderData(records);
    }

    public void UpdatePos(string floderName, int i, int j) =>
        FloderTemplateItemList.FirstOrDefault(b => b.FloderName == floderName)?.UpdateFloderPos(i, j);

    public void DeleteAllItem()
    {
        foreach (var block in FloderTemplateItemList) m_Content.Widgets.Remove(block.Root);
        FloderTemplateItemList.Clear();
        IsInit = false;
    }
}
