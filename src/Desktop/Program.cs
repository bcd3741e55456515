namespace DravikCity.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Dravik City");
        return 0;
    }
}
