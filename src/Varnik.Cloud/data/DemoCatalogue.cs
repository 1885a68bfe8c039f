/*
 * Holds the fixed demo models and turns each point's alarm settings into the limits and flag that
 * are stored. Seeding walks a model's sensors, takes the starting value from Base and Amp, passes
 * the point through Limits, and places made-up alerts just above Upper. The models are static
 * objects shared by all callers, so their arrays must be treated as read-only. Types and units are
 * plain strings matched exactly elsewhere, for instance when seeding picks analog sensors or an
 * alert's text gets its unit, so a changed spelling changes behaviour without a compile error.
 */
namespace Varnik.Cloud.Data;

/// <summary>How a seeded sensor's alarm pushes are set; stored as the limits and flag the client decodes.</summary>
public enum SeedPush { Open, Close, OnlyUpper, OnlyLower }

/// <summary>One kind of sensor or controller in a model's catalogue.</summary>
public sealed record SensorPoint(string Type, string Unit, string Zh, string En, double Base, double Amp,
    double Upper, double Lower, SeedPush Push = SeedPush.Open, string Folder = "");

/// <summary>The demo plant's models with the sensors and controllers each carries.</summary>
public static class DemoCatalogue
{
    /// <param name="Code">The model code stored as the equipment's model; the unit of its error-code sensors, as the app reads them.</param>
    public sealed record Model(string Key, string Code, string Zh, string En, SensorPoint[] Sensors, SensorPoint[] Controllers);

    /// <summary>
    /// Folder names are constants so that points of the same folder carry exactly the same text
    /// across models. As compile-time values they are also ready before any model below is built.
    /// </summary>
    private const string Temp = "溫度 Temperature", Elec = "電力 Electrical", Stat = "狀態 Status", Air = "空氣品質 Air", Water = "水路 Water", Other = "其他 Others";
    private const string Run = "運轉 Operation", Set = "設定 Settings";
    // The language table's one unit of a plain number is a blank, so that the cell is not empty.
    private const string NoUnit = " ";
    /// <summary>
    /// These two codes are named because each is used twice: as the model's Code and as the unit of
    /// its error-code sensor. The two must stay equal, so change them here and not at either use.
    /// </summary>
    private const string ChillerCode = "VK-CH-500", PumpCode = "VK-PU-100";

    /// <summary>
    /// The order of the sensors matters. Scale seeding takes the first four and stores their index
    /// as the position, and it raises alarms on them at Upper + |Amp| + 1: the first gives 12 + 0.8
    /// + 1 = 13.8, stored as "13.8°C". Keep points with a real upper limit in those places. Most
    /// points name Folder explicitly because they leave out Push, which then stays Open; those that
    /// set Push pass both by position.
    /// </summary>
    public static readonly Model Chiller = new("Chiller", ChillerCode, "冰水主機", "Chiller",
    [
        new("temperature", "°C", "冰水出水溫度", "Chilled water supply temp", 7, 0.8, 12, 4, Folder: Temp),
        new("temperature", "°C", "冰水回水溫度", "Chilled water return temp", 12, 1, 16, 8, Folder: Temp),
        new("temperature", "°C", "冷卻水進水溫度", "Condenser water in temp", 30, 1.5, 35, 20, SeedPush.OnlyUpper, Temp),
        new("temperature", "°C", "冷卻水出水溫度", "Condenser water out temp", 35, 1.5, 40, 25, SeedPush.OnlyUpper, Temp),
        new("pressure", "kPa", "蒸發器壓力", "Evaporator pressure", 350, 20, 450, 250, Folder: Water),
        new("pressure", "kPa", "冷凝器壓力", "Condenser pressure", 900, 40, 1100, 700, Folder: Water),
        new("flow", "m³/h", "冰水流量", "Chilled water flow", 180, 15, 10000, 100, SeedPush.OnlyLower, Water),
        new("current", "A", "壓縮機電流 #1", "Compressor current #1", 210, 25, 300, -10000, SeedPush.OnlyUpper, Elec),
        new("current", "A", "壓縮機電流 #2", "Compressor current #2", 205, 25, 300, -10000, SeedPush.OnlyUpper, Elec),
        new("voltage", "V", "電源電壓", "Supply voltage", 380, 4, 400, 360, Folder: Elec),
        new("power", "kW", "耗電功率", "Power", 320, 40, 500, -10000, SeedPush.OnlyUpper, Elec),
        new("electricityConsumption", "kWh", "累積用電", "Energy used", 125000, 320, 10000, -10000, SeedPush.Close, Elec),
        new("percentage", "%", "負載率", "Load", 65, 15, 100, 0, SeedPush.Close, Stat),
        new("capacity", "RT", "冷凍能力", "Cooling capacity", 420, 50, 10000, -10000, SeedPush.Close, Stat),
        new("frequency", "Hz", "壓縮機頻率", "Compressor frequency", 48, 4, 60, 20, Folder: Stat),
        new("time", "h", "累積運轉時數", "Run hours", 18250, 0, 10000, -10000, SeedPush.Close, Stat),
        new("status", "", "運轉狀態", "Running", 1, 0, 1, 0, Folder: Stat),
        new("alarm", "", "綜合故障", "General fault", 0, 0, 0, 1, Folder: Stat),
        new("errorCode", ChillerCode, "故障代碼", "Fault code", 0, 0, 10000, -10000, SeedPush.Close, Stat),
    ],
    [
        new("clickSW", "", "主機啟停", "Start / stop", 1, 0, 1, 0, Folder: Run),
        new("status", "", "故障復歸", "Fault reset", 0, 0, 1, 0, Folder: Run),
        new("temperature", "°C", "冰水出水設定", "Supply temp setpoint", 7, 0, 12, 5, Folder: Set),
        new("percentage", "%", "需量限制", "Demand limit", 90, 0, 100, 40, Folder: Set),
        new("clock", "", "開機排程", "Start schedule", 420, 0, 1440, 0, Folder: Set),
    ]);

