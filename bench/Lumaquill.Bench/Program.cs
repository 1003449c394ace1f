using BenchmarkDotNet.Running;

namespace Lumaquill.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Lumaquill.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Lumaquill.Bench -- marker-report [frames per condition] [repeats per frame]
    // dotnet run -c Release --project bench/Lumaquill.Bench -- frame-source-report [engine seconds]
    // dotnet run -c Release --project bench/Lumaquill.Bench -- pumpkin-analysis-report [runs per condition]
    // dotnet run -c Release --project bench/Lumaquill.Bench -- marker-flow-report [runs]  (each run: a still head, then a swaying one)
    // dotnet run -c Release --project bench/Lumaquill.Bench -- pumpkin-sweep-report [pace m/s ...]
    // dotnet run -c Release --project bench/Lumaquill.Bench -- download-report [rounds] [100callers|200x1MB|one]
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "marker-report")
        {
            MarkerDetectionReport.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "frame-source-report")
        {
            MarkerFrameSourceReport.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "marker-flow-report")
        {
            MarkerFlowReport.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "pumpkin-analysis-report")
        {
            PumpkinAnalysisReport.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "pumpkin-sweep-report")
        {
            PumpkinSweepReport.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "download-report")
        {
            DownloadReport.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
