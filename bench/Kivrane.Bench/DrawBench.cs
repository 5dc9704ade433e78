namespace Kivrane.Bench;

internal static class DrawBench
{
    public static int Run()
    {
        Console.Error.WriteLine("The drawn-frame benchmark needs the window host.");
        return 2;
    }
}
