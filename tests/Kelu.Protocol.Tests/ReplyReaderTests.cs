/*
 * Checks how ReplyReader maps a JSON object onto the fields of a reply record. Bad or missing
 * members leave the field at its default and the read still succeeds, whereas text that is not a
 * JSON object fails as a whole with no record and an error message. Callers can therefore use the
 * fields without null checks once TryRead returns true.
 */
namespace Kelu.Protocol.Tests;

public class ReplyReaderTests
{
    [Fact]
    public void TryRead_FillsFieldsByName_AndIgnoresExtraMembers()
    {
        const string json = """
            {"success":"yes","enabled":true,"frequency":3,"elapse":60,"perDay":5,"ipRating":2,"testMode":true,
             "extra":{"deep":[1,2]},
             "units":[{"app":"a1","name":"admob","banner":"b","interstitial":"i","reward":"r","rewardID":"x",
                       "enabled":true,"percent":40,"testOnly":true,"unknown":1},
                      {"name":"vu"}]}
            """;

        Assert.True(ReplyReader.TryRead<AdData>(json, out var data, out _));
        Assert.Equal("yes", data.success);
        Assert.True(data.enabled);
        Assert.Equal((3, 60, 5, 2), (data.frequency, data.elapse, data.perDay, data.ipRating));
        Assert.True(data.testMode);
        Assert.Equal(2, data.units.Count);
        var u = data.units[0];
        Assert.Equal(("a1", "admob", "b", "i", "r", "x"), (u.app, u.name, u.banner, u.interstitial, u.reward, u.rewardID));
        Assert.Equal((true, 40, true), (u.enabled, u.percent, u.testOnly));
        // The second unit has only a name, so its other fields show the defaults of a list
        // element.
        Assert.Equal(("vu", false, ""), (data.units[1].name, data.units[1].enabled, data.units[1].app));
    }

    [Fact]
    public void TryRead_KeepsDefaults_ForMissingNullOrMistypedMembers()
    {
        // Conversion goes one way: the string "4" and the fraction 1.5 do not fill integer fields,
        // but the number 7 becomes text in a string field.
        Assert.True(ReplyReader.TryRead<AdMgrSSVResult>("""{"frequency":"4","elapse":null,"perDay":1.5,"message":7}""",
            out var r, out _));

        Assert.Equal("", r.success);
        // A reply without the success member must not pass for an accepted one.
        Assert.NotEqual("yes", r.success);
        Assert.Equal((0, 0, 0), (r.frequency, r.elapse, r.perDay));
        Assert.Equal("7", r.message);
        Assert.True(ReplyReader.TryRead<AdData>("{}", out var empty, out _));
        Assert.Empty(empty.units);
    }

    [Fact]
    public void TryRead_ReadsANumericCallIdAsItsText()
    {
        Assert.True(ReplyReader.TryRead<AdMgrCallResult>("""{"success":"yes","callid":77}""", out var r, out _));

        Assert.Equal("77", r.callid);
    }

    /// <summary>
    /// The first four texts are valid JSON and fail only because the root is not an object; the
    /// others do not parse.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"yes\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"success\":")]
    public void TryRead_Fails_WhenTheReplyIsNotAJsonObject(string text)
    {
        Assert.False(ReplyReader.TryRead<LoadData>(text, out var record, out var error));
        Assert.Null(record);
        Assert.NotEmpty(error);
    }
}
