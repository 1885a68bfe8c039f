using System.Globalization;
using System.Text.Json;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Live;

public enum SetValueResult { Accepted, UnknownEquipment, UnknownController }

/// <summary>
/// The plant: every piece of equipment publishes its readings on "equipment/" + id at its own jittered
/// interval, stores them as current values and history, and feeds the alarm monitor. Controller commands
/// are accepted at once and show in the readings after a delay, as real plant takes time to act.
/// One loop owns the stepping and the alarms; commands and faults from request threads meet it under a lock.
/// </summary>
public sealed class PlantSimulator : IAsyncDisposable
{
    public const string TopicPrefix = "equipment/";

    sealed record Command(string ControllerId, float Value, DateTimeOffset Due);

    sealed class Unit(PlantEquipment definition)
    {
        public PlantEquipment Definition = definition;
        public readonly Dictionary<string, PointMotion> Sensors = new(StringComparer.Ordinal);
        public readonly Dictionary<string, PointMotion> Controllers = new(StringComparer.Ordinal);
        public readonly List<Command> Commands = [];
        public string OnlineState = "green";
        public int StateReadingsLeft;
        /// <summary>Set through the fault route: the state stays until the route sets another.</summary>
        public bool StatePinned;
        public DateTimeOffset NextAt;
        public DateTimeOffset LastAt;
    }

    readonly PlantOptions m_Options;
    readonly PlantBroker m_Broker;
    readonly IPlantCatalog m_Catalog;
    readonly IReadingSink m_Readings;
    readonly IPlantLog m_Log;
    readonly AlarmMonitor m_Alarms;
    readonly TimeProvider m_Clock;
    readonly ILogger m_Diagnostics;
    readonly Random m_Random;
    readonly object m_Lock = new();
    /// <summary>One round's or one state change's readings are published before the next starts, so the last
    /// reading of an equipment is always its latest state.</summary>
    readonly SemaphoreSlim m_PublishGate = new(1, 1);
    readonly Dictionary<string, Unit> m_Units = new(StringComparer.Ordinal);
    DateTimeOffset m_CatalogLoadedAt = DateTimeOffset.MinValue;
    CancellationTokenSource? m_Stop;
    Task? m_Loop;

    public PlantSimulator(PlantOptions options, PlantBroker broker, IPlantCatalog catalog, IReadingSink readings,
        IPlantLog log, AlarmMonitor alarms, TimeProvider clock, ILogger<PlantSimulator> diagnostics)
    {
        m_Options = options;
        m_Broker = broker;
        m_Catalog = catalog;
        m_Readings = readings;
        m_Log = log;
        m_Alarms = alarms;
        m_Clock = clock;
        m_Diagnostics = diagnostics;
        m_Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
    }

    /// <summary>Raised as each reading is handed to the broker (topic, payload): the benchmark's clock
    /// starts here, before the broker can deliver it.</summary>
    public event Action<string, byte[]>? Publishing;

    public PlantOptions Options => m_Options;

    public void Start()
    {
        if (m_Loop != null) return;
        m_Stop = new CancellationTokenSource();
        m_Loop = Task.Run(() => RunAsync(m_Stop.Token));
    }

