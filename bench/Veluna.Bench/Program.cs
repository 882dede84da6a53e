using BenchmarkDotNet.Running;

namespace Veluna.Bench;

public static class Program
{
    // One class with the short job (see the README for how long each takes):
    // dotnet run -c Release --project bench/Veluna.Bench -- --filter '*CatalogParseBenchmark*' --job short
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
