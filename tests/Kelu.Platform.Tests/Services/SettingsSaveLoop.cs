using System.Globalization;
using System.Runtime.CompilerServices;
using Kelu.Platform.Store;

namespace Kelu.Platform.Tests.Services;

/// <summary>
/// A child-process mode of the test assembly: started as
/// <c>dotnet Kelu.Platform.Tests.dll --settings-save-loop FOLDER</c>, it saves a store in FOLDER over and
/// over, each time with a new round number in every value, and prints each round number after
/// its save has returned, until it is killed.
/// </summary>
internal static class SettingsSaveLoop
{
    public const string Argument = "--settings-save-loop";
    public const int Keys = 40;

    /// <summary>A value large enough that writing the file takes a noticeable moment.</summary>
    public static string Payload(int round) => round.ToString(CultureInfo.InvariantCulture) + ":" + new string('k', 20_000);

#pragma warning disable CA2255 // Runs before the test runner's entry point, only when asked for.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, Argument);
        if (at < 0 || at + 1 >= args.Length)
        {
            return;
        }
        var store = new SettingsStore(args[at + 1]);
        for (var round = store.GetInt("round") + 1; ; round++)
        {
            store.SetInt("round", round);
            for (var k = 0; k < Keys; k++)
            {
                store.SetInt("i" + k, round);
                store.SetFloat("f" + k, round + 0.5f);
                store.SetString("s" + k, Payload(round));
            }
            if (!store.Save())
            {
                Environment.Exit(2);
            }
            Console.Out.WriteLine(round.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
