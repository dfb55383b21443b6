namespace Tavro.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tavro desktop player: not wired yet.");
        return 0;
    }
}
