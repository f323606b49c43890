namespace Wordbite.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Wordbite: the window arrives with the engine.");
        return 0;
    }
}
