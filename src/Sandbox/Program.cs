namespace Sandbox;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("sandbox: not built yet");
        return 1;
    }
}
