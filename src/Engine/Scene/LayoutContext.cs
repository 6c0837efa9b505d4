namespace Engine.Scene;

/// <summary>
/// A layout that cannot be built; the message starts with the file and the object path inside it. When the cause is
/// another exception (a resource loader failing on a corrupt file) it is kept as the inner exception.
/// </summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string file, string objectPath, string problem, Exception? innerException = null)
        : base($"{file}: {objectPath}: {problem}", innerException)
    {
        File = file;
        ObjectPath = objectPath;
        Problem = problem;
    }

    public string File { get; }
    public string ObjectPath { get; }
    public string Problem { get; }
}

/// <summary>Finds an asset referenced by a layout; the default resolver is the world's resource store.</summary>
public delegate object? LayoutResourceResolver(Type assetType, string path);

/// <summary>Where a layout value is being converted; converters use it for resources and errors.</summary>
public sealed class LayoutContext
{
    internal LayoutContext(World world, string file, LayoutResourceResolver resolve)
    {
        World = world; File = file; Resolve = resolve;
    }

    public World World { get; }
    /// <summary>The file (or bundle entry) being loaded.</summary>
    public string File { get; }
    /// <summary>Slash path of the object being built, from the layout's root.</summary>
    public string ObjectPath { get; internal set; } = "";
    /// <summary>Looks up a referenced asset.</summary>
    public LayoutResourceResolver Resolve { get; }

    /// <summary>An exception naming the file and object path, with <paramref name="innerException"/> as its cause when given.</summary>
    public LayoutException Error(string problem, Exception? innerException = null) => new(File, ObjectPath, problem, innerException);
}
