using BenchmarkDotNet.Running;

// The number at args[i], or the fallback when it is missing or not a number.
int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out int v) ? v : fallback;

if (args.Length > 0 && args[0] == "--probe-allocations")
{
    Bench.AllocProbe.Run(Arg(1, 20000), Arg(2, 3000));
    return;
}
if (args.Length > 0 && args[0] == "--run-frames")
{
    // The busy shop stepped with nothing measuring it, for a profiler attached from outside (perf).
    var shop = new Bench.BusyShopBench();
    shop.Setup();
    int frames = Arg(1, 20000);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) shop.Frame();
    Console.WriteLine($"{clock.Elapsed.TotalMilliseconds * 1000.0 / frames:0.0} us a frame over {frames} frames");
    return;
}
if (args.Length > 0 && args[0] == "--walker-casts")
{
    Bench.WalkerCastBench.RunLoop(Arg(1, 200), Arg(2, 200), Arg(3, 5), Arg(4, 15));
    return;
}
if (args.Length > 0 && args[0] == "--crowd-step")
{
    Bench.CrowdStepBench.RunLoop(Arg(1, 200), Arg(2, 20));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
