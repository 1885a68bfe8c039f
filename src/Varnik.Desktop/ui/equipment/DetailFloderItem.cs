using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// The folder blocks of one half of a folder view: one block per folder in the folder order, then one for
/// every record in no folder. Built once, the first time the half is shown in folder mode; the editor builds
/// it with drag lists so that rows can be reordered inside their block.
/// </summary>
public sealed class DetailFloderItem(VerticalStackPanel content, Func<FloderItem> makeRow, Func<FloderItem, Widget> rowWidget, bool draggable = false)
{
    public readonly VerticalStackPanel m_Content = content;
    public readonly List<FloderTemplateItem> FloderTemplateItemList = new();
    /// <summary>The block of the records in no folder; none before <see cref="Init"/>.</summary>
    public FloderTemplateItem? OtherBlock { get; private set; }
    public bool IsInit;

    /// <summary>Makes the row of one block; the editor's rows need to know their block.</summary>
    public Func<FloderTemplateItem?, FloderItem>? MakeBlockRow { get; set; }

    public void Init(IReadOnlyList<SensorData>? records, IReadOnlyList<FloderData>? folders)
    {
        if (records == null || folders == null || IsInit) return;
        var inFolder = new HashSet<string>();
        foreach (var folder in folders)
        {
            if (folder == null) continue;
            var keys = folder.sensors ?? new List<string>();
            Add(Block(folder.name, keys, records));
            inFolder.UnionWith(keys.Where(k => k != null));
        }
        var others = records.Where(r => r != null && !inFolder.Contains(r.FieldKey)).Select(r => r.FieldKey);
        var other = Block(TextLookup.Get("DialogEquipmentDetail_FloderDefaulName"), others, records);
        // With every record in a folder the block of the rest would only say "(0)".
        other.Root.Visible = other.Keys.Count > 0;
        OtherBlock = other;
        Add(other);
        IsInit = true;
    }

    FloderTemplateItem Block(string name, IEnumerable<string> keys, IReadOnlyList<SensorData> records)
    {
        FloderTemplateItem? block = null;
        Func<FloderItem> make = MakeBlockRow == null ? makeRow : () => MakeBlockRow(block);
        block = new FloderTemplateItem(name, keys, records, make, rowWidget, draggable);
        return block;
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
        OtherBlock = null;
        IsInit = false;
    }
}
