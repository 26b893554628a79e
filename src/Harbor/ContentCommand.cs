namespace Harbor;

/// <summary>harbor content build SRC OUT.</summary>
public static class ContentCommand
{
    public static int Build(string src, string outDir, HarborSettings settings)
    {
        Console.Error.WriteLine("content build is not available in this build");
        return 2;
    }
}
