namespace Varnik.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Varnik: the window is being built.");
        return 0;
    }
}
