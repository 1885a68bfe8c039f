using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Account;

/// <summary>
/// Styled texts of the account layouts. Markup drops the StyleName of a LocalLabel, so a styled text is a
/// plain Label whose Text is its language key; this binds each such label to its key.
/// </summary>
public static class LayoutTexts
{
    /// <summary>Shows the text of its key in every plain label under <paramref name="root"/> whose text is a key.</summary>
    public static void AttachKeys(Widget root)
    {
        foreach (var label in Widgets.All(root).OfType<Label>())
        {
            if (label is ILocalStringOwner || LocalString.Of(label) != null) continue;
            string text = label.Text ?? "";
            if (IsKey(text)) LocalString.Attach(label, text);
        }
    }

    /// <summary>A language key: letters, digits and underscores with at least one underscore.</summary>
    public static bool IsKey(string text) =>
        text.Contains('_') && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
