namespace Harbor;

/// <summary>Starts the engine with the chosen backend and runs frames until a normal quit.</summary>
public static class HostRunner
{
    public static int Run(HarborSettings settings, string dataDir)
    {
        Console.Error.WriteLine("harbor: the engine loop is not wired yet.");
        return 0;
    }
}
