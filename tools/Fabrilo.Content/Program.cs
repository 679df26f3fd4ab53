namespace Fabrilo.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Fabrilo.Content");
        return 0;
    }
}
