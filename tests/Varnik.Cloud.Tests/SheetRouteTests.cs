/*
 * Fetches sheets as CSV over HTTP and checks their lines. One test reads the cells of a template
 * by position, and the other counts the lines of sheets that are faulty, bare or empty.
 */
using System.Net;

namespace Varnik.Cloud.Tests;

/// <summary>The stand-in's online spreadsheet: template sheets with their folder column, and the faulty fixture sheets.</summary>
public sealed class SheetRouteTests(CloudFixture f) : IClassFixture<CloudFixture>
{
    static string Sheet(string name) => "sheets/varnik-templates/gviz/tq?tqx=out:csv&sheet=" + Uri.EscapeDataString(name);

    [Fact]
    public async Task A_template_sheet_names_the_folder_of_each_field_as_the_demo_plant_groups_it()
    {
        using var c = f.Client();
        // Drops the header, strips the quotes and splits at commas. This holds as long as no cell
        // contains a comma, which would shift the later positions.
        var lines = (await c.GetStringAsync(Sheet("T001"))).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Skip(1).Select(l => l.Replace("\"", "").Split(',')).ToList();
        // Cell 13 tells sensor from control, and cell 12 is the folder.
        var supply = lines.First(cells => cells[13] == "sensor");
        Assert.Equal(("1", "30", "溫度 Temperature"), (supply[1], supply[2], supply[12]));
        var firstControl = lines.First(cells => cells[13] == "control");
        Assert.Equal("運轉 Operation", firstControl[12]);
        Assert.All(lines, cells => Assert.NotEqual("", cells[12]));
    }

    /// <summary>
    /// The header counts as a line and blank lines do not, so an empty sheet gives 0.
    /// </summary>
    [Theory]
    [InlineData("faulty-lines", 5)]
    [InlineData("header-only", 1)]
    [InlineData("empty", 0)]
    public async Task Fixture_sheets_answer_200_with_their_lines(string sheet, int lines)
    {
        using var c = f.Client();
        var answer = await c.GetAsync(Sheet(sheet));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.Equal(lines, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
