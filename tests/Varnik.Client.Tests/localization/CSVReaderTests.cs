/*
 * Checks how CSVReader turns text into one table per language. The header names the languages
 * after the key column, and each later line gives a key with one text per language. A faulty line
 * is logged and skipped while the lines around it are kept. The tests feed small texts and read
 * the tables back, with LogCapture listening where an error is expected.
 */
using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Localization;

public class CSVReaderTests
{
    const string Header = "Key,zh-tw,zh-cn,en";

    [Theory]
    [InlineData("\"\"\"abc\"\"\"", "abc")]             // every surrounding quote goes
    [InlineData("a\"\"b", "a\"b")]                      // a doubled quote is one quote
    [InlineData("\"x, y\"", "x, y")]                    // a quoted comma stays in the field
    [InlineData("one\\ntwo", "one\ntwo")]               // backslash-n is a line break
    [InlineData("\"say \"\"hi\"\" now\"", "say \"hi\" now")]
    public void Fields_are_cleaned(string field, string expected)
    {
        var tables = new CSVReader().Read($"{Header}\nK,{field},b,c");
        Assert.Equal(expected, tables["zh-tw"]["K"]);
        // The last column shows that the field did not shift the others: splitting "x, y" at its
        // comma would put "b" here.
        Assert.Equal("c", tables["en"]["K"]);
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n\r")]
    [InlineData("\n")]
    [InlineData("\r")]
    public void Every_line_break_form_ends_one_line(string br)
    {
        // Both two-character forms must count as one break; read as two, they would put an empty
        // line after each real one.
        var tables = new CSVReader().Read($"{Header}{br}A,1,2,3{br}B,4,5,6");
        Assert.Equal(new[] { "A", "B" }, tables["en"].Keys.OrderBy(k => k));
        Assert.Equal("6", tables["en"]["B"]);
    }

    [Fact]
    public void A_trailing_line_break_logs_the_empty_line_once_per_language_and_adds_nothing()
    {
        using var log = new LogCapture();
        var tables = new CSVReader().Read($"{Header}\r\nA,1,2,3\r\n");
        Assert.Single(tables["zh-tw"]);
        Assert.Equal(new[] { "zh-tw的第2行錯誤", "zh-cn的第2行錯誤", "en的第2行錯誤" }, log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void A_short_line_is_skipped_and_the_rest_of_the_table_kept()
    {
        using var log = new LogCapture();
        // "BROKEN" has a key and one text but nothing for the later languages; "C" behind it
        // proves that reading goes on.
        var tables = new CSVReader().Read($"{Header}\nA,1,2,3\nBROKEN,only\nC,7,8,9");
        Assert.Equal(new[] { "A", "C" }, tables["zh-cn"].Keys.OrderBy(k => k));
        Assert.Contains("zh-cn的第2行錯誤", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void A_language_named_twice_fills_one_table_the_later_column_winning()
    {
        var reader = new CSVReader();
        var tables = reader.Read("Key,en,zh-tw,en\nA,first,中,second");
        Assert.Equal(2, tables.Count);
        Assert.Equal("second", tables["en"]["A"]);
        // The key list mirrors the header columns, repeats included, so it can be longer than the
        // number of tables.
        Assert.Equal(new[] { "en", "zh-tw", "en" }, reader.GetLanguageKeys());
    }

    [Fact]
    public void An_empty_text_is_logged_and_stored_as_empty()
    {
        using var log = new LogCapture();
        var tables = new CSVReader().Read($"{Header}\nA,,x,y");
        // The key exists with an empty text, which differs from a missing key, for which no entry
        // would be found.
        Assert.Equal("", tables["zh-tw"]["A"]);
        Assert.Contains("錯誤的文字", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData(Header)]
    [InlineData(Header + "\n")]
    public void Text_without_entries_gives_no_tables_beyond_the_header(string? text)
    {
        var tables = new CSVReader().Read(text);
        // Assert.All also passes when there are no tables at all, so this covers both null or
        // empty text and a header alone.
        Assert.All(tables.Values, t => Assert.Empty(t));
    }

    [Fact]
    public void A_later_line_replaces_the_text_of_the_same_key()
    {
        var tables = new CSVReader().Read($"{Header}\nA,1,2,3\nA,4,5,6");
        // The repeated key overwrites the entry; adding it to a dictionary with Add would throw.
        Assert.Equal("4", tables["zh-tw"]["A"]);
    }
}
