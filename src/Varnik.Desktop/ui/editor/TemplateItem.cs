/*
 * Pairs a panel with the index of the template it currently shows. The owner dialog supplies the
 * store that onUpdateItem reads and receives the index when OnEnter reports a choice, so a row
 * must be bound before it is entered.
 */
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Editor;

/// <summary>One row of the template list: the template's name; a touch chooses it.</summary>
public sealed class TemplateItem
{
    public readonly Panel Root;
    public readonly TextPro TemplateNameText;
    public readonly DialogAddTemplate DialogAddTemplate;
    /// <summary>
    /// Stays -1 until the first onUpdateItem; OnEnter passes it on unchecked.
    /// </summary>
    public int Index = -1;

    public TemplateItem(DialogAddTemplate owner)
    {
        DialogAddTemplate = owner;
        // Tag leads from the panel back to this object for code that holds only the widget.
        Root = new Panel { Id = "TemplateItem", Background = new SolidBrush(Theme.Surface), Tag = this };
        TemplateNameText = new TextPro
        {
            Id = "TemplateNameText", TextStyleName = "default", Height = 62, Margin = new Myra.Graphics2D.Thickness(44, 0),
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center,
        };
        Root.Widgets.Add(TemplateNameText);
    }

    /// <summary>Shows entry <paramref name="iIndex"/> of the store's template list.</summary>
    public void onUpdateItem(int iIndex)
    {
        Index = iIndex;
        // A missing list or an index outside it gives null, and the row then shows an empty name.
        var template = DialogAddTemplate.Services.Store.GetTemplateDataList()?.ElementAtOrDefault(iIndex);
        TemplateNameText.SetTweenID("DialogAddTemplate_" + iIndex);
        TemplateNameText.StartRun(template?.name ?? "", true);
    }

    public void OnEnter() => DialogAddTemplate.OnSelectTemplate(Index);
}
