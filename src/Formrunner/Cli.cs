namespace Formrunner;

/// <summary>The command line of the formrunner program.</summary>
public static class Cli
{
    public static int Run(string[] args)
    {
        Console.WriteLine("formrunner");
        return 0;
    }
}
