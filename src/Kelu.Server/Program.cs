using Kelu.Server;

var app = KeluServerApp.Build(args);
await KeluServerApp.RunAsync(app);
