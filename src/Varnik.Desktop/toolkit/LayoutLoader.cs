using AssetManagementBase;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Loads designer layouts by path name ("Windows/UI/LoginUI") from the markup files shipped beside the app.
/// A missing or broken layout gives none; the caller logs what it was looking for.
/// </summary>
public sealed class LayoutLoader
{
    public const string Extension = ".xmmp";

    readonly string m_BaseFolder;
    readonly AssetManager m_Assets;
    readonly Dictionary<string, string?> m_Cache = new();

    static LayoutLoader()
    {
        // Our own widgets are usable from markup by their class names: localised labels and lists (toolkit),
        // marquee text (ui/widgets), the main menu's page slider (ui/account) and the step-by-step wizard (ui/editor/wizard).
        Project.ExtraWidgetAssembliesAndNamespaces[typeof(LayoutLoader).Assembly] = new[]
        {
            typeof(LayoutLoader).Namespace!, typeof(UI.Widgets.TextPro).Namespace!, typeof(UI.Account.MainSliderUI).Namespace!,
            typeof(UI.Editor.Wizard.StepByStepUI).Namespace!,
        };
    }

    public LayoutLoader(string baseFolder)
    {
        m_BaseFolder = baseFolder;
        m_Assets = AssetManager.CreateFileAssetManager(baseFolder);
    }

    public bool Exists(string pathName) => ReadMarkup(pathName) != null;

    /// <summary>A fresh widget tree of the layout, or none when there is no such layout or it cannot be read.</summary>
    public Widget? Load(string pathName)
    {
        string? xml = ReadMarkup(pathName);
        if (xml == null) return null;
        try
        {
            var project = Project.LoadFromXml(xml, m_Assets);
            return project.Root;
        }
        catch (Exception e)
        {
            Log.Error($"Layout {pathName} cannot be read: {e.Message}");
            return null;
        }
    }

    string? ReadMarkup(string pathName)
    {
        if (m_Cache.TryGetValue(pathName, out var cached)) return cached;
        string? text = null;
        // Names come from our own code, but keep them inside the layout folder all the same.
        string full = Path.GetFullPath(Path.Combine(m_BaseFolder, pathName + Extension));
        if (full.StartsWith(Path.GetFullPath(m_BaseFolder), StringComparison.Ordinal) && File.Exists(full))
            text = File.ReadAllText(full);
        m_Cache[pathName] = text;
        return text;
    }
}
