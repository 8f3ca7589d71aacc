using Kelu.Server.Host;

if (ServerHelp.Wanted(args))
{
    Console.Write(ServerHelp.Text());
    return 0;
}

try
{
    var app = KeluServerApp.Build(args);
    await KeluServerApp.RunAsync(app);
    return 0;
}
catch (InvalidOperationException e)
{
    // Configuration problems: say what is wrong, without a stack trace.
    Console.Error.WriteLine("kelu-server: " + e.Message);
    return 1;
}
