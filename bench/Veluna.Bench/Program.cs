using BenchmarkDotNet.Running;

namespace Veluna.Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Veluna.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
