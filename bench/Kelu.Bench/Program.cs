using BenchmarkDotNet.Running;
using Kelu.Bench;

// "load ..." runs the server load generator; "console-scale ..." times the operator's console on a seeded
// database of a million devices; "soak ..." a long steady run of a server process, sampling its
// memory; "frames [SECONDS] [--beside auxiliary]" runs the engine frame benchmark's scene in a plain loop (for
// a profiler such as perf, with DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0) and prints the time per
// frame; "draw [SCREEN] [FRAMES]" opens the game window and
// prints the drawing cost per frame (needs a display, e.g. under xvfb-run); anything else goes to
// BenchmarkDotNet (for example: --filter *RequestCodec*).
if (args.Length > 0 && args[0] == "load")
{
    return await LoadGenerator.RunAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "soak")
{
    return await ServerSoak.RunAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "console-scale")
{
    return await ConsoleScale.RunAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "frames")
{
    return EngineFrameBenchmarks.RunLoop(args[1..]);
}

if (args.Length > 0 && args[0] == "draw")
{
    return Kelu.Program.Main(["--screen", args.Length > 1 ? args[1] : "Demo", "--bench-draw", args.Length > 2 ? args[2] : "600"]);
}

BenchmarkSwitcher.FromAssembly(typeof(LoadGenerator).Assembly).Run(args);
return 0;
