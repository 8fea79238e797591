namespace Zephra.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Zephra game server");
        return 0;
    }
}
