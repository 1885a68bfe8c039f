using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Realtime;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>
/// The thin line along the top of every signed-in screen, in the margin a phone's status bar would take: whether
/// the service answers (since when it does not), the live channel (connected, reconnecting in N s, down since when),
/// how old the data shown is (the open equipment's, else the newest of the list), and Retry while something failed.
/// It refreshes when the health changes and once a second for the ages and the countdown; only its own place is
/// drawn again.
/// </summary>
public sealed class StatusLine
{
    public const int Height = 60;
    /// <summary>Room kept free at the window's edges, in reference units.</summary>
    const int EdgeRoom = 24;
    const int LampSize = 22;
    const string TextStyle = "caption";

    public readonly Panel Root;
    public readonly Label ServiceText, LiveText, DataText;
    public readonly Image ServiceLamp, LiveLamp, DataLamp;
    public readonly Button RetryButton;
    readonly HorizontalStackPanel m_Parts;

    readonly ConnectionHealth m_Health;
    readonly DataManager m_Store;
    readonly Func<double> m_StaleAfterSeconds;
    readonly Func<float> m_Width;
    bool m_Dirty = true;
    double m_NextRefresh;

    /// <param name="width">The window's width in reference units (the line is as wide as the window).</param>
    public StatusLine(ConnectionHealth health, DataManager store, Func<double> staleAfterSeconds, Func<float> width)
    {
        m_Width = width;
        m_Health = health;
        m_Store = store;
        m_StaleAfterSeconds = staleAfterSeconds;
        Root = new Panel
        {
            Id = "StatusLine", Height = Height, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Top,
            Background = new Myra.Graphics2D.Brushes.SolidBrush(new Color(0x0B, 0x13, 0x20)), Tag = this,
        };
        m_Parts = new HorizontalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        (ServiceLamp, ServiceText) = Part("StatusService");
        (LiveLamp, LiveText) = Part("StatusLive");
        (DataLamp, DataText) = Part("StatusData");
        RetryButton = new Button
        {
            Id = "StatusRetry", StyleName = "flat", Height = Height, Padding = new Myra.Graphics2D.Thickness(12, 0), VerticalAlignment = VerticalAlignment.Center,
            Content = new Label { Text = TextLookup.Get("StatusLine_Retry"), StyleName = "caption", TextColor = Theme.Main, VerticalAlignment = VerticalAlignment.Center },
            Visible = false,
        };
        RetryButton.Click += (_, _) => AppLoop.Faults.Guard("StatusLine.Retry", OnRetry);
        m_Parts.Widgets.Add(RetryButton);
        Root.Widgets.Add(m_Parts);
        health.Changed += OnHealthChanged;
    }

    (Image, Label) Part(string id)
    {
        var lamp = new Image
        {
            Id = id + "Lamp", Renderable = LampPicture.Region, Width = LampSize, Height = LampSize, VerticalAlignment = VerticalAlignment.Center,
        };
        var text = new Label { Id = id, StyleName = TextStyle, Wrap = false, VerticalAlignment = VerticalAlignment.Center };
        var pair = new HorizontalStackPanel { Spacing = 8, VerticalAlignment = VerticalAlignment.Center };
        pair.Widgets.Add(lamp);
        pair.Widgets.Add(text);
        m_Parts.Widgets.Add(pair);
        return (lamp, text);
    }

    void OnHealthChanged() => m_Dirty = true;

    void OnRetry()
    {
        Log.Info("Status line: retry");
        m_Health.Retry();
        m_Dirty = true;
    }

    /// <summary>Stops following the health (the signed-in screens are gone).</summary>
    public void Detach() => m_Health.Changed -= OnHealthChanged;

    /// <summary>Per frame: refreshes after a change, and once a second for ages and countdowns.</summary>
    public void Update()
    {
        double now = Time.TimeSinceStart;
        if (!m_Dirty && now < m_NextRefresh) return;
        m_Dirty = false;
        m_NextRefresh = now + 1;
        Refresh();
    }

    /// <summary>The time (Unix seconds) of the values shown: the open equipment's, else the newest the store holds.</summary>
    long? ShownValueTime()
    {
        var current = m_Store.CurrentEquipment;
        return current != null ? m_Store.GetValueTime(current.id) : m_Store.NewestValueTime();
    }

    public void Refresh()
    {
        var service = StatusLineText.Service(m_Health);
        var live = StatusLineText.Live(m_Health);
        var data = StatusLineText.DataAge(ShownValueTime(), m_StaleAfterSeconds(), m_Health.UtcNow);
        bool retry = m_Health.CanRetry;
        // A narrow window cuts the longest parts, the live channel's first: the whole text is the tooltip.
        var (serviceText, liveText) = FitParts(service, live, data.Text, retry);
        bool changed = false;
        changed |= Show(ServiceLamp, ServiceText, service, serviceText);
        changed |= Show(LiveLamp, LiveText, live, liveText);
        changed |= Show(DataLamp, DataText, data, data.Text);
        if (RetryButton.Visible != retry)
        {
            RetryButton.Visible = retry;
            changed = true;
        }
        // The parts are centred: a change of one moves the others, all inside the line's own place.
        if (changed) Main.RequestRedraw(Root);
    }

    /// <summary>The service and live texts cut so that the whole line fits the window's width.</summary>
    (string Service, string Live) FitParts(StatusPart servicePart, StatusPart livePart, string data, bool retry)
    {
        string service = servicePart.Text, live = livePart.Text;
        var font = ServiceText.Font;
        float width = m_Width();
        if (font == null || width <= 0) return (service, live);
        float fixedParts = 3 * (LampSize + 8) + 3 * m_Parts.Spacing + EdgeRoom + font.MeasureString(data).X
            + (retry ? font.MeasureString(TextLookup.Get("StatusLine_Retry")).X + 24 + m_Parts.Spacing : 0);
        float room = width - fixedParts;
        float serviceWidth = font.MeasureString(service).X, liveWidth = font.MeasureString(live).X;
        if (serviceWidth + liveWidth <= room) return (service, live);
        // Too long whole: the shorter forms (without the time things went down; the tooltip keeps it).
        service = servicePart.ShortText;
        live = livePart.ShortText;
        serviceWidth = font.MeasureString(service).X;
        liveWidth = font.MeasureString(live).X;
        if (serviceWidth + liveWidth <= room) return (service, live);
        // A service that answers needs only its lamp and name; one that does not keeps up to half the room.
        float serviceRoom = m_Health.Service == ServiceHealth.Unreachable ? Math.Min(serviceWidth, room / 2) : Math.Min(serviceWidth, room);
        return (EllipsisFit.Fit(font, service, serviceRoom), EllipsisFit.Fit(font, live, room - serviceRoom));
    }

    static bool Show(Image lamp, Label text, StatusPart part, string shown)
    {
        var colour = ToneColour(part.Tone);
        string? tip = shown == part.Text ? null : part.Text;
        if (text.Text == shown && lamp.Color == colour && text.Tooltip == tip) return false;
        text.Text = shown;
        text.Tooltip = tip;
        lamp.Color = colour;
        return true;
    }

    public static Color ToneColour(StatusTone tone) => tone switch
    {
        StatusTone.Good => Lists.SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor("green")),
        StatusTone.Warning => Lists.SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor("orange")),
        StatusTone.Bad => Lists.SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor("red")),
        _ => Theme.TextDim,
    };
}