    public async Task StopAsync()
    {
        if (m_Loop == null) return;
        m_Stop!.Cancel();
        try { await m_Loop; } catch (OperationCanceledException) { }
        m_Loop = null;
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    async Task RunAsync(CancellationToken cancel)
    {
        var pause = TimeSpan.FromMilliseconds(Math.Clamp(m_Options.PublishInterval.TotalMilliseconds / 10, 5, 200));
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await RoundAsync(cancel);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { break; }
            catch (Exception ex)
            {
                // A failed round (a locked database, say) must not stop the plant for the rest of the run.
                m_Diagnostics.LogError(ex, "Plant round failed");
            }
            await Task.Delay(pause, m_Clock, cancel).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    /// <summary>Publishes every equipment whose reading is due.</summary>
    async Task RoundAsync(CancellationToken cancel)
    {
        await m_PublishGate.WaitAsync(cancel);
        try { await PublishDueAsync(cancel); }
        finally { m_PublishGate.Release(); }
    }

    async Task PublishDueAsync(CancellationToken cancel)
    {
        var now = m_Clock.GetUtcNow();
        var due = new List<(Unit Unit, MQTTEquipmentRT Message)>();
        lock (m_Lock)
        {
            RefreshCatalog(now, force: false);
            foreach (var unit in m_Units.Values)
            {
                ApplyDueCommands(unit, now);
                if (!m_Options.Simulate || now < unit.NextAt) continue;
                var elapsed = unit.LastAt == default ? TimeSpan.Zero : now - unit.LastAt;
                unit.LastAt = now;
                // Count from when the reading was due, not from when the loop woke, so the mean rate is
                // exactly one per interval; after a long stall start afresh rather than catch up in a rush.
                unit.NextAt += Jittered(m_Options.PublishInterval);
                if (unit.NextAt < now) unit.NextAt = now + Jittered(m_Options.PublishInterval);
                Step(unit, elapsed);
                due.Add((unit, Snapshot(unit, now)));
            }
        }

        foreach (var (unit, message) in due)
        {
            cancel.ThrowIfCancellationRequested();
            var offline = !OnlineStates.IsOnline(unit.OnlineState);
            if (!offline) await PublishAsync(message, cancel);
            Save(message, offline);
            if (offline) continue;
            var offlineIds = message.offlineSensors.ToHashSet(StringComparer.Ordinal);
            // The snapshot lists the sensors in the definition's order.
            for (var i = 0; i < unit.Definition.Sensors.Count; i++)
            {
                var sensor = unit.Definition.Sensors[i];
                m_Alarms.Observe(unit.Definition, sensor, message.sensors[i].value, !offlineIds.Contains(sensor.Id), m_Clock.GetUtcNow());
            }
        }
    }

    async Task PublishAsync(MQTTEquipmentRT message, CancellationToken cancel)
    {
        var topic = TopicPrefix + message.id;
        var payload = JsonSerializer.SerializeToUtf8Bytes(message, Json.Options);
        Publishing?.Invoke(topic, payload);
        await m_Broker.PublishAsync(topic, payload, cancel);
    }

    void Save(MQTTEquipmentRT message, bool offline)
    {
        var gone = message.offlineSensors.ToHashSet(StringComparer.Ordinal);
        var sensors = message.sensors.Select(s => new PointReading(s.id!, !offline && !gone.Contains(s.id!), s.value)).ToList();
        var controllers = message.controllers.Select(c => new PointReading(c.id!, !offline, c.value)).ToList();
        m_Readings.SaveReadings(message.id, message.timestamp, message.onlineState, sensors, controllers);
    }

    TimeSpan Jittered(TimeSpan interval) =>
        interval * (1 + m_Options.Jitter * (m_Random.NextDouble() * 2 - 1));

    void RefreshCatalog(DateTimeOffset now, bool force)
    {
        var every = TimeSpan.FromSeconds(Math.Min(5, m_Options.PublishInterval.TotalSeconds));
        if (!force && now - m_CatalogLoadedAt < every) return;
        m_CatalogLoadedAt = now;

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var definition in m_Catalog.LoadPlant())
        {
            seen.Add(definition.Id);
            if (!m_Units.TryGetValue(definition.Id, out var unit))
            {
                unit = new Unit(definition)
                {
                    NextAt = now + m_Options.PublishInterval * m_Random.NextDouble(),
                    OnlineState = definition.OnlineState,
                    // A state other than green from the stored plant passes like any other spell.
                    StateReadingsLeft = definition.OnlineState == "green" ? 0 : 3 + m_Random.Next(8),
                };
                m_Units[definition.Id] = unit;
            }
            unit.Definition = definition;
            Merge(unit.Sensors, definition.Sensors);
            Merge(unit.Controllers, definition.Controllers);
        }
        foreach (var gone in m_Units.Keys.Where(id => !seen.Contains(id)).ToList()) m_Units.Remove(gone);
    }

    /// <summary>Keeps the running value of points that stay, so an edit of limits or names does not reset them.</summary>
    static void Merge(Dictionary<string, PointMotion> motions, IReadOnlyList<PlantPoint> points)
    {
        var keep = points.Select(p => p.Id).ToHashSet(StringComparer.Ordinal);
        foreach (var gone in motions.Keys.Where(id => !keep.Contains(id)).ToList()) motions.Remove(gone);
        foreach (var point in points)
        {
            if (motions.TryGetValue(point.Id, out var motion)) motion.Point = point;
            else motions[point.Id] = new PointMotion(point);
        }
    }

    void Step(Unit unit, TimeSpan elapsed)
    {
        StepOnlineState(unit);
        var running = unit.Controllers.Values.FirstOrDefault(c => c.Point.Type == "clickSW") is not { } runSwitch
                      || runSwitch.Value >= 0.5;
        var setPoint = unit.Controllers.Values.FirstOrDefault(c => c.Point.Type == "temperature");
        var shift = setPoint == null ? 0 : setPoint.Value - setPoint.Point.Value;
        foreach (var motion in unit.Sensors.Values)
        {
            motion.Step(m_Random, m_Options, running, shift, elapsed);
            // Drop-outs are rare and short: a sensor that went away is back within a few readings.
            if (motion.Offline) motion.Offline = m_Random.NextDouble() >= 0.2;
            else motion.Offline = m_Random.NextDouble() < m_Options.SensorDropChance;
        }
    }

    void StepOnlineState(Unit unit)
    {
        if (unit.StatePinned) return;
        if (unit.StateReadingsLeft > 0 && --unit.StateReadingsLeft == 0) unit.OnlineState = "green";
        if (unit.OnlineState == "green" && m_Random.NextDouble() < m_Options.StateChangeChance)
        {
            unit.OnlineState = m_Random.Next(10) switch { < 5 => "yellow", < 8 => "orange", _ => "red" };
            unit.StateReadingsLeft = 3 + m_Random.Next(8);
        }
    }

    void ApplyDueCommands(Unit unit, DateTimeOffset now)
    {
        for (var i = 0; i < unit.Commands.Count; i++)
        {
            var command = unit.Commands[i];
            if (command.Due > now) continue;
            unit.Commands.RemoveAt(i--);
            if (!unit.Controllers.TryGetValue(command.ControllerId, out var controller)) continue;
            controller.Value = command.Value;
            // A push button acts and springs back.
            if (controller.Point.Type == "status" && command.Value >= 0.5)
                unit.Commands.Add(new Command(command.ControllerId, 0, now + m_Options.PulseLength));
        }
    }

    MQTTEquipmentRT Snapshot(Unit unit, DateTimeOffset now)
    {
        var timestamp = (int)now.ToUnixTimeSeconds();
        var message = new MQTTEquipmentRT { id = unit.Definition.Id, timestamp = timestamp, onlineState = unit.OnlineState };
        foreach (var point in unit.Definition.Sensors)
        {
            var motion = unit.Sensors[point.Id];
            message.sensors.Add(Wire(point, (float)Math.Round(motion.Value, 2), timestamp));
            if (motion.Offline && motion.Forced == null) message.offlineSensors.Add(point.Id);
        }
        foreach (var point in unit.Definition.Controllers)
            message.controllers.Add(Wire(point, (float)unit.Controllers[point.Id].Value, timestamp));
        return message;
    }

    static SensorData Wire(PlantPoint p, float value, int timestamp) => new()
    {
        id = p.Id, device = p.Device, address = p.Address, type = p.Type, unit = p.Unit, disableAlert = p.DisableAlert,
        ownerHidden = p.OwnerHidden, upper = p.Upper, lower = p.Lower, value = value, display = p.Display, updateTime = timestamp,
        displayValue = value.ToString(CultureInfo.InvariantCulture),
        frequency = new Frequency { minutes = p.FrequencyMinutes, times = p.FrequencyTimes },
    };

    /// <summary>
    /// A controller set-value: accepted at once and written to the logs with tag "remote"; the plant acts
    /// after the set-value delay, except a controller marked as never responding. The caller has already
    /// checked the user's right to operate this equipment.
    /// </summary>
    public SetValueResult SetValue(string equipmentId, int device, int address, float value, string? account = null) =>
        TakeCommand(equipmentId, device, address, value, account, writeLog: true);

    /// <summary>A set-value the HTTP route has already checked, stored and logged: the plant only acts on it.</summary>
    public SetValueResult Follow(string equipmentId, int device, int address, float value) =>
        TakeCommand(equipmentId, device, address, value, null, writeLog: false);

    SetValueResult TakeCommand(string equipmentId, int device, int address, float value, string? account, bool writeLog)
    {
        PlantPoint controller;
        bool acts;
        lock (m_Lock)
        {
            if (!m_Units.ContainsKey(equipmentId)) RefreshCatalog(m_Clock.GetUtcNow(), force: true);
            if (!m_Units.TryGetValue(equipmentId, out var unit)) return SetValueResult.UnknownEquipment;
            var found = unit.Definition.Controllers.FirstOrDefault(c => c.Device == device && c.Address == address);
            if (found == null) return SetValueResult.UnknownController;
            controller = found;
            acts = !NeverResponds(unit.Definition, controller);
            if (acts)
                unit.Commands.Add(new Command(controller.Id, value, m_Clock.GetUtcNow() + m_Options.SetValueDelay));
        }

        m_Diagnostics.LogInformation("Remote set {Equipment} {Device}-{Address} = {Value}{Never}", equipmentId, device,
            address, value, acts ? "" : " (this controller never responds)");
        if (writeLog)
        {
            var detail = account == null ? new List<string>() : [$"account:{account}"];
            m_Log.AddLog(equipmentId, m_Clock.GetUtcNow().ToUnixTimeSeconds(), "remote", controller.Display,
                RemoteValueText(controller.Type, value), controller.Type, detail, controller.Id);
        }
        return SetValueResult.Accepted;
    }

    bool NeverResponds(PlantEquipment equipment, PlantPoint controller) =>
        controller.NeverResponds || m_Options.NeverRespondingEquipment.Contains(equipment.Id);

    /// <summary>The value as the log shows it; the app turns the placeholders into its own language.</summary>
    static string RemoteValueText(string type, float value) => type switch
    {
        "status" => "%execute",
        "clickSW" => value >= 0.5f ? "%start" : "%stop",
        "clock" => $"{(int)value / 60}%h{(int)value % 60}%m",
        _ => value.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Pins a sensor to a value (null releases it): for demos of alarms and for tests.</summary>
    public bool ForceSensor(string equipmentId, string sensorId, float? value)
    {
        lock (m_Lock)
        {
            if (!m_Units.ContainsKey(equipmentId)) RefreshCatalog(m_Clock.GetUtcNow(), force: true);
            if (!m_Units.TryGetValue(equipmentId, out var unit) || !unit.Sensors.TryGetValue(sensorId, out var motion))
                return false;
            motion.Forced = value;
            if (value != null) motion.Offline = false;
            return true;
        }
    }

    /// <summary>
    /// Sets an equipment's state and keeps it there (the demo and test fault: a pump that stops answering).
    /// The state is stored as the equipment lists give it, and one last reading carrying it is published, so
    /// that a dashboard that is open hears it; an equipment that is not online publishes nothing after it.
    /// "green" ends the fault and lets the plant change states again. False for an unknown equipment.
    /// </summary>
    public async Task<bool> SetOnlineStateAsync(string equipmentId, string state, CancellationToken cancel = default)
    {
        await m_PublishGate.WaitAsync(cancel);
        try
        {
            MQTTEquipmentRT message;
            lock (m_Lock)
            {
                if (!m_Units.ContainsKey(equipmentId)) RefreshCatalog(m_Clock.GetUtcNow(), force: true);
                if (!m_Units.TryGetValue(equipmentId, out var unit)) return false;
                unit.OnlineState = state;
                unit.StateReadingsLeft = 0;
                unit.StatePinned = state != "green";
                message = Snapshot(unit, m_Clock.GetUtcNow());
            }
            Save(message, !OnlineStates.IsOnline(state));
            await PublishAsync(message, cancel);
            return true;
        }
        finally { m_PublishGate.Release(); }
    }

    /// <summary>Publishes <paramref name="count"/> extra readings at once, spread over the equipment in turn:
    /// the burst fault. Only published, not stored, so a demo burst leaves the history as it was.</summary>
    public async Task<int> PublishBurstAsync(int count, CancellationToken cancel = default)
    {
        var messages = new List<MQTTEquipmentRT>(count);
        lock (m_Lock)
        {
            RefreshCatalog(m_Clock.GetUtcNow(), force: false);
            var units = m_Units.Values.Where(u => OnlineStates.IsOnline(u.OnlineState)).ToList();
            if (units.Count == 0) return 0;
            var now = m_Clock.GetUtcNow();
            for (var i = 0; i < count; i++) messages.Add(Snapshot(units[i % units.Count], now));
        }
        foreach (var message in messages) await PublishAsync(message, cancel);
        return messages.Count;
    }
}
