using Microsoft.Xna.Framework;

namespace Varnik.Desktop.UI.Charts.Trendchart;

/// <summary>One series of a trend chart: its points, which of them were valid readings, and how it is drawn.</summary>
public sealed class TrendChartData
{
    public Color dataLineColor = Color.Black;
    /// <summary>Width and height of a point's marker, in the chart's units.</summary>
    public Vector2 markerSize = new(25, 25);
    public Color markerColor = Color.Black;
    public Color markerErrorColor = new(1f, 0f, 0f, 1f);
    public float dataLineWidth = 1;
    public Vector2[] data = Array.Empty<Vector2>();
    public bool[] valid = Array.Empty<bool>();
    /// <summary>The sensor type of the series; on/off and alarm types are drawn on a fixed two-level scale.</summary>
    public string sensorType = "";
    /// <summary>Drawn as steps: a level holds until the next point, and is never smoothed.</summary>
    public bool squareWave;
    /// <summary>Points before which readings are missing: the line breaks there instead of bridging the gap.</summary>
    public bool[] gapBefore = Array.Empty<bool>();

    /// <summary>Whether the line breaks between point <paramref name="i"/> − 1 and point <paramref name="i"/>.</summary>
    public bool BreaksBefore(int i) => i < gapBefore.Length && gapBefore[i];

    /// <summary>Whether point <paramref name="i"/> was a valid reading (a point without a flag counts as valid).</summary>
    public bool IsValid(int i) => i >= valid.Length || valid[i];
}

/// <summary>How the x-axis labels open the value panel.</summary>
public enum InteractionType { onHover = 0, onClick = 1 }
