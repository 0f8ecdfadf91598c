namespace Chainmarch.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Chainmarch host is being built");
        return 0;
    }
}
