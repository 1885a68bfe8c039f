namespace Varnik.Client.Api;

/// <summary>
/// A call's step written as a table of status codes: the codes that succeed and what they do, the known failures
/// with the key prefix of their text, and the text every other status fails with. Rows are tried in the order
/// written, the success row first:
/// <code>
/// Ok(200).Do(_ => Store.UpdateProjectName(id, name))
///     .ServerErrors()
///     .Fails("ProjectError_", 403, 404)
///     .Else("更新案場名稱錯誤 : ")
/// </code>
/// </summary>
public sealed class StatusJudge
{
    readonly long[] m_Success;
    Func<string, WebAPIRequest?> m_OnSuccess = _ => null;
    readonly List<Func<long, string, WebAPIRequest?>> m_Failures = new();

    StatusJudge(long[] success) => m_Success = success;

    /// <summary>The statuses that succeed. Without <see cref="Do"/> or <see cref="Next"/> they end the chain in success.</summary>
    public static StatusJudge Ok(params long[] codes) => new(codes);

    /// <summary>What a success does with the response text; the chain then ends in success.</summary>
    public StatusJudge Do(Action<string> onSuccess)
    {
        m_OnSuccess = text =>
        {
            onSuccess(text);
            return null;
        };
        return this;
    }

    /// <summary>What a success does, returning the request that follows (none ends the chain in success).</summary>
    public StatusJudge Next(Func<string, WebAPIRequest?> onSuccess)
    {
        m_OnSuccess = onSuccess;
        return this;
    }

    /// <summary>400, 401 and 500 fail with "SeverErrorCode_" + status.</summary>
    public StatusJudge ServerErrors()
    {
        m_Failures.Add((code, _) => WebRequestHandler.ServerErrorCode(code));
        return this;
    }

    /// <summary>These statuses fail with the localised text of <paramref name="keyPrefix"/> + status.</summary>
    public StatusJudge Fails(string keyPrefix, params long[] codes)
    {
        m_Failures.Add((code, _) => codes.Contains(code) ? WebRequestHandler.Fail(keyPrefix + code) : null);
        return this;
    }

    /// <summary>A failure told by status and response text together, with its own message.</summary>
    public StatusJudge FailsWhen(Func<long, string, bool> test, Func<string> message)
    {
        m_Failures.Add((code, text) => test(code, text) ? WebAPIRequest.GetErrorRequest(message()) : null);
        return this;
    }

    /// <summary>
    /// Ends the table: every status no row took fails with "SeverErrorCode_other", whose argument is
    /// <paramref name="what"/> followed by the status.
    /// </summary>
    public WebAPIRequest.Step Else(string what) => (code, text) =>
    {
        if (m_Success.Contains(code)) return m_OnSuccess(text);
        foreach (var row in m_Failures)
            if (row(code, text) is { } failure) return failure;
        return WebRequestHandler.OtherError(what, code);
    };
}
