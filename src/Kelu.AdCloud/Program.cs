/*
 * Reads the command line into the cloud's options, loads the test modes from the settings file,
 * then runs the cloud until Ctrl+C. The exit code is 0 after help or a normal stop, 1 when the
 * settings are invalid and 2 for an unknown option.
 */
using System.Globalization;
using Kelu.AdCloud;

// The networks' cloud on its own: `dotnet run --project src/Kelu.AdCloud -- --callback-url URL --api-key KEY`.
var options = new CloudOptions { Port = 5090, ApiKey = Environment.GetEnvironmentVariable("KELU_CLOUD_API_KEY") ?? "" };
var settings = Path.Combine(Kelu.Shared.UserDataFolder.Path, "ad-sandbox.json");
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop goes on after it: for "--port 5091", i goes from 0 to 1,
    // then 2.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value.");
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine(CloudHelp.Text(settings));
            return 0;
        case "--port":
            options.Port = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture);
            break;
        case "--callback-url":
            options.CallbackUrl = Value();
            break;
        case "--api-key":
            options.ApiKey = Value();
            break;
        case "--sandbox-settings":
            settings = Value();
            break;
        default:
            Console.Error.WriteLine("Unknown option " + args[i] + "; --help lists them.");
            return 2;
    }
}

try
{
    // Loaded after the loop, so the last --sandbox-settings counts.
    options.Modes = CloudTestModes.Load(settings);
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

options.ConfigureLogging = l => l.AddSimpleConsole(c => c.SingleLine = true);
await using var cloud = await CloudHost.StartAsync(options);
Console.WriteLine("Kelu.AdCloud listening on " + cloud.BaseUrl + (options.CallbackUrl.Length == 0 ? " (no callback URL: no callbacks are sent)" : ""));
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps Ctrl+C from ending the process at once, so the wait returns and the cloud is disposed.
    e.Cancel = true;
    stop.Cancel();
};
await cloud.WaitForShutdownAsync(stop.Token);
return 0;
