using BenchmarkDotNet.Running;

namespace Veluna.Bench;

public static class Program
{
    // One class with the short job (see the README for how long each takes):
    // dotnet run -c Release --project bench/Veluna.Bench -- --filter '*CatalogParseBenchmark*' --job short
    // The plain drawing reference for the world's frame (bench/render-reference.sh runs it beside the program):
    // dotnet bench/Veluna.Bench/bin/Release/net10.0/Veluna.Bench.dll render-reference --shadows --frame-log FILE
    // Two screenshots of one frame compared pixel by pixel:
    // dotnet bench/Veluna.Bench/bin/Release/net10.0/Veluna.Bench.dll shot-diff BEFORE.png AFTER.png [SHEET.png [X Y W H]...]
    public static void Main(string[] args)
    {
        if (args is [Rendering.RenderReference.Mode, ..])
        {
            Environment.Exit(Rendering.RenderReference.Run(args[1..]));
            return;
        }
        if (args is [Rendering.ShotDiff.Mode, ..])
        {
            Environment.Exit(Rendering.ShotDiff.Run(args[1..]));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
