/*
 * Passes arguments and both console streams to ToolsCommandLine.Run, whose result becomes the
 * process exit code.
 */
namespace CapChain.Tools;

internal static class Program
{
    private static int Main(string[] args) => ToolsCommandLine.Run(args, Console.Out, Console.Error);
}
