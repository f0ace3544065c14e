namespace Pellix.Tumblex.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Tumblex.Tools <command> ...");
        return 2;
    }
}
