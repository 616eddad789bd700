namespace DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("DevServer");
        return 0;
    }
}
