/*
 * Covers reports when no font with Chinese characters can be found. The fixture rules out both
 * font sources, and one test fetches a PDF from that service and checks which font drew it. The
 * other two call the font choice and the label text class directly, the latter being told by a
 * function which characters can be drawn.
 */
using System.Net;
using PdfSharp.Pdf.IO;
using Varnik.Cloud.Reports;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

/// <summary>A service whose machine has no usable font file: neither a configured one nor a system one.</summary>
public sealed class NoFontCloudFixture : CloudFixture
{
    protected override void Configure(CloudOptions options)
    {
        // Both settings are needed: a font from either source would be used before the built-in
        // one.
        options.ReportFontPath = Path.Combine(DataDir, "no-such-font.ttf");
        options.ReportSystemFonts = false;
    }
}

/// <summary>Reports on a machine without a Chinese font: drawn with the built-in Latin font, never refused.</summary>
public sealed class ReportFontFallbackTests(NoFontCloudFixture f) : IClassFixture<NoFontCloudFixture>
{
    [Fact]
    public async Task A_report_is_still_a_real_pdf_drawn_with_the_built_in_font()
    {
        using var c = await f.As("demo");
        var sensor = (await c.GetJson<EquipmentDisplayData>("v3/equipment/E2001?use=display&")).sensors[0].id;
        // Yesterday's UTC date at midnight +08:00 is 16:00 UTC the day before, so the day has
        // ended by now. Escaping keeps the plus sign from being read as a space.
        var day = Uri.EscapeDataString(DateTimeOffset.UtcNow.AddDays(-1).ToString("yyyy-MM-dd") + "T00:00:00+08:00");
        using var r = await c.GetAsync($"v1/sensor/{sensor}/report?interval=day&time={day}&download=pdf&");

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var bytes = await r.Content.ReadAsByteArrayAsync();
        Assert.Equal("%PDF-"u8.ToArray(), bytes[..5]);
        // The signature alone proves little; opening the bytes with a PDF reader shows that the
        // document is whole.
        using var doc = PdfReader.Open(new MemoryStream(bytes), PdfDocumentOpenMode.Import);
        Assert.True(doc.PageCount >= 1);
        // The PDF looks valid with any font, so the source is read from the service to prove the
        // fallback was taken.
        var report = (SensorReport)f.Host.Services.GetService(typeof(SensorReport))!;
        Assert.Equal(ReportFonts.BuiltIn, report.Font.Source);
    }

    [Fact]
    public void The_built_in_font_draws_latin_but_not_chinese_so_labels_go_english_and_names_mark_what_is_missing()
    {
        var face = ReportFonts.Choose("", searchSystem: false);
        Assert.True(face.Coverage.Covers('A') && face.Coverage.Covers('7'));
        Assert.False(face.Coverage.Covers('設'));

        var text = new ReportText(face.Coverage.Covers);
        Assert.False(text.Chinese);
        Assert.Equal("Equipment", text.Label("設備", "Equipment"));
        Assert.Equal("Chiller CH-1", text.Value("Chiller CH-1"));
        Assert.False(text.Replaced);
        // Each character the font lacks becomes one question mark, so two give "??" and the rest
        // stays. Replaced turns true only now, which is why it is checked before and after.
        Assert.Equal("?? CH-1", text.Value("冰機 CH-1"));
        Assert.True(text.Replaced);
    }

    [Fact]
    public void A_font_with_chinese_keeps_both_halves_of_a_label()
    {
        // Claiming that every character is covered gives the Chinese case without needing such a
        // font on the machine.
        var text = new ReportText(_ => true);
        Assert.True(text.Chinese);
        Assert.Equal("設備 Equipment", text.Label("設備", "Equipment"));
        Assert.Equal("冰機 CH-1", text.Value("冰機 CH-1"));
    }
}
