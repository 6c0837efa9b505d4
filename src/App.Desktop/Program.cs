namespace App.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("casino-lobby: the desktop host is not built yet");
        return 0;
    }
}
