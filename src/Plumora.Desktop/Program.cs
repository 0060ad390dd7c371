/*
 * Parses the command line, then prints the usage or version and returns 0, reports a bad option on
 * standard error and returns 2, or runs DesktopApp and returns its exit code.
 */
using Plumora.Platform;

namespace Plumora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        // Tested before the version, so help wins when both are given.
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine("Plumora " + AppVersion.Shown);
            return 0;
        }
        return new DesktopApp(options).Run();
    }
}
