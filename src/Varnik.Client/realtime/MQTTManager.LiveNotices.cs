using Varnik.Client.Seams;

namespace Varnik.Client.Realtime;

// The dashboard's table manager follows the open equipment through these three operations of the channel.
public sealed partial class MQTTManager : ILiveNotices
{
}
