/*
 * Writes small settings files into a temporary folder and runs AdSandboxSettings.Check on that
 * folder. Check has two outcomes: it returns the unknown keys, each with a suggestion, or it
 * throws InvalidDataException for a file it cannot accept, with the path in the message. The
 * theories cover the two outcomes with tables of JSON texts. One more test compares the settings
 * class with the table in the repository's README, so code and documentation have to change
 * together.
 */
namespace Kelu.AdSandbox.Tests;

/// <summary>A tester's ad-sandbox.json is checked at start-up: keys it should not hold are named with the closest known key; a broken file is refused with its path.</summary>
public sealed class AdSandboxSettingsCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a folder of its own
    /// and no file is left over from another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kelu-sandbox-check-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// An empty array means the file is accepted whole. The rows also fix what is tolerated: keys
    /// and network names in any case, comments and trailing commas. A key is named by its full path
    /// with colons, so the same slip under two networks is reported twice.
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
        // a misspelt network: its own settings would be ignored, so it is named with the network meant
        { """{ "Networks": { "admbo": { "FillRate": 0 }, "untiy": {}, "IS": {} } }""", ["Networks:admbo>Networks:admob", "Networks:untiy>Networks:unity"] },
        // a network's setting put at the top: the suggestion is where it belongs, not the nearest top-level key
        { """{ "FilRate": 0.5, "Rewarded": "Skipped" }""", ["FilRate>Default:FillRate", "Rewarded>Default:Rewarded"] },
        // nothing near: no suggestion rather than a far-fetched one
        { """{ "Colour": "red", "Default": { "Volume": 3 } }""", ["Colour>", "Default:Volume>"] },
        { """{ "Default": { "RewardAfterClose": true, "Ecpm": 20, "EcpmSpread": 0 } }""", [] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Check_NamesEachUnknownKey_WithTheClosestKnownOne(string json, string[] expected)
    {
        // The name comes from the settings class, because Check is given only the folder and finds
        // the file itself.
        File.WriteAllText(Path.Combine(folder, AdSandboxSettings.FileName), json);

        var unknown = AdSandboxSettings.Check(folder);

        // The comparison includes the order, which is that of the keys in the file. A key without
        // a suggestion ends in a bare >, as in "Colour>".
        Assert.Equal(expected, unknown.Select(u => u.Key + ">" + u.Closest));
    }

    /// <summary>
    /// The four cases are a text cut short, a root that is not an object, a word where a number
    /// belongs and a name that is not one of the choices. Unlike an unknown key, each stops the
    /// check with an exception.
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
        // Only the path is looked for, since the rest of the message differs with the kind of
        // error.
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one limit, some in Default and some under a network, so the key is named
    /// with its section. The value is printed as a plain number: 1e6 appears as 1000000.
    /// CloseAfterEnd has a message with an upper limit alone, because a negative value is allowed
    /// there.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        // the file, what the refusal names
        { """{ "Default": { "FillRate": 7 } }""", "Default:FillRate is 7: it must be from 0 to 1." },
        { """{ "Networks": { "vu": { "FillRate": -0.5 } } }""", "Networks:vu:FillRate is -0.5: it must be from 0 to 1." },
        { """{ "Networks": { "admob": { "AdSeconds": 1e6 } } }""", "Networks:admob:AdSeconds is 1000000: it must be from 0 to 600." },
        { """{ "Default": { "StartLatency": -1 } }""", "Default:StartLatency is -1: it must be from 0 to 600." },
        { """{ "Default": { "LoadLatency": 601 } }""", "Default:LoadLatency is 601: it must be from 0 to 600." },
        { """{ "Default": { "ExpirySeconds": -3 } }""", "Default:ExpirySeconds is -3: it must be from 0 to 86400." },
        { """{ "Default": { "SkipAfter": 700 } }""", "Default:SkipAfter is 700: it must be from 0 to 600." },
        { """{ "Default": { "CloseAfterEnd": 601 } }""", "Default:CloseAfterEnd is 601: it must be at most 600." },
        { """{ "Default": { "Ecpm": 5000 } }""", "Default:Ecpm is 5000: it must be from 0 to 1000." },
        { """{ "Default": { "EcpmSpread": 2 } }""", "Default:EcpmSpread is 2: it must be from 0 to 1." },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Check_RefusesANumberOutOfItsRange_NamingTheFileTheKeyAndTheRange(string json, string named)
    {
        var path = Path.Combine(folder, AdSandboxSettings.FileName);
        File.WriteAllText(path, json);

        var error = Assert.Throws<InvalidDataException>(() => AdSandboxSettings.Check(folder));
        // The whole message is compared, so a change to its wording or to a range has to be made
        // in the table above as well.
        Assert.Equal("The ad sandbox's settings file " + path + ": " + named, error.Message);
    }

    [Fact]
    public void Check_TakesEveryNumberAtTheEndsOfItsRange()
    {
        // The limits themselves are valid. Where a setting has both ends tested, Default holds one
        // and the fb network the other, as with FillRate 1 and 0 or ExpirySeconds 0 and 86400.
        // CloseAfterEnd is -1 in one and 600 in the other.
        File.WriteAllText(Path.Combine(folder, AdSandboxSettings.FileName), """
            { "Default": { "StartLatency": 0, "FillRate": 1, "LoadLatency": 600, "ExpirySeconds": 0, "Ecpm": 1000, "EcpmSpread": 0,
                           "AdSeconds": 600, "SkipAfter": 0, "CloseAfterEnd": -1 },
              "Networks": { "fb": { "FillRate": 0, "CloseAfterEnd": 600, "ExpirySeconds": 86400 } } }
            """);

        Assert.Empty(AdSandboxSettings.Check(folder));
    }

    [Fact]
    public void TheReadmeTable_ListsEveryKeyOfANetwork_WithItsRange()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // The section runs from the heading text of this file to that of server.json. If either
        // text is missing, IndexOf gives -1 and the slice throws, so renaming or reordering these
        // parts of the README fails the test.
        var section = readme[readme.IndexOf("`ad-sandbox.json` —", StringComparison.Ordinal)..];
        section = section[..section.IndexOf("`server.json` —", StringComparison.Ordinal)];
        // Properties without a public setter are left out, as a file could not set them.
        var keys = typeof(AdNetworkSettings).GetProperties().Where(p => p.SetMethod?.IsPublic == true).Select(p => p.Name).ToList();
        // A fixed count makes a new or removed setting fail here first, as a reminder to look at
        // the table and at this number.
        Assert.Equal(16, keys.Count);
        foreach (var key in keys)
        {
            Assert.Contains("| `" + key + "` |", section, StringComparison.Ordinal);
        }

        foreach (var (name, min, max, _) in AdNetworkSettings.Ranges)
        {
            // Single demands exactly one row for the name, so a duplicate row fails as a missing
            // one does.
            var row = section.Split('\n').Single(l => l.StartsWith("| `" + name + "` |", StringComparison.Ordinal));
            // The upper limit must appear in the row as the README writes numbers, with a comma
            // between thousands: 86400 is looked for as 86,400.
            Assert.Contains(max.ToString("#,0.###", System.Globalization.CultureInfo.InvariantCulture), row, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Kelu.slnx, so the depth of
    /// the build output does not matter.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kelu.slnx")))
            {
                return d.FullName;
            }
        }

        // Reached when Parent is null at the top of the drive, as when the tests run from a copy
        // outside the repository.
        throw new InvalidOperationException("The repository's root (Kelu.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The file is optional: without it the check returns an empty list and does not throw.
    /// </summary>
    [Fact]
    public void Check_AsksNothingOfAFolderWithoutTheFile() => Assert.Empty(AdSandboxSettings.Check(folder));
}
