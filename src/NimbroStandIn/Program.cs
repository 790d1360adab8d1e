namespace NimbroStandIn;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Backend stand-in: not built yet.");
        return 0;
    }
}
