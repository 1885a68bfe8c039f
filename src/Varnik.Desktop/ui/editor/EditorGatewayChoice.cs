using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;
using Varnik.Desktop.UI.Lists;

namespace Varnik.Desktop.UI.Editor;

/// <summary>
/// The gateway choice of the editor: the account's gateways in the store's order, and the equipment's own
/// when that list does not hold it, so that saving never moves the equipment to another gateway.
/// </summary>
public sealed class EditorGatewayChoice
{
    /// <summary>The gateways offered, in the drop-down's order.</summary>
    public readonly List<BoxData> Options = new();
    public FolderDropdown? Dropdown { get; private set; }
    /// <summary>The chosen gateway; none while there is none to choose.</summary>
    public BoxData? Current { get; private set; }

    public void Attach(FolderDropdown? dropdown)
    {
        Dropdown = dropdown;
        if (dropdown != null) dropdown.SelectedIndexChanged += Choose;
    }

    /// <summary>Offers the account's gateways again (on every entry to the screen).</summary>
    public void Reset(IEnumerable<BoxData>? known)
    {
        Options.Clear();
        Options.AddRange((known ?? Enumerable.Empty<BoxData>()).Where(b => b != null));
    }

    /// <summary>Chooses the equipment's own gateway, the first one when it has none.</summary>
    public void Show(BoxData? own)
    {
        string mac = own?.macAddress ?? "";
        int at = Options.FindIndex(b => b.macAddress == mac);
        if (at < 0 && mac.Length > 0)
        {
            // A gateway missing from the list is still the equipment's: keep it rather than moving it to another.
            Options.Add(own!);
            at = Options.Count - 1;
        }
        Dropdown?.SetOptions(Options.Select(NewEquipmentRules.BoxOption));
        Select(Options.Count == 0 ? -1 : Math.Max(0, at));
    }

    void Select(int index)
    {
        if (Dropdown != null) Dropdown.SelectedIndex = index < 0 ? null : index;
        Choose(index);
    }

    void Choose(int index) => Current = index >= 0 && index < Options.Count ? Options[index] : null;
}
