namespace Formrunner;

public static class Program
{
    public static int Main(string[] args)
        => Host.HostCommands.Handles(args) ? Host.HostCommands.Run(args) : Cli.Run(args);
}
