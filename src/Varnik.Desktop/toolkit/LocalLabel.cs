using System.ComponentModel;
using System.Xml.Serialization;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>A label whose text comes from the language table: in a layout, &lt;LocalLabel LocalStringKey="..."/&gt;.</summary>
public class LocalLabel : Label, ILocalStringOwner
{
    readonly LocalString m_local;

    public LocalLabel()
    {
        m_local = new LocalString(t => Text = t);
        m_local.Follow(this);
    }

    [Category("Localization")]
    public string LocalStringKey
    {
        get => m_local.LocalStringKey;
        set => m_local.LocalStringKey = value;
    }

    [Browsable(false), XmlIgnore]
    public LocalString LocalString => m_local;
}

/// <summary>
/// A label showing a text with arguments. In a layout the arguments are one attribute separated by "|":
/// &lt;LocalArgLabel LocalStringKey="..." ArgList="a|b"/&gt;; code sets <see cref="Args"/>.
/// </summary>
public class LocalArgLabel : Label, ILocalStringOwner
{
    public const char Separator = '|';

    readonly LocalArgString m_local;

    public LocalArgLabel()
    {
        m_local = new LocalArgString(t => Text = t);
        m_local.Follow(this);
    }

    [Category("Localization")]
    public string LocalStringKey
    {
        get => m_local.LocalStringKey;
        set => m_local.LocalStringKey = value;
    }

    /// <summary>The arguments as one text, separated by "|" (empty: none).</summary>
    [Category("Localization")]
    public string ArgList
    {
        get => string.Join(Separator, m_local.ArgList);
        set => m_local.ArgList = string.IsNullOrEmpty(value) ? new List<string>() : value.Split(Separator).ToList();
    }

    [Browsable(false), XmlIgnore]
    public IReadOnlyList<string> Args => m_local.ArgList;

    public void SetArgs(params string[] args) => m_local.ArgList = args.ToList();

    [Browsable(false), XmlIgnore]
    public LocalString LocalString => m_local;
}
