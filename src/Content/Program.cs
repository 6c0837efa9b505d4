namespace Content;

/// <summary>The content builder: writes the app's generated resources and the game bundles.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("content builder: nothing to build yet");
        return 0;
    }
}
