/*
 * Hands the arguments to SimulatorCommandLine, whose result becomes the exit code.
 */
namespace Plumora.Simulator;

public static class Program
{
    public static Task<int> Main(string[] args) => new SimulatorCommandLine(Console.Out, Console.Error).RunAsync(args);
}
