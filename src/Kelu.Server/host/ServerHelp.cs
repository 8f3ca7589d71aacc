/*
 * Decides whether a command line asks for help and builds the text to answer with; printing it and
 * ending the program are left to the caller. The text joins hand-written blocks with two lists
 * generated from SettingCatalog.General and SettingBounds.Describe, so those rows follow the
 * catalogue and the bounds while the blocks must be edited by hand. Defaults in the generated rows
 * come from newly created option objects. No state is kept between calls.
 */
using System.Text;
using Kelu.Server.Config;

namespace Kelu.Server.Host;

/// <summary>The standalone server's --help: how it is started, its settings with their defaults and ranges, and the environment it reads.</summary>
public static class ServerHelp
{
    /// <summary>True when the command line asks for the help (--help, -h or -?), wherever it stands.</summary>
    public static bool Wanted(IEnumerable<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Whole arguments are compared, case included: "--HELP" or "--help=true" does not count,
        // while "-h" counts even where it stands as another option's value. An empty command line
        // gives false.
        return args.Any(a => a is "--help" or "-h" or "-?");
    }

    /// <summary>The help text.</summary>
    public static string Text()
    {
        var text = new StringBuilder();
        // The defaults and limits in this block are literals, such as port 5080 or the token's 16
        // characters, so a change to the real ones must be repeated here.
        text.AppendLine("""
            Kelu game server: admits the game, hands out its ad configuration, verifies rewarded views, and
            serves the operator's console at /ops.

            Usage: Kelu.Server [--urls URL] [--KEY VALUE]...
                   Kelu.Server --help

            Each setting is read from appsettings.json beside the program, then from the environment variable
            KELU_ and its key with ":" written "__" (Ads:PerDay is KELU_ADS__PERDAY), then from the command line
            (--Ads:PerDay 3); a later one wins. A setting out of its range stops start-up with a line naming it.

            Where it listens and keeps its records:
              --urls, Urls             addresses to listen on (default http://127.0.0.1:5080); plain HTTP only on the
                                       loopback, HTTPS through Kestrel's certificate settings (Kestrel:Endpoints)
              Secret, Key, Iv          the application secret (13 letters and digits) and the AES key and initialisation
                                       vector (16 bytes, Base64 or 32 hexadecimal digits) the game is built with; none
                                       of the three: the per-install ones of the data folder (server-keys.json)
              DataFolder               folder of the per-install keys and the SQLite file (default $XDG_DATA_HOME/kelu,
                                       else ~/.local/share/kelu)
              Store:Sqlite             path of the SQLite file (default kelu-server.db in the data folder)
              Store:Postgres           a PostgreSQL connection string: records in PostgreSQL, shared by any number of
                                       server processes
              Server:KnownProxies      addresses or networks (127.0.0.1, 10.0.0.0/8) of the proxies in front, whose
                                       X-Forwarded-For and X-Forwarded-Proto are believed (default: none)
              Ops:Token                the operator token that turns the console on (at least 16 characters)
              App                      the application code the game sends (default Kelu)
              Admission:UpdateText, Admission:RefusedText   texts for a client that must update, or is not recognised
              Ads:TestMode, Ads:IpRating                    passed to the game's ad manager
              Ads:Units:N:Name, :Enabled, :App, :Banner, :Interstitial, :Reward, :RewardId, :Percent, :TestOnly
                                       the ad networks in rotation order (default: all seven, sandbox identifiers)

            Settings the console also changes while the server runs (the file gives their starting values):
            """);
        // New objects that no configuration has been bound to, so the rows show built-in defaults
        // even where a file or the environment sets other values.
        var admission = new AdmissionOptions();
        var ads = new AdsOptions();
        // Networks rows are left out because the switch below has no arm for them: they would fall
        // to the last one and be described by a length in characters.
        foreach (var row in SettingCatalog.General.Where(r => r.Kind != SettingKind.Networks))
        {
            var range = row.Kind switch
            {
                SettingKind.Flag => "true or false",
                SettingKind.Number => $"{row.Min} to {row.Max}",
                _ => $"at most {row.Max} characters",
            };
            var value = row.Read(admission, ads);
            // An empty default is spelled out as "empty", otherwise the row would end in a bare
            // "default".
            Line(text, row.FileKey, row.Label + ", " + range + ", default " + (value.Length == 0 ? "empty" : value));
        }

        text.AppendLine().AppendLine("Further limits:");
        var defaults = new ServerOptions();
        foreach (var (key, range, value) in SettingBounds.Describe(defaults))
        {
            Line(text, key, range + ", default " + value);
        }

        text.AppendLine().AppendLine("""
            Environment: KELU_* as above (KELU_SECRET, KELU_KEY, KELU_IV, KELU_STORE__POSTGRES, KELU_OPS__TOKEN,
            KELU_SERVER__KNOWNPROXIES, ...); XDG_DATA_HOME for the data folder; ASPNETCORE_ENVIRONMENT selects an
            appsettings.NAME.json beside appsettings.json.

            SIGTERM, Ctrl+C and SIGHUP stop the server cleanly. Exit code 0 after a stop, 1 when it cannot start.
            """);
        return text.ToString();
    }

    /// <summary>
    /// The key is padded to 30 characters, so descriptions line up after 33: "Ads:PerDay" (10) gets
    /// 20 blanks and the separator. A longer key is not cut; the separate blank still parts it from
    /// its description, which starts further right.
    /// </summary>
    private static void Line(StringBuilder text, string key, string what) =>
        text.Append("  ").Append(key.PadRight(30)).Append(' ').AppendLine(what);
}
