namespace Varnik.Client.Api;

/// <summary>How a request goes over the wire.</summary>
public enum WebTpye
{
    POST = 0,
    GET = 1,
    PUT = 2,
    DELETE = 3,
    /// <summary>A GET of an absolute address, without any header (spreadsheets, language tables).</summary>
    DownloadCSV = 4,
    /// <summary>A GET whose body is also saved as the report file.</summary>
    PDF = 5,
}
