namespace Orbisdale;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Orbisdale: the table physics is built; the window arrives with the game start-up.");
        return 0;
    }
}
