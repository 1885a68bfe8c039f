using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Xna.Framework;
using Varnik.Client.Core;

namespace Varnik.Desktop.Platform;

/// <summary>
/// The window's size and place between runs, kept in the data folder ("window.json"). A file that cannot be read,
/// holds a size below the smallest window, or a place where too little of the window would be on screen is
/// ignored: the window opens at its default size where the system puts it.
/// </summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";
    public const int MinWidth = 200, MinHeight = 300;

    /// <summary>How much of the window (its top strip, where it is grabbed) must be on screen to keep the place.</summary>
    public const int MinVisibleWidth = 120, MinVisibleHeight = 40;

    [JsonPropertyName("x")] public int X { get; set; }
    [JsonPropertyName("y")] public int Y { get; set; }
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }

    [JsonIgnore] public Point Size => new(Width, Height);
    [JsonIgnore] public Point Position => new(X, Y);

    /// <summary>What was saved, checked against the screen; none when there is nothing sound to go back to.</summary>
    public static WindowPlacement? Load(string dataDir, Rectangle screen)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        WindowPlacement? saved;
        try { saved = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path)); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The saved window place cannot be read ({e.Message}): the window opens at its default place.");
            return null;
        }
        if (saved == null || !saved.FitsOn(screen))
        {
            Log.Info("The saved window place is off the screen or too small: the window opens at its default place.");
            return null;
        }
        return saved;
    }

    /// <summary>Sound on <paramref name="screen"/>: at least the smallest size, no larger than the screen, and its top strip on it.</summary>
    public bool FitsOn(Rectangle screen)
    {
        if (Width < MinWidth || Height < MinHeight) return false;
        if (screen.Width > 0 && screen.Height > 0 && (Width > screen.Width || Height > screen.Height)) return false;
        if (screen.Width <= 0 || screen.Height <= 0) return true; // no screen to check against
        var strip = new Rectangle(X, Y, Width, Math.Min(Height, MinVisibleHeight));
        var onScreen = Rectangle.Intersect(strip, screen);
        return onScreen.Width >= Math.Min(MinVisibleWidth, Width) && onScreen.Height >= Math.Min(MinVisibleHeight, Height);
    }

    /// <summary>Writes the place whole or not at all; a failure costs only the place, never the run.</summary>
    public void Save(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            string path = Path.Combine(dataDir, FileName), temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The window place cannot be saved: " + e.Message);
        }
    }
}
