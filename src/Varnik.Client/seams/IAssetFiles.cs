namespace Varnik.Client.Seams;

/// <summary>The read-only files shipped with the app (language tables, editions, pictures).</summary>
public interface IAssetFiles
{
    /// <summary>The text of the asset at <paramref name="relativePath"/> (for example "staticLocalization.csv"), or none.</summary>
    string? ReadText(string relativePath);
    byte[]? ReadBytes(string relativePath);
}
