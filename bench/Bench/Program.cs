namespace Bench;

/// <summary>Runs every figure file in turn (each a static class with a Run method). Figures, not pass/fail.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Debug.WriteToConsole = false;
        Harness.Quick = args.Contains("--quick");
        Console.WriteLine($"bench: {Environment.ProcessorCount} cpus, .NET {Environment.Version}, {Harness.Runs} runs per figure");
        CoreBench.Run();
        return 0;
    }
}
