using System.Text.Json.Nodes;

namespace Varnik.Desktop.UiDriver;

/// <summary>
/// Checks a driver command's fields before it runs, so that a script's mistake (a fraction where pixels go, a
/// text where a number goes, a field left out) is answered with what is wrong instead of failing half-way
/// through a click. The commands read their fields as these checks read them.
/// </summary>
public static class UiDriverArguments
{
    enum Kind { Whole, Number, Text, Flag }

    sealed record Field(string Name, Kind Kind, bool Required = false, double Min = double.MinValue, double Max = double.MaxValue);

    // Pixels and counts are whole numbers; a drag or a frame count is bounded so that one command cannot hold the
    // driver for hours.
    static readonly Field X = new("x", Kind.Whole), Y = new("y", Kind.Whole);
    static readonly Field Id = new("id", Kind.Text), PathField = new("path", Kind.Text);

    static readonly Dictionary<string, Field[]> Commands = new()
    {
        ["tree"] = [],
        ["stats"] = [],
        ["quit"] = [],
        ["click"] = [Id, PathField, X, Y],
        ["drag"] = [X with { Required = true }, Y with { Required = true }, new("dx", Kind.Whole), new("dy", Kind.Whole), new("steps", Kind.Whole, Max: 10_000)],
        ["wheel"] = [X with { Required = true }, Y with { Required = true }, new("delta", Kind.Number, Min: -1e6, Max: 1e6)],
        ["move"] = [X with { Required = true }, Y with { Required = true }],
        ["type"] = [Id, PathField, new("text", Kind.Text), new("replace", Kind.Flag)],
        ["fault"] = [Id, PathField],
        ["key"] = [new("key", Kind.Text, Required: true), new("shift", Kind.Flag)],
        ["screenshot"] = [new("path", Kind.Text, Required: true), new("shown", Kind.Flag)],
        ["wait"] = [Id, new("text", Kind.Text), new("timeout", Kind.Number, Min: 0, Max: 3600)],
        ["frames"] = [new("n", Kind.Whole)],
    };

    /// <summary>What is wrong with the command, or null when it may run.</summary>
    public static string? Problem(JsonObject command)
    {
        if (command["cmd"] is not JsonValue cmdValue || !cmdValue.TryGetValue<string>(out var cmd))
            return "a command names what to do in \"cmd\", as a text";
        if (!Commands.TryGetValue(cmd, out var fields)) return $"unknown command \"{cmd}\"";
        foreach (var field in fields)
        {
            var node = command[field.Name];
            if (node == null)
            {
                if (field.Required) return $"{cmd} needs \"{field.Name}\"";
                continue;
            }
            if (Check(node, field) is { } wrong) return $"{cmd}: \"{field.Name}\" {wrong}";
        }
        if (cmd == "click" && (command["x"] == null) != (command["y"] == null)) return "click needs both \"x\" and \"y\"";
        if (cmd == "click" && command["x"] == null && command["id"] == null && command["path"] == null)
            return "click needs an \"id\", a \"path\" or \"x\" and \"y\"";
        return null;
    }

    static string? Check(JsonNode node, Field field)
    {
        if (node is not JsonValue value) return "must be a single value, not " + (node is JsonArray ? "a list" : "an object");
        switch (field.Kind)
        {
            case Kind.Text:
                return value.TryGetValue<string>(out _) ? null : "must be a text";
            case Kind.Flag:
                return value.TryGetValue<bool>(out _) ? null : "must be true or false";
            case Kind.Whole:
                if (!value.TryGetValue<int>(out int whole))
                    return value.TryGetValue<double>(out _) ? "must be a whole number" : "must be a number";
                return whole < field.Min || whole > field.Max ? $"must be at most {field.Max}" : null;
            default:
                if (!value.TryGetValue<double>(out double number) || !double.IsFinite(number)) return "must be a number";
                return number < field.Min || number > field.Max ? $"must be from {field.Min} to {field.Max}" : null;
        }
    }
}
