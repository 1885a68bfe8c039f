using Microsoft.Xna.Framework.Graphics;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Style;

/// <summary>
/// The look of every edition the build knows (background, logo, toggle and selection pictures, two colours),
/// handing out the entries of the edition this run is. Layouts stay the same for every edition: the style
/// components on their elements take what they need from here when the element starts.
/// </summary>
public sealed class StyleManager : SingleInstance<StyleManager>
{
    public List<Background> background = new();
    public List<LOGO> logo = new();
    public List<CustomSprite> customSprite = new();
    public List<CustomColor> customColor = new();

    readonly string m_ProjectName;

    public StyleManager(string projectName) => m_ProjectName = projectName;

    /// <summary>
    /// One entry of each kind for every edition of <paramref name="editions"/>, pictures read through
    /// <paramref name="loadPicture"/> (a path relative to the app folder) when first used; backgrounds through
    /// <paramref name="loadBackground"/> and logos through <paramref name="loadLogo"/> when given, which may shrink
    /// them to the sizes they are drawn at.
    /// </summary>
    public static StyleManager ForEditions(string current, IEnumerable<Edition> editions, Func<string, Texture2D?> loadPicture,
        Func<string, Texture2D?>? loadBackground = null, Func<string, Texture2D?>? loadLogo = null)
    {
        var styles = new StyleManager(current);
        foreach (var edition in editions)
        {
            var s = edition.Style;
            StylePicture Picture(string path, Func<string, Texture2D?>? load = null) =>
                new(() => string.IsNullOrEmpty(path) ? null : (load ?? loadPicture)(path));
            styles.background.Add(new Background(edition.Name, Picture(s.Background, loadBackground)));
            styles.logo.Add(new LOGO(edition.Name, Picture(s.Logo, loadLogo)));
            styles.customSprite.Add(new CustomSprite(edition.Name, Picture(s.ToggleOn), Picture(s.ToggleOff), Picture(s.SelectBG)));
            var sprite = Theme.TryParseColor(s.MainColor, out var main) ? main : Theme.Main;
            var text = Theme.TryParseColor(s.MainTextColor, out var t) ? t : sprite;
            styles.customColor.Add(new CustomColor(edition.Name, text, sprite));
        }
        return styles;
    }

    /// <summary>The name of the edition this build is ("varnik" for the maker's own).</summary>
    public string GetProjectName() => m_ProjectName;

    public Texture2D? GetBackground() => Pick(background, b => b.name)?.texture;

    public Texture2D? GetLOGO() => Pick(logo, l => l.name)?.sprite;

    public CustomSprite? GetCustomSprite() => Pick(customSprite, c => c.name);

    public CustomColor? GetCustomColor() => Pick(customColor, c => c.name);

    /// <summary>
    /// The edition's entry; an edition without one gets the first entry (and the log says so); an empty list
    /// gives none. A second manager answers nothing: only the first one is the app's.
    /// </summary>
    T? Pick<T>(List<T> list, Func<T, string> nameOf) where T : class
    {
        if (IsInert || list.Count == 0) return null;
        foreach (var entry in list)
            if (nameOf(entry) == m_ProjectName) return entry;
        Log.Info($"<color=#C1272D>使用預設...沒有找到 {m_ProjectName}</color>");
        return list[0];
    }
}
