/*
 * Checks which readings a bounded queue gives up when full, and that a capped take leaves the
 * remainder in order. Readings are written as short words such as "a2", equipment a at timestamp
 * 2, so that arrivals and what is left compare as plain strings.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Realtime;

namespace Varnik.Client.Tests.Realtime;

public sealed class LiveReadingQueueTests
{
    static MQTTEquipmentRT R(string id, int t) => new() { id = id, timestamp = t };

    /// <summary>
    /// Empties the queue as it reads it, so a second call on the same queue would return an empty
    /// string.
    /// </summary>
    static string Content(LiveReadingQueue q)
    {
        var all = new List<MQTTEquipmentRT>();
        q.TakeQueued(all, int.MaxValue);
        return string.Join(" ", all.Select(r => r.id + r.timestamp));
    }

    [Theory]
    // Full: the oldest reading of an equipment that has a newer one goes first ...
    [InlineData("a1 b1 a2 c1", "b1 a2 c1")]
    [InlineData("a1 b1 c1 b2", "a1 c1 b2")]
    // ... and with every equipment different, the oldest reading.
    [InlineData("a1 b1 c1 d1", "b1 c1 d1")]
    [InlineData("a1 a2 a3 a4 a5", "a3 a4 a5")]
    public void A_full_queue_drops_superseded_readings_first(string arrivals, string left)
    {
        // With room for three, "a1 b1 c1" is full when b2 arrives; b1 goes, because the newcomer
        // itself supersedes it, and a1 stays although it is older.
        var q = new LiveReadingQueue(3);
        foreach (var r in arrivals.Split(' ')) q.Enqueue(R(r[..1], int.Parse(r[1..])));
        Assert.Equal(left, Content(q));
        Assert.Equal(arrivals.Split(' ').Length - 3, q.Dropped);
    }

    [Fact]
    public void Taking_stops_at_the_cap_and_keeps_the_rest_in_order()
    {
        var q = new LiveReadingQueue(100);
        for (int i = 0; i < 5; i++) q.Enqueue(R("e", i));
        var first = new List<MQTTEquipmentRT>();
        Assert.Equal(2, q.TakeQueued(first, 2));
        Assert.Equal(new[] { 0, 1 }, first.Select(r => r.timestamp));
        Assert.Equal("e2 e3 e4", Content(q));
    }
}
