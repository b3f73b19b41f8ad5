/*
 * Feeds JSON text to AdvertSettings.Parse and checks the resulting values, the defaults for fields
 * left out, and the refusals. Bad input of whatever kind is expected as an InvalidDataException
 * whose message starts with the file name handed to Parse. Load is tried only on a path that does
 * not exist.
 */
using Rollway.Platform.Adverts;

namespace Rollway.Platform.Tests.Adverts;

public class AdvertSettingsTests
{
    [Fact]
    public void Parse_ReadsEveryField_AndPicksTheTargetStoresId()
    {
        var settings = AdvertSettings.Parse(
            """
            // comments and trailing commas are allowed
            { "playStoreGameId": "111", "appStoreGameId": "222", "targetPlayStore": true, "testMode": true,
              "placements": ["video", "rewardedVideo", "banner"], "readySeconds": 0, "showSeconds": 2.5, }
            """,
            "adverts.json");

        Assert.Equal("111", settings.GameId);
        Assert.True(settings.TestMode);
        Assert.Equal(["video", "rewardedVideo", "banner"], settings.Placements);
        // Zero is allowed for the wait, while the theory below refuses -1 for it and refuses 0 for
        // the show time.
        Assert.Equal(0f, settings.ReadySeconds);
        Assert.Equal(2.5f, settings.ShowSeconds);
        // The copy changes the flag alone, yet GameId moves from "111" to "222", so it has to be
        // worked out from the flag when read and not stored at parse time.
        Assert.Equal("222", (settings with { TargetPlayStore = false }).GameId);
    }

    [Fact]
    public void Parse_Defaults_TestModeOffAndTheTwoPlacements()
    {
        var settings = AdvertSettings.Parse("""{ "playStoreGameId": "1", "appStoreGameId": "2" }""", "adverts.json");
        Assert.False(settings.TestMode);
        Assert.False(settings.TargetPlayStore);
        Assert.Equal(["video", "rewardedVideo"], settings.Placements);
    }

    /// <summary>
    /// Each row breaks one rule and gives a word the message must contain. "testmode" shows that
    /// names are matched by case and that unknown ones are refused; the number 1 as an id fails
    /// because text is wanted, and is reported by its line.
    /// </summary>
    [Theory]
    [InlineData("""{ "appStoreGameId": "2" }""", "playStoreGameId")]
    [InlineData("""{ "playStoreGameId": "1", "appStoreGameId": "2x" }""", "appStoreGameId")]
    [InlineData("""{ "playStoreGameId": "1", "appStoreGameId": "2", "placements": [] }""", "placements")]
    [InlineData("""{ "playStoreGameId": "1", "appStoreGameId": "2", "placements": ["video", "video"] }""", "twice")]
    [InlineData("""{ "playStoreGameId": "1", "appStoreGameId": "2", "showSeconds": 0 }""", "showSeconds")]
    [InlineData("""{ "playStoreGameId": "1", "appStoreGameId": "2", "readySeconds": -1 }""", "readySeconds")]
    [InlineData("""{ "playStoreGameId": "1", "appStoreGameId": "2", "testmode": true }""", "testmode")]
    [InlineData("""{ "playStoreGameId": 1, "appStoreGameId": "2" }""", "line 1")]
    [InlineData("null", "empty")]
    public void Parse_RejectsBadConfiguration_NamingFileAndField(string json, string mention)
    {
        var e = Assert.Throws<InvalidDataException>(() => AdvertSettings.Parse(json, "adverts.json"));
        Assert.StartsWith("adverts.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(mention, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_OfAMissingFile_IsAClearError()
    {
        // The new GUID makes a folder name that does not exist, so the folder is missing as well
        // as the file.
        string path = Path.Combine(Path.GetTempPath(), "rollway-no-such-" + Guid.NewGuid().ToString("N"), AdvertSettings.FileName);
        var e = Assert.Throws<InvalidDataException>(() => AdvertSettings.Load(path));
        Assert.Contains("cannot read the advert configuration", e.Message, StringComparison.Ordinal);
    }
}
