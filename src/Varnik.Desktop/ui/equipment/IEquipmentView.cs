using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>A tab view of the dashboard (detail, form, chart, log): started after it opens, told to leave with the screen.</summary>
public interface IEquipmentView : IInitDialog
{
    void Leave();
}

/// <summary>The log tab, whose own search panel the dashboard's search button opens.</summary>
public interface IEquipmentLogView : IEquipmentView
{
    void OnShowSearchRoot();
}

/// <summary>The chart tab, which the search bar asks for one more chart.</summary>
public interface IEquipmentChartView : IEquipmentView
{
    void OnAddNewChart();
}

/// <summary>What the operation menu was closed with.</summary>
public enum EquipmentOperateType { None = 0, Job = 1, Pdf = 2, Edit = 3, Copy = 4, Delete = 5 }

/// <summary>The dashboard's operation menu as the dashboard opens and reads it.</summary>
public interface IEquipmentOperateMenu : IInitDialog
{
    EquipmentOperateType GetOperateType();
    void MoveUP();
}

/// <summary>The job dialog opened for one equipment.</summary>
public interface IEquipmentJobDialog
{
    void Init(string equipmentId);
}
