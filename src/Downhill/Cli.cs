namespace Downhill.App;

/// <summary>The command line (being built).</summary>
public static class Cli
{
    public static int Run(string[] args)
    {
        Console.WriteLine("downhill");
        return 0;
    }
}
