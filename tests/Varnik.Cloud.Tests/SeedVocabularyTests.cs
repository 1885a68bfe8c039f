/*
 * Holds the seeded plant against the app's language table, which is read from a CSV file next to
 * the test binaries. Listed turns a counted run of table keys into a list of types, units or
 * models. The tests compare in both directions: what is seeded must be in the table, and chosen
 * parts of the table must all be seeded.
 */
using Varnik.Cloud.Data;

namespace Varnik.Cloud.Tests;

/// <summary>The demo plant uses the type keys and units the app's language table offers, so the app's
/// editor and displays recognise every seeded field.</summary>
public sealed class SeedVocabularyTests(CloudFixture f) : IClassFixture<CloudFixture>
{
    /// <summary>
    /// Skips the heading row and maps the first column to the fourth. Rows with fewer than four
    /// columns are dropped, and the first row of a repeated key wins, where ToDictionary alone
    /// would throw.
    /// </summary>
    private static readonly Dictionary<string, string> Table = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "app-localization.csv"))
        .Skip(1).Select(l => l.Split(',')).Where(c => c.Length >= 4).GroupBy(c => c[0]).ToDictionary(g => g.Key, g => g.First()[3]);

    /// <summary>
    /// The value under countKey is a count, and the entries follow under the same key with 1, 2 and
    /// so on: a count of 2 under "SensorTypeKey" reads SensorTypeKey1 and SensorTypeKey2. A count
    /// of 0 gives an empty list; a missing key throws.
    /// </summary>
    private static List<string> Listed(string countKey) =>
        Enumerable.Range(1, int.Parse(Table[countKey])).Select(i => Table[countKey + i]).ToList();

    [Fact]
    public void Every_seeded_field_has_a_type_and_unit_of_the_app()
    {
        var plant = (PlantStore)f.Host.Services.GetService(typeof(PlantStore))!;
        var sensorTypes = Listed("SensorTypeKey");
        var controlTypes = Listed("ControlTypeKey");
        var wrong = new List<string>();
        foreach (var e in plant.ListEquipment())
        {
            foreach (var s in plant.Sensors(e.Id))
            {
                var type = s.Data.type ?? "";
                var types = s.Kind == SensorRow.SensorKind ? sensorTypes : controlTypes;
                // Null means the table has no unit count for this type, and the field fails. An
                // empty list means the type has no units, and the field's unit must then be empty.
                var units = int.TryParse(Table.GetValueOrDefault(type + "Unit"), out _) ? Listed(type + "Unit") : null;
                // An error code's unit names the model whose code texts apply, which must be the equipment's own.
                var fits = types.Contains(type) && units != null
                    && (units.Count == 0 ? s.Data.unit == "" : units.Contains(s.Data.unit ?? "\0"))
                    && (type != "errorCode" || s.Data.unit == e.Model);
                // Mismatches are gathered so that one failure names them all.
                if (!fits) wrong.Add($"{e.Id} {e.Model} {s.Data.display}: {type} [{s.Data.unit}]");
            }
        }
        Assert.Empty(wrong.Distinct());
    }

    [Fact]
    public void Every_controller_kind_and_every_temperature_and_pressure_unit_is_seeded_and_a_switch_is_read_as_a_sensor()
    {
        var plant = (PlantStore)f.Host.Services.GetService(typeof(PlantStore))!;
        var fields = plant.ListEquipment().SelectMany(e => plant.Sensors(e.Id)).ToList();
        var controllers = fields.Where(s => s.Kind == SensorRow.ControllerKind).Select(s => s.Data.type).ToHashSet();
        var units = fields.Select(s => (s.Data.type, s.Data.unit)).ToHashSet();
        // Looks from the table to the plant: a listed type or unit that no equipment uses is what
        // remains and fails the test.
        Assert.Empty(Listed("ControlTypeKey").Where(t => !controllers.Contains(t)));
        Assert.Empty(new[] { "temperature", "pressure" }.SelectMany(t => Listed(t + "Unit").Select(u => (t, u))).Where(tu => !units.Contains(tu!)));
        Assert.Contains(fields, s => s.Kind == SensorRow.SensorKind && s.Data.type == "clickSW");
    }

    [Fact]
    public void Seeded_models_are_the_model_codes_the_app_knows()
    {
        var plant = (PlantStore)f.Host.Services.GetService(typeof(PlantStore))!;
        var models = Listed("Config_DefaultModel");
        Assert.All(plant.ListEquipment(), e => Assert.Contains(e.Model, models));
    }
}
