using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// What the version check answers. Starts from the options and can be changed while running through the
/// admin routes, so forced updates, table downloads and review mode can be shown without a restart.
/// </summary>
public sealed class VersionSettings(CloudOptions options)
{
    private readonly Lock m_Lock = new();
    private VersionResult m_Current = new()
    {
        appV = options.AppVersion, appURL = options.AppUrl, langV = options.LangVersion, langURL = options.LangUrl, isReview = options.IsReview,
    };

    public VersionResult Current { get { lock (m_Lock) return Copy(m_Current); } }

    public void Set(VersionResult value) { lock (m_Lock) m_Current = Copy(value); }

    private static VersionResult Copy(VersionResult v) => new() { appV = v.appV ?? "", appURL = v.appURL ?? "", langV = v.langV ?? "", langURL = v.langURL ?? "", isReview = v.isReview };
}
