namespace Harbor;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("harbor: the host is being assembled; nothing to run yet.");
        return 0;
    }
}
