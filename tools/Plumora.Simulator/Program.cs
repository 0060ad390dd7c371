namespace Plumora.Simulator;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        SimulatorOptions options;
        try
        {
            options = SimulatorOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(SimulatorOptions.Usage);
            return 2;
        }
        var result = await Simulation.RunAsync(options, Console.Out);
        return result.Exact ? 0 : 1;
    }
}
