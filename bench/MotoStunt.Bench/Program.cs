namespace MotoStunt.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("MotoStunt benchmarks: " + string.Join(' ', args));
        return 0;
    }
}
