using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Editor;

/// <summary>
/// One kind's part of the equipment editor, sensors or controllers: the count, the plain list, the folder
/// blocks and the switch between the two views. Both kinds are the same but for their element ids, their
/// request list and their folders; the screen holds one block of each.
/// </summary>
public sealed class EditorFieldBlock
{
    /// <summary>Blue when the folder view is on, grey when the plain list is.</summary>
    public static readonly Color OpenStatus = Theme.Main, CloseStatus = Theme.TextDim;

    readonly NewEquipmentUI m_Screen;
    public readonly FieldType Kind;

    public Label? Count, FloderText;
    public VerticalStackPanel? Floder;
    public Image? FloderSW;
    public DetailFloderItem? DetailFloderItem;
    public ItemDragList? ScrollView;
    public bool UseFloderMode = true;
    /// <summary>Whether the folder blocks show the request; they are rebuilt when next shown after a change.</summary>
    public bool FloderLoaded;

    public EditorFieldBlock(NewEquipmentUI screen, FieldType kind)
    {
        m_Screen = screen;
        Kind = kind;
    }

    public bool IsSensor => Kind == FieldType.Sensor;

    /// <summary>The part of the layout's element ids naming the kind: "SensorCount", "ControlCount".</summary>
    string Prefix => IsSensor ? "Sensor" : "Control";

    DataManager Store => m_Screen.Services.Store;

    /// <summary>The request's fields of this kind; none while there is no request.</summary>
    public List<SensorData> Fields =>
        (IsSensor ? m_Screen.updateEquipmentRequest?.sensors : m_Screen.updateEquipmentRequest?.controllers) ?? new List<SensorData>();

    public List<FloderData> Folders => IsSensor ? Store.GetSensorFloder() : Store.GetControlFloder();

    public NewFieldItem MakeRow(FloderTemplateItem? block) =>
        IsSensor ? new NewSensorItem(m_Screen, block) : new NewControlItem(m_Screen, block);

    /// <summary>Finds the kind's elements in the screen's layout.</summary>
    public void Bind(Func<string, Widget?> find)
    {
        Count = find(Prefix + "Count") as Label;
        FloderText = find(Prefix + "FloderText") as Label;
        Floder = find(Prefix + "Floder") as VerticalStackPanel;
        FloderSW = find(Prefix + "FloderSW") as Image;
        if (FloderSW != null) FloderSW.Renderable = LampPicture.Region;
        ScrollView = find(Prefix + "ScrollView") as ItemDragList;
        if (ScrollView != null)
        {
            ScrollView.RowHeight = FloderTemplateItem.DragRowHeight;
            ScrollView.RowSpacing = FloderTemplateItem.DragRowSpacing;
            ScrollView.CreateRow = () => MakeRow(null).Root;
            ScrollView.BindRow = (w, i) => (w.Tag as NewFieldItem)?.onUpdateItem(i);
            ScrollView.RowTapped += _ => m_Screen.OnListTapped();
        }
        if (Floder != null)
            DetailFloderItem = new DetailFloderItem(Floder, () => MakeRow(null), r => ((NewFieldItem)r).Root, draggable: true)
            {
                MakeBlockRow = block => MakeRow(block),
            };
    }

    /// <summary>The count and the plain list show the request's fields again; the list is as tall as its rows, as the screen scrolls, not the list.</summary>
    public void ShowFields()
    {
        if (Count != null) Count.Text = Fields.Count.ToString(CultureInfo.InvariantCulture);
        if (ScrollView == null) return;
        ScrollView.ItemCount = Fields.Count;
        ScrollView.Height = Math.Max(0, Fields.Count * ScrollView.Stride - ScrollView.RowSpacing);
        ScrollView.Refresh();
    }

    /// <summary>The folder blocks are dropped, to be rebuilt when next shown.</summary>
    public void RenewFloder()
    {
        DetailFloderItem?.DeleteAllItem();
        FloderLoaded = false;
    }

    /// <summary>The fields or their keys changed: both views show them again.</summary>
    public void Reload()
    {
        ShowFields();
        RenewFloder();
    }

    /// <summary>Builds the folder blocks when their view shows and they are not built yet; whether it did.</summary>
    public bool LoadFloderIfShown()
    {
        if (Floder is not { Visible: true } || FloderLoaded || DetailFloderItem == null) return false;
        DetailFloderItem.Init(Fields, Folders);
        DetailFloderItem.UpdateData(Fields);
        foreach (var block in DetailFloderItem.FloderTemplateItemList)
            if (block.DragRows != null) block.DragRows.RowTapped += _ => m_Screen.OnListTapped();
        FloderLoaded = true;
        return true;
    }

    /// <summary>Shows the plain list or the folder view, as <see cref="UseFloderMode"/> says; the knob takes its colour only when asked.</summary>
    public void ShowMode(bool withImage)
    {
        if (ScrollView != null) ScrollView.Visible = !UseFloderMode;
        if (Floder != null) Floder.Visible = UseFloderMode;
        if (FloderText != null)
            FloderText.Text = TextLookup.Get(UseFloderMode ? "DialogEquipmentDetail_OpenFloder" : "DialogEquipmentDetail_CloseFloder");
        FolderViewKnob.Place(FloderSW, UseFloderMode, withImage ? (UseFloderMode ? OpenStatus : CloseStatus) : null);
        Main.RequestRedraw();
    }

    // ---- reordering

    /// <summary>Two rows of the plain list changed places: so do their fields in the request.</summary>
    public void ChangePos(int a, int b) => Swap(Fields, a, b);

    public void ChangeEnd()
    {
        ScrollView?.Refresh();
        RenewFloder();
    }

    /// <summary>
    /// Two rows of a block changed places: the two fields they show change places too, in their folder, or for
    /// the block of fields in no folder in the request's list, so that what is saved is what is shown.
    /// </summary>
    public void FloderChangePos(FloderTemplateItem? block, int a, int b)
    {
        if (block == null || a < 0 || b < 0 || a >= block.Keys.Count || b >= block.Keys.Count || a == b) return;
        string keyA = block.Keys[a], keyB = block.Keys[b];
        if (block == DetailFloderItem?.OtherBlock)
        {
            var list = Fields;
            int i = list.FindIndex(s => ReferenceEquals(s, block.RecordOf(keyA)));
            int j = list.FindIndex(s => ReferenceEquals(s, block.RecordOf(keyB)));
            Swap(list, i, j);
        }
        else Store.SwapInFloder(IsSensor, block.FloderName, keyA, keyB);
        block.UpdateFloderPos(a, b);
    }

    public void FloderChangeEnd()
    {
        foreach (var block in DetailFloderItem?.FloderTemplateItemList ?? new())
            block.Refresh();
        ScrollView?.Refresh();
    }

    static void Swap(List<SensorData> list, int a, int b)
    {
        if (a < 0 || b < 0 || a >= list.Count || b >= list.Count) return;
        (list[a], list[b]) = (list[b], list[a]);
    }
}
