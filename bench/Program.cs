using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--probe-allocations")
{
    Bench.AllocProbe.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 20000,
        args.Length > 2 && int.TryParse(args[2], out int w) ? w : 3000);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
