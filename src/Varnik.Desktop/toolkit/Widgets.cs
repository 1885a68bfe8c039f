using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>Walking widget trees.</summary>
public static class Widgets
{
    /// <summary>The widget and every descendant, depth first, in drawing order.</summary>
    public static IEnumerable<Widget> All(Widget root)
    {
        var stack = new Stack<Widget>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var w = stack.Pop();
            yield return w;
            var children = Children(w);
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
        }
    }

    public static IList<Widget> Children(Widget w) => w switch
    {
        Container c => c.Widgets,
        ListView list => list.Widgets,
        ContentControl cc when cc.Content != null => new[] { cc.Content },
        _ => Array.Empty<Widget>(),
    };

    /// <summary>True when the widget and all its parents are visible.</summary>
    public static bool IsShown(Widget w)
    {
        for (var p = w; p != null; p = p.Parent)
            if (!p.Visible) return false;
        return w.Desktop != null;
    }

    /// <summary>The text a widget shows, for the test driver and for searches.</summary>
    public static string? TextOf(Widget w) => w switch
    {
        Label l => l.Text,
        TextBox t => t.PasswordField ? new string('*', t.Text?.Length ?? 0) : t.Text,
        _ => null,
    };

    /// <summary>Removes a widget from its parent (or from the desktop's top level).</summary>
    public static void Detach(Widget w)
    {
        switch (w.Parent)
        {
            case Container c: c.Widgets.Remove(w); break;
            case ContentControl cc when cc.Content == w: cc.Content = null; break;
            case null: w.Desktop?.Widgets.Remove(w); break;
        }
    }
}
