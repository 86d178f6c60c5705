namespace Pourway.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Pourway");
        return 0;
    }
}
