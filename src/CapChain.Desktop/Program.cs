/*
 * Runs the start-up steps in order, each able to end the process with its own exit code, until the
 * host takes over and its result becomes the exit code.
 */
using CapChain.Engine.Services;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Host;

namespace CapChain.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Comes first because the writers passed on below are read from Console after this call
        // may have replaced them.
        WindowsConsole.AttachToTerminal();
        // Null means carry on with the options; any number, even 0, ends the run here.
        if (DesktopCommandLine.TryParse(args, Console.Out, Console.Error, out var options) is { } exitCode) return exitCode;

        string dataDirectory;
        try
        {
            dataDirectory = DataDirectoryPath.Resolve(options, Environment.GetEnvironmentVariable, DataDirectoryPath.CurrentOs);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return DesktopCommandLine.UsageError;
        }

        // A directory given in the options is used as it stands, with nothing moved into it.
        if (options.DataDirectory is null)
        {
            FormerSavePlace.MoveOnce(DataDirectoryPath.FormerPlace(Environment.GetEnvironmentVariable, DataDirectoryPath.CurrentOs),
                dataDirectory, new ConsoleLog());
        }
        return DesktopHost.Run(options, DesktopCommandLine.DefaultContentDirectory, dataDirectory, Console.Out, Console.Error);
    }
}
