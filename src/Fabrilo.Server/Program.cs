namespace Fabrilo.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Fabrilo.Server");
        return 0;
    }
}
