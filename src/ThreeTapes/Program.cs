namespace ThreeTapes;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Three Tapes");
        return 0;
    }
}
