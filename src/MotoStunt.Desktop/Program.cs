namespace MotoStunt.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("MotoStunt: the desktop front end is being built.");
        return args.Length == 0 ? 0 : 0;
    }
}
