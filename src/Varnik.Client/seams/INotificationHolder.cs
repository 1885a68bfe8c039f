namespace Varnik.Client.Seams;

/// <summary>A dialog that holds push notifications and can drop them (cleared at logout).</summary>
public interface INotificationHolder
{
    void ClearNotifications();
}
