namespace Varnik.Desktop.Toolkit;

/// <summary>A widget that scrolls sideways: the window hands it a tilt of the wheel, or Shift with the wheel, turned over it.</summary>
public interface ISidewaysScroll
{
    /// <summary>The wheel turned sideways by this many notches (positive: towards the right); true when it moved.</summary>
    bool ScrollSideways(float notches);
}
