using Varnik.Client.Core;

namespace Varnik.Client.Api;

/// <summary>The catalogue of server calls. Each area of calls lives in its own partial file.</summary>
public sealed partial class WebRequestHandler : SingleInstance<WebRequestHandler>
{
}
