using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.UI.Lists;

namespace Varnik.Desktop.UI.Editor;

/// <summary>
/// The model of the edited equipment: chosen from the list of model names or typed in; the user's choice of
/// the two is remembered by the caller. A model the list does not know is added to it, so it is kept.
/// </summary>
public sealed class EditorModelChoice
{
    public TextBox? Input;
    public FolderDropdown? Dropdown;
    public Widget? DropdownArea;
    public Label? SwitchText;
    public bool UseCustomInput;
    /// <summary>The model names the drop-down offers, in its order.</summary>
    public readonly List<string> Names = new();

    public void Bind(Func<string, Widget?> find, FolderDropdown? dropdown)
    {
        Input = find("modelInput") as TextBox;
        DropdownArea = find("modelDropdownArea");
        SwitchText = find("SwitchModelText") as Label;
        Dropdown = dropdown;
    }

    /// <summary>Offers these names again, typed in or chosen as the user last had it.</summary>
    public void Reset(IEnumerable<string> names, bool useCustomInput)
    {
        Names.Clear();
        Names.AddRange(names);
        UseCustomInput = useCustomInput;
        ShowMode();
    }

    /// <summary>Shows the equipment's model in both ways of choosing it.</summary>
    public void Show(string? model)
    {
        model ??= "";
        if (model.Length > 0 && !Names.Contains(model)) Names.Add(model);
        // With no model names at all there is nothing to put in: the field stays empty.
        if (Input != null) Input.Text = model.Length > 0 ? model : Names.FirstOrDefault() ?? "";
        if (Dropdown == null) return;
        Dropdown.SetOptions(Names);
        Dropdown.SelectedIndex = Names.Count == 0 ? null : Math.Max(0, Names.IndexOf(model));
    }

    public void Switch()
    {
        UseCustomInput = !UseCustomInput;
        ShowMode();
    }

    void ShowMode()
    {
        if (Input != null) Input.Visible = UseCustomInput;
        if (DropdownArea != null) DropdownArea.Visible = !UseCustomInput;
        if (!UseCustomInput) Dropdown?.Close();
        if (SwitchText != null)
            SwitchText.Text = TextLookup.Get(UseCustomInput ? "NewEquipmentUI_ModelFromList" : "NewEquipmentUI_ModelTypeIn");
        Main.RequestRedraw();
    }

    /// <summary>The model to save: the typed one without its spaces around, or the chosen name.</summary>
    public string Chosen => UseCustomInput
        ? (Input?.Text ?? "").Trim()
        : Dropdown?.SelectedIndex is int i && i < Names.Count ? Names[i] : "";
}
