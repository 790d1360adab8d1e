namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Duck game: the window host is not built yet.");
        return 0;
    }
}
