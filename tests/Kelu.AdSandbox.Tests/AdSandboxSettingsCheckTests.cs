/*
 * Writes JSON into a temporary folder under AdSandboxSettings.FileName, runs
 * AdSandboxSettings.Check on that folder and compares what it returns or throws. xUnit makes a new
 * instance of the class for each test case, so every case starts with an empty folder of its own,
 * which Dispose then deletes with its contents. The cases cover files with known and unknown keys,
 * files that are refused, and a folder that holds no file.
 */
namespace Kelu.AdSandbox.Tests;

/// <summary>A tester's ad-sandbox.json is checked at start-up: keys it should not hold are named with the closest known key; a broken file is refused with its path.</summary>
public sealed class AdSandboxSettingsCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kelu-sandbox-check-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// An unknown section is named once and nothing below it is: "Netwroks" is listed, its FillRate
    /// is not. The second row passes because case is ignored, and the last one only if comments and
    /// trailing commas are accepted.
    /// </summary>
    public static TheoryData<string, string[]> Files => new()
    {
        // the file, each unknown key with its closest known one ("key>closest")
        { """{ "Seed": 2, "Default": { "FillRate": 0.5 }, "Networks": { "admob": { "Rewarded": "Skipped" } } }""", [] },
        { """{ "seed": 2, "default": { "fillrate": 0.5, "SHOWFAILS": true } }""", [] },
        { """{ "Default": { "FilRate": 0 } }""", ["Default:FilRate>Default:FillRate"] },
        { """{ "Netwroks": { "admob": { "FillRate": 0 } } }""", ["Netwroks>Networks"] },
        { """{ "Networks": { "vu": { "ShowFail": true, "AdSecond": 3 }, "fb": { "ShowFail": false } } }""",
            ["Networks:vu:ShowFail>Networks:vu:ShowFails", "Networks:vu:AdSecond>Networks:vu:AdSeconds", "Networks:fb:ShowFail>Networks:fb:ShowFails"] },
        { """{ "Sede": 4, /* a comment */ "Default": { "StartLatncy": 1, }, }""", ["Sede>Seed", "Default:StartLatncy>Default:StartLatency"] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Check_NamesEachUnknownKey_WithTheClosestKnownOne(string json, string[] expected)
    {
        File.WriteAllText(Path.Combine(folder, AdSandboxSettings.FileName), json);

        var unknown = AdSandboxSettings.Check(folder);

        Assert.Equal(expected, unknown.Select(u => u.Key + ">" + u.Closest));
    }

    /// <summary>
    /// In order: JSON cut off early, an array as the root, text where a number belongs, and a word
    /// that is no rewarded outcome.
    /// </summary>
    [Theory]
    [InlineData("{ \"Seed\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Default\": { \"FillRate\": \"most\" } }")]
    [InlineData("{ \"Default\": { \"Rewarded\": \"Maybe\" } }")]
    public void Check_RefusesAFileThatIsNotTheSettings_NamingIt(string json)
    {
        var path = Path.Combine(folder, AdSandboxSettings.FileName);
        File.WriteAllText(path, json);

        var error = Assert.Throws<InvalidDataException>(() => AdSandboxSettings.Check(folder));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_AsksNothingOfAFolderWithoutTheFile() => Assert.Empty(AdSandboxSettings.Check(folder));
}