    /// <summary>
    /// The two alarm sensors show different push choices through their limits alone: fan overload
    /// has (1,1), falling only, and the filter alarm has (0,0), rising only. Their Push argument
    /// has no effect, because Limits returns before reading it for this type. A lower limit of
    /// -10000 beside OnlyUpper is what Limits would put there anyway.
    /// </summary>
    public static readonly Model AirHandler = new("AHU", "VK-AHU-200", "空調箱", "Air handler",
    [
        new("temperature", "°C", "送風溫度", "Supply air temp", 16, 1.5, 22, 10, Folder: Temp),
        new("temperature", "°C", "回風溫度", "Return air temp", 25, 1.2, 30, 18, Folder: Temp),
        new("temperature", "°C", "外氣溫度", "Outdoor air temp", 27, 4, 10000, -10000, SeedPush.Close, Temp),
        new("humidity", "%RH", "回風濕度", "Return air humidity", 58, 8, 75, 35, Folder: Air),
        new("CO2concentration", "ppm", "二氧化碳濃度", "CO2", 650, 150, 1000, -10000, SeedPush.OnlyUpper, Air),
        new("pm25", "μg/m³", "PM2.5", "PM2.5", 14, 6, 35, -10000, SeedPush.OnlyUpper, Air),
        new("co", "ppm", "一氧化碳", "Carbon monoxide", 2, 1, 9, -10000, SeedPush.OnlyUpper, Air),
        new("pressure", "kPa", "濾網壓差", "Filter pressure drop", 0.12, 0.015, 0.25, -10000, SeedPush.OnlyUpper, Air),
        new("windSpeed", "m/s", "送風風速", "Supply air speed", 3.2, 0.4, 6, 1, Folder: Air),
        new("frequency", "Hz", "風機頻率", "Fan frequency", 45, 5, 60, 15, Folder: Elec),
        new("current", "A", "風機電流", "Fan current", 18, 3, 30, -10000, SeedPush.OnlyUpper, Elec),
        new("noisy", "dB", "機房噪音", "Noise", 62, 5, 85, -10000, SeedPush.OnlyUpper, Other),
        new("status", "", "風機運轉", "Fan running", 1, 0, 1, 0, Folder: Stat),
        new("alarm", "", "風機過載", "Fan overload", 0, 0, 1, 1, Folder: Stat),
        new("alarm", "", "濾網警報", "Filter alarm", 0, 0, 0, 0, Folder: Stat),
    ],
    [
        new("clickSW", "", "風機啟停", "Fan start / stop", 1, 0, 1, 0, Folder: Run),
        new("temperature", "°C", "送風溫度設定", "Supply air setpoint", 16, 0, 24, 12, Folder: Set),
        new("frequency", "Hz", "風機頻率設定", "Fan frequency setpoint", 45, 0, 60, 15, Folder: Set),
        new("clock", "", "關機排程", "Stop schedule", 1260, 0, 1440, 0, Folder: Set),
    ]);

