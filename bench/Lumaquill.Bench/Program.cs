using BenchmarkDotNet.Running;

namespace Lumaquill.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Lumaquill.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
