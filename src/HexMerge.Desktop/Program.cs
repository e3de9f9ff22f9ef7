namespace HexMerge.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("HexMerge");
        return args.Length >= 0 ? 0 : 1;
    }
}
