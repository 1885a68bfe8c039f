/*
 * Pins what AssetFiles will read: by default the tables packaged with the app, and null, not an
 * exception, for a name that is missing or leads out of its folder.
 */
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.Platform;

public class AssetFilesTests
{
    [Fact]
    public void The_packaged_tables_are_in_the_app_folder()
    {
        var assets = new AssetFiles();
        Assert.StartsWith("Key,zh-tw,zh-cn,en", assets.ReadText("staticLocalization.csv"));
        Assert.NotNull(assets.ReadText("localization.csv"));
        Assert.Null(assets.ReadText("no-such-file.csv"));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("sub/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Names_leading_outside_the_asset_folder_are_refused(string name)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("Assets"));
        // The file really exists beside Assets, so null for "../secret.txt" shows a refusal and
        // not merely a missing file.
        File.WriteAllText(dir.File("secret.txt"), "x");
        var assets = new AssetFiles(dir.File("Assets"));
        Assert.Null(assets.ReadText(name));
        Assert.Null(assets.ReadBytes(name));
    }
}
