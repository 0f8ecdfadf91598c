namespace Chainmarch.Desktop;

public static class Program
{
    public static int Main(string[] args) => HostLauncher.Run(args);
}
