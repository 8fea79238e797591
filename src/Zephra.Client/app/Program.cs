namespace Zephra.Client.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Zephra Teen Patti");
        return 0;
    }
}