    /// <summary>
    /// The vibration alarm and the hand/auto switch both have limits (1,0), so Limits returns them
    /// with alerts disabled. The fan start/stop controller has the same type and limits as that
    /// switch but keeps alerts enabled, since it is a controller. The conductivity index uses the
    /// blank unit, which AlertValueText treats as no unit at all.
    /// </summary>
    public static readonly Model CoolingTower = new("CoolingTower", "VK-CT-300", "冷卻水塔", "Cooling tower",
    [
        new("temperature", "°C", "進水溫度", "Water in temp", 35, 1.5, 40, 20, SeedPush.OnlyUpper, Temp),
        new("temperature", "°C", "出水溫度", "Water out temp", 30, 1.5, 34, 18, Folder: Temp),
        new("temperature", "°C", "濕球溫度", "Wet bulb temp", 26, 2, 10000, -10000, SeedPush.Close, Temp),
        new("height", "m", "水盤水位", "Basin level", 0.6, 0.05, 0.9, 0.3, Folder: Water),
        new("frequency", "Hz", "風扇頻率", "Fan frequency", 40, 6, 60, 10, Folder: Elec),
        new("current", "A", "風扇電流", "Fan current", 22, 4, 35, -10000, SeedPush.OnlyUpper, Elec),
        new("weight", "kg", "藥劑桶重量", "Chemical tank weight", 80, 5, 10000, 20, SeedPush.OnlyLower, Other),
        new("dimensionless", NoUnit, "水質導電度指標", "Conductivity index", 1.8, 0.2, 3, -10000, SeedPush.OnlyUpper, Other),
        new("status", "", "風扇運轉", "Fan running", 1, 0, 1, 0, Folder: Stat),
        new("alarm", "", "振動警報", "Vibration alarm", 0, 0, 1, 0, Folder: Stat),
        // The rest of the app's vocabulary, so that every kind and unit it draws is on show somewhere: a switch
        // read as a sensor, the second temperature unit and the other pressure units.
        new("clickSW", "", "手自動切換", "Hand / auto switch", 1, 0, 1, 0, Folder: Stat),
        new("temperature", "°F", "外氣溫度（華氏）", "Outdoor air temp (°F)", 80, 6, 10000, -10000, SeedPush.Close, Temp),
        new("pressure", "bar", "補水壓力", "Make-up water pressure", 2.5, 0.2, 4, 1, Folder: Water),
        new("pressure", "kgf/cm²", "噴灑壓力", "Spray pressure", 1.2, 0.1, 2, 0.5, Folder: Water),
        new("pressure", "psi", "供水壓力", "Supply pressure", 45, 3, 60, 25, Folder: Water),
    ],
    [
        new("clickSW", "", "風扇啟停", "Fan start / stop", 1, 0, 1, 0, Folder: Run),
        new("frequency", "Hz", "風扇頻率設定", "Fan frequency setpoint", 40, 0, 60, 10, Folder: Set),
        new("temperature", "°C", "出水溫度設定", "Water out setpoint", 30, 0, 34, 24, Folder: Set),
        new("humidity", "%RH", "除霧濕度設定", "Drift humidity setpoint", 85, 0, 95, 60, Folder: Set),
        new("pressure", "kPa", "供水壓力設定", "Supply pressure setpoint", 300, 0, 400, 200, Folder: Set),
        new("time", "min", "風扇延遲停機", "Fan stop delay", 5, 0, 30, 0, Folder: Set),
    ]);

    /// <summary>
    /// The flow sensor watches only its lower side, so its upper limit is 10000 and the seeding of
    /// extra open alerts, which needs an upper limit below that, passes it over. The bearing
    /// temperature does qualify and would get an alert at 75 + 4 + 1 = 80.
    /// </summary>
    public static readonly Model Pump = new("Pump", PumpCode, "水泵", "Pump",
    [
        new("pressure", "kPa", "入口壓力", "Inlet pressure", 150, 10, 250, 80, Folder: Water),
        new("pressure", "kPa", "出口壓力", "Outlet pressure", 420, 20, 550, 300, Folder: Water),
        new("flow", "m³/h", "流量", "Flow", 160, 15, 10000, 80, SeedPush.OnlyLower, Water),
        new("frequency", "Hz", "變頻器頻率", "Drive frequency", 50, 4, 60, 20, Folder: Elec),
        new("current", "A", "馬達電流", "Motor current", 45, 6, 70, -10000, SeedPush.OnlyUpper, Elec),
        new("voltage", "V", "馬達電壓", "Motor voltage", 380, 4, 400, 360, Folder: Elec),
        new("power", "kW", "馬達功率", "Motor power", 28, 4, 45, -10000, SeedPush.OnlyUpper, Elec),
        new("temperature", "°C", "軸承溫度", "Bearing temp", 48, 4, 75, -10000, SeedPush.OnlyUpper, Temp),
        new("status", "", "運轉狀態", "Running", 1, 0, 1, 0, Folder: Stat),
        new("alarm", "", "變頻器故障", "Drive fault", 0, 0, 0, 1, Folder: Stat),
        new("errorCode", PumpCode, "變頻器代碼", "Drive code", 0, 0, 10000, -10000, SeedPush.Close, Stat),
    ],
    [
        new("clickSW", "", "水泵啟停", "Pump start / stop", 1, 0, 1, 0, Folder: Run),
        new("frequency", "Hz", "頻率設定", "Frequency setpoint", 50, 0, 60, 20, Folder: Set),
    ]);

