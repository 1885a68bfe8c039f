using System.Text;
using Varnik.Client.Api;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

/// <summary>The overlay dialog as the app has it: it stays up a second after the hide request, then runs its end action once.</summary>
public sealed class FakeOverlay : ILoadingOverlay
{
    const float MaxTime = 1f;
    Action? m_end;
    bool m_hiding;
    float m_time;

    public bool Visible { get; private set; }
    public int ShowCount { get; private set; }

    public void ShowLoadingObject()
    {
        ShowCount++;
        Visible = true;
        m_hiding = false;
        m_time = 0;
    }

    public void HideLoadingObject()
    {
        m_hiding = true;
        m_time = 0;
    }

    public void SetEndAction(Action? callback)
    {
        if (callback != null) m_end = callback;
    }

    public void Tick(float delta)
    {
        if (!m_hiding) return;
        m_time += delta;
        if (m_time < MaxTime) return;
        m_hiding = false;
        Visible = false;
        var end = m_end;
        m_end = null;
        end?.Invoke();
    }
}
