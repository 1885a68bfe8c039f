/*
 * Wraps a transparent toggle button around a track and knob that are drawn to match its state.
 * Both the button's toggle event and the two property setters end in Show, which derives the
 * knob's side and the colours from the button, so no second copy of the state is kept. A flag
 * shared by the IsOn setter and the event handler tells changes made by code from those made by
 * the user.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Editor;

/// <summary>A touch-sized on/off switch: a track with a knob on the left (off) or right (on) in the edition's colour.</summary>
public sealed class OnOffSwitch
{
    public readonly ToggleButton Button;
    readonly Panel m_Track, m_Knob;
    /// <summary>
    /// True only while the IsOn setter is writing to the button; the toggle handler reads it to
    /// hold back Changed.
    /// </summary>
    bool m_Setting;

    /// <summary>The user flipped it; setting <see cref="IsOn"/> from code raises nothing.</summary>
    public event Action<bool>? Changed;

    public OnOffSwitch(string id)
    {
        // The 8 margin matches the gap above and below the knob: (68 - 52) / 2 = 8.
        m_Knob = new Panel { Width = 52, Height = 52, VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Left, Margin = new Myra.Graphics2D.Thickness(8, 0) };
        m_Track = new Panel { Width = 140, Height = 68, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        m_Track.Widgets.Add(m_Knob);
        Button = new ToggleButton
        {
            Id = id, Width = 160, Height = 96, Padding = new Myra.Graphics2D.Thickness(0), Content = m_Track,
            Background = new SolidBrush(Color.Transparent), OverBackground = new SolidBrush(Color.Transparent),
            PressedBackground = new SolidBrush(Color.Transparent), VerticalAlignment = VerticalAlignment.Center,
        };
        Button.IsToggledChanged += (_, _) =>
        {
            Show();
            if (!m_Setting) Client.Core.AppLoop.Faults.Guard(id + ".Changed", () => Changed?.Invoke(Button.IsToggled));
        };
        Show();
    }

    public bool IsOn
    {
        get => Button.IsToggled;
        set
        {
            m_Setting = true;
            Button.IsToggled = value;
            m_Setting = false;
            // Redraws even when the value was already the same, whether or not the toggle event
            // fired.
            Show();
        }
    }

    public bool Enabled
    {
        get => Button.Enabled;
        set { Button.Enabled = value; Show(); }
    }

    void Show()
    {
        bool on = Button.IsToggled;
        m_Knob.HorizontalAlignment = on ? HorizontalAlignment.Right : HorizontalAlignment.Left;
        var track = on ? Theme.Main : Theme.Line;
        m_Track.Background = new SolidBrush(Button.Enabled ? track : new Color(track, 0.4f));
        m_Knob.Background = new SolidBrush(Button.Enabled ? Theme.Text : Theme.TextDim);
        Main.RequestRedraw();
    }
}
