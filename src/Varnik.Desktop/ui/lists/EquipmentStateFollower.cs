using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// Asks the service now and then for the states of the current project's equipment, without the loading
/// overlay and without a message when it fails. A pump that stops answering sends no reading to say so: only the
/// service's list does, so the equipment list and the dashboard would show it healthy until reopened.
/// </summary>
public sealed class EquipmentStateFollower(WebRequestHandler web, DataManager store, double periodSeconds = EquipmentStateFollower.DefaultPeriodSeconds)
{
    public const double DefaultPeriodSeconds = 5;

    double m_NextAt = -1;
    bool m_Asking;

    /// <summary>Some equipment changed state; raised on the main thread.</summary>
    public event Action? StatesChanged;

    /// <summary>Called every frame: asks when a period has passed since the last answer.</summary>
    public void Step(string? projectId, double now)
    {
        if (m_Asking || string.IsNullOrEmpty(projectId)) return;
        if (m_NextAt < 0) m_NextAt = now + periodSeconds;
        if (now < m_NextAt) return;
        m_Asking = true;
        bool changed = false;
        web.GetEquipmentStates(projectId, list => changed = store.TakeRefreshedStates(list))
            .Done(() => Answered(changed))
            .Catch((_, text) =>
            {
                Log.Info("設備狀態更新失敗 : " + text);
                Answered(false);
            })
            .Query();
    }

    void Answered(bool changed)
    {
        m_Asking = false;
        m_NextAt = Time.TimeSinceStart + periodSeconds;
        if (changed) StatesChanged?.Invoke();
    }
}
