using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Editor.Wizard;

/// <summary>A project to choose: its name; touching it chooses it and the wizard moves on.</summary>
public sealed class ProjectStepRootItem : StepItem
{
    public readonly ProjectStepRoot projectStepRoot;
    public int Index = -1;

    public ProjectStepRootItem(ProjectStepRoot owner) : base(withLamp: false, withMark: false) => projectStepRoot = owner;

    public void onUpdateItem(int index)
    {
        Index = index;
        var project = projectStepRoot.GetProject(index);
        ShowName("ProjectStepRootItem_" + project?.id, project?.name);
    }

    public void OnEnter()
    {
        if (projectStepRoot.GetProject(Index) is { } project) projectStepRoot.SelectItem(project);
    }
}

/// <summary>An equipment to choose: its state lamp and name; touching it chooses it and the wizard moves on.</summary>
public sealed class EquipmentStepRootItem : StepItem
{
    public readonly EquipmentStepRoot equipmentStepRoot;
    public int Index = -1;

    public EquipmentStepRootItem(EquipmentStepRoot owner) : base(withLamp: true, withMark: false) => equipmentStepRoot = owner;

    public void onUpdateItem(int index)
    {
        Index = index;
        var equipment = equipmentStepRoot.GetEquipment(index);
        ShowName("EquipmentStepRootItem_" + equipment?.id, equipment?.name);
        ShowLamp(equipment?.onlineState);
    }

    public void OnEnter()
    {
        if (equipmentStepRoot.GetEquipment(Index) is { } equipment) equipmentStepRoot.SelectItem(equipment);
    }
}

/// <summary>One of several equipment to choose: lamp, name and the chosen mark; the owner's "not available" equipment is covered.</summary>
public sealed class EquipmentMultiStepRootItem : StepItem
{
    public readonly EquipmentMultiStepRoot equipmentMultiStepRoot;
    /// <summary>The cover over an equipment that may not be chosen.</summary>
    public readonly Panel mask;
    public bool isSelect;
    public EquipmentData? equipmentData;
    public int Index = -1;

    public EquipmentMultiStepRootItem(EquipmentMultiStepRoot owner) : base(withLamp: true, withMark: true)
    {
        equipmentMultiStepRoot = owner;
        mask = new Panel
        {
            Id = "mask", Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch,
            Background = new Myra.Graphics2D.Brushes.SolidBrush(new Microsoft.Xna.Framework.Color(Theme.Background, 0.6f)),
        };
        Root.Widgets.Add(mask);
    }

    public void onUpdateItem(int index)
    {
        Index = index;
        equipmentData = equipmentMultiStepRoot.GetEquipment(index);
        if (equipmentData == null) return;
        ShowName("EquipmentMultiStepRootItem_" + equipmentData.id, equipmentData.name);
        ShowLamp(equipmentData.onlineState);
        isSelect = equipmentMultiStepRoot.IsContains(equipmentData, false);
        ShowChosen(isSelect);
        mask.Visible = equipmentMultiStepRoot.IsContains(equipmentData, true);
    }

    public void OnEnter()
    {
        if (equipmentData == null || mask.Visible) return;
        if (!isSelect && equipmentMultiStepRoot.IsSelectFull()) return;
        isSelect = !isSelect;
        ShowChosen(isSelect);
        equipmentMultiStepRoot.UpdateSelsct(equipmentData, isSelect ? StepRootType.Create : StepRootType.Remove);
    }
}

/// <summary>One of several sensors to choose: its name, and when chosen its place in the choice (1, 2, ...).</summary>
public sealed class SensorMultiStepRootItem : StepItem
{
    public readonly SensorMultiStepRoot sensorMultiStepRoot;
    public readonly Label sortNumber;
    public int index = -1;
    public bool isSelect;
    public SensorData? sensorData;

    public SensorMultiStepRootItem(SensorMultiStepRoot owner) : base(withLamp: false, withMark: true)
    {
        sensorMultiStepRoot = owner;
        sortNumber = new Label
        {
            Id = "sortNumber", StyleName = "small", Width = MarkWidth, Left = -40,
            TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center,
            HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center,
        };
        Root.Widgets.Add(sortNumber);
    }

    public void onUpdateItem(int cellIndex)
    {
        index = cellIndex;
        sensorData = sensorMultiStepRoot.GetSensorData(cellIndex);
        if (sensorData == null) return;
        ShowName("SensorMultiStepRootItem_" + sensorData.id, sensorData.display);
        sortNumber.Text = GetSortNumber();
        // Set at each bind: the row's styles, applied after it is built, dim small text.
        sortNumber.TextColor = Theme.Text;
        isSelect = sortNumber.Text.Length > 0;
        ShowChosen(isSelect);
    }

    /// <summary>The sensor's 1-based place among the chosen ones, or "" when it is not chosen.</summary>
    public string GetSortNumber()
    {
        if (sensorData == null) return "";
        int at = sensorMultiStepRoot.IndexOfValue(sensorData, false);
        return at < 0 ? "" : (at + 1).ToString();
    }

    public void OnEnter()
    {
        if (sensorData == null) return;
        if (!isSelect && sensorMultiStepRoot.IsSelectFull()) return;
        isSelect = !isSelect;
        // Every change redraws the list, so the numbers of the other rows follow.
        sensorMultiStepRoot.UpdateSelsct(sensorData, isSelect ? StepRootType.Create : StepRootType.Remove);
    }
}
