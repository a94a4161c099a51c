using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--probe-allocations")
{
    Bench.AllocProbe.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 20000,
        args.Length > 2 && int.TryParse(args[2], out int w) ? w : 3000);
    return;
}
if (args.Length > 0 && args[0] == "--run-frames")
{
    // The busy shop stepped with nothing measuring it, for a profiler attached from outside (perf).
    var shop = new Bench.BusyShopBench();
    shop.Setup();
    int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 20000;
    var clock = System.Diagnostics.Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) shop.Frame();
    Console.WriteLine($"{clock.Elapsed.TotalMilliseconds * 1000.0 / frames:0.0} us a frame over {frames} frames");
    return;
}
if (args.Length > 0 && args[0] == "--walker-casts")
{
    int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out int v) ? v : fallback;
    Bench.WalkerCastBench.RunLoop(Arg(1, 200), Arg(2, 200), Arg(3, 5), Arg(4, 15));
    return;
}
if (args.Length > 0 && args[0] == "--crowd-step")
{
    int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out int v) ? v : fallback;
    Bench.CrowdStepBench.RunLoop(Arg(1, 200), Arg(2, 20));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
