using BenchmarkDotNet.Running;
using Kelu.Bench;

// "load ..." runs the server load generator; anything else goes to BenchmarkDotNet
// (for example: --filter *RequestCodec*).
if (args.Length > 0 && args[0] == "load")
    return await LoadGenerator.RunAsync(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(LoadGenerator).Assembly).Run(args);
return 0;
