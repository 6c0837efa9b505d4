#pragma warning disable IDE1006
using Engine.Scene;

namespace Games.Client;

/// <summary>
/// Turns request records into JSON text and answer texts into records, for the data providers on the
/// same object ("Main Camera"). Both messages answer at once, inside the sending call, with
/// "JSONProcessorResult" to every component of the object: [JSON text, record type, record].
/// </summary>
public sealed class JSONProcessor : Behaviour
{
    /// <summary>Name of the answer message.</summary>
    public const string RESULT_MESSAGE = "JSONProcessorResult";

    public string? stringData;
    public JsonRecord? objectData;
    public Type? objectType;

    /// <summary>Message "SerializeJson": the argument is the request record.</summary>
    public void SerializeJson(object? record)
    {
        objectData = record as JsonRecord;
        objectType = record?.GetType();
        stringData = objectData is null ? "null" : JsonBinder.Write(objectData);
        SendMessage(RESULT_MESSAGE, new object?[] { stringData, objectType, objectData });
    }

    /// <summary>Message "DeserializeJson": the argument is [record type, answer text]; the record is null when the text yields none.</summary>
    public void DeserializeJson(object? request)
    {
        var parts = request as object?[];
        objectType = parts is { Length: > 0 } ? parts[0] as Type : null;
        stringData = parts is { Length: > 1 } ? parts[1] as string : null;
        objectData = objectType is null ? null : JsonBinder.Read(stringData, RecordFactory.For(objectType));
        SendMessage(RESULT_MESSAGE, new object?[] { stringData, objectType, objectData });
    }
}

/// <summary>Creates answer records by type: only record types of this library and the games (JsonRecord subclasses with a parameterless constructor).</summary>
public static class RecordFactory
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<JsonRecord>> Cache = new();

    public static Func<JsonRecord> For(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cache.GetOrAdd(type, static t =>
        {
            if (!typeof(JsonRecord).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null)
                throw new ArgumentException($"{t.Name} is not a record type the game-server client can read", nameof(type));
            return () => (JsonRecord)Activator.CreateInstance(t)!;
        });
    }
}