    /// <summary>
    /// The model code here is the same as the spare unit's, so Code alone cannot tell the two
    /// apart; Key can. The drain pan alarm has limits (0,1), which push on both changes.
    /// </summary>
    public static readonly Model FanCoil = new("FCU", "VK-FCU-50", "風機盤管", "Fan coil",
    [
        new("temperature", "°C", "室內溫度", "Room temp", 25, 1.2, 29, 18, Folder: Temp),
        new("humidity", "%RH", "室內濕度", "Room humidity", 55, 7, 75, 30, Folder: Air),
        new("CO2concentration", "ppm", "二氧化碳濃度", "CO2", 600, 120, 1000, -10000, SeedPush.OnlyUpper, Air),
        new("illuminance", "lux", "照度", "Illuminance", 450, 120, 10000, -10000, SeedPush.Close, Other),
        new("noisy", "dB", "噪音", "Noise", 42, 4, 60, -10000, SeedPush.OnlyUpper, Other),
        new("dimensionless", NoUnit, "風速段", "Fan speed step", 2, 0.8, 10000, -10000, SeedPush.Close, Stat),
        new("status", "", "運轉狀態", "Running", 1, 0, 1, 0, Folder: Stat),
        new("alarm", "", "滴水盤滿水", "Drain pan full", 0, 0, 0, 1, Folder: Stat),
    ],
    [
        new("clickSW", "", "開關", "On / off", 1, 0, 1, 0, Folder: Run),
        new("temperature", "°C", "溫度設定", "Temp setpoint", 25, 0, 30, 16, Folder: Set),
        new("percentage", "%", "風速設定", "Fan speed setting", 66, 0, 100, 30, Folder: Set),
        new("clock", "", "定時關機", "Off timer", 1320, 0, 1440, 0, Folder: Set),
    ]);

    /// <summary>
    /// A unit whose gateway is wired but whose points are not set up yet: no sensors and no controllers, so the
    /// app's empty lists and counts have something to show. Not offered as a template.
    /// </summary>
    public static readonly Model Spare = new("Spare", "VK-FCU-50", "備用風機盤管", "Spare fan coil", [], []);

    /// <summary>
    /// Must stay below the models it lists: static fields are initialised in the order they are
    /// written, so placed higher it would capture nulls. Spare is left out, which also keeps every
    /// Code in this array distinct.
    /// </summary>
    public static readonly Model[] All = [Chiller, AirHandler, CoolingTower, Pump, FanCoil];

    /// <summary>The limits and alert flag the client's editor would store for a push choice.</summary>
    public static (double Upper, double Lower, bool DisableAlert) Limits(SensorPoint s, bool isSensor)
    {
        // For these points the limits pass through unchanged and alerts stay enabled, whatever
        // Push says. This test has to come before the next one: a clickSW controller with (1,0)
        // returns (1, 0, false) here, while a clickSW sensor with the same limits goes on and
        // returns (1, 0, true).
        if (s.Type is "status" or "clock" || (!isSensor && s.Type is "alarm" or "clickSW"))
            return (s.Upper, s.Lower, false);
        // Alarm sensors carry the push choice in their limits: (0,1) all, (0,0) rising only, (1,1) falling only, (1,0) none.
        if (s.Type is "alarm" or "clickSW")
            return (s.Upper, s.Lower, s.Upper == 1 && s.Lower == 0);
        // The remaining types follow Push, with 10000 or -10000 standing in for a side that is not
        // watched. Chilled water flow with OnlyLower and 100 gives (10000, 100, false). Load with
        // Close gives (10000, -10000, true), so its own 100 and 0 are dropped. Open falls to the
        // default and keeps both limits, such as 12 and 4 for the supply temperature.
        return s.Push switch
        {
            SeedPush.Close => (10000, -10000, true),
            SeedPush.OnlyUpper => (s.Upper, -10000, false),
            SeedPush.OnlyLower => (10000, s.Lower, false),
            _ => (s.Upper, s.Lower, false),
        };
    }
}
