using BenchmarkDotNet.Running;

namespace Redline.Bench;

public static class BenchProgram
{
    // Run all benchmarks, or pick with --filter '*FrameLoop*'.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
}
