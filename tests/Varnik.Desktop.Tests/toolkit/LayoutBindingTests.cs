using System.Xml.Linq;
using Varnik.Desktop.Tests.Localization;
using Varnik.Desktop.Toolkit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>
/// Every layout the app ships against the component that loads it: each handler id the layout names ("On...")
/// is bound by the component, and each id the component binds is an element of the layout. A renamed button or
/// a handler left out of a component's binding list fails here, not silently on a tap.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class LayoutBindingTests
{
    readonly AppFixture m_App;
    UIManager UI => m_App.App.UIManager;

    public LayoutBindingTests(AppFixture app) => m_App = app;

    public static TheoryData<string> Layouts()
    {
        var data = new TheoryData<string>();
        string windows = Path.Combine(PackagedTable.RepositoryRoot(), "src", "Varnik.Desktop", "Windows");
        foreach (var file in Directory.GetFiles(windows, "*.xmmp", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(windows, file).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_handler_id_of_a_layout_is_bound_by_its_component_and_each_binding_names_an_element(string layout)
    {
        string path = Path.Combine(PackagedTable.RepositoryRoot(), "src", "Varnik.Desktop", "Windows", layout);
        var ids = XDocument.Load(path).Descendants().Select(e => (string?)e.Attribute("Id")).OfType<string>().ToHashSet();
        var handlerIds = ids.Where(id => id.StartsWith("On", StringComparison.Ordinal)).ToList();
        string name = Path.GetFileNameWithoutExtension(layout);

        var component = Open(layout, name);
        try
        {
            Assert.Empty(handlerIds.Except(component.BoundHandlerIds));
            Assert.Empty(component.BoundHandlerIds.Except(ids));
            Assert.Equal(component.BoundHandlerIds.Count, component.BoundHandlerIds.Distinct().Count());
        }
        finally
        {
            if (component is Dialog dialog) dialog.CloseDialog(Dialog.CloseReason.Cancel);
            else UI.DestroyComponent(component);
            m_App.StepSeconds(0.6f);
        }
    }

    UIComponent Open(string layout, string name)
    {
        if (layout.StartsWith("Dialog/", StringComparison.Ordinal)) return UI.OpenDialog(name)!;
        var screen = UI.ChangeUI(name);
        Assert.NotNull(screen);
        return (UIComponent)screen.Component!;
    }
}
