using System.CodeDom.Compiler;
using System.Reflection;
using System.Runtime.CompilerServices;
using App.LobbyCore.Startup;

namespace App.Tests.LobbyCore.Startup;

[Collection(LobbyStaticsCollection.Name)]
public class LobbyStaticsTests
{
    /// <summary>
    /// Every static field of the app that can change after start-up is dirtied, then ResetAll must
    /// put each back to its state before the first start. A new mutable static that ResetAll does not
    /// cover fails here by name.
    /// </summary>
    [Fact]
    public void ResetAll_puts_back_every_mutable_static_field_of_the_app()
    {
        LobbyStatics.ResetAll();
        var fields = MutableStaticFields(typeof(LobbyStatics).Assembly);
        Assert.Contains(fields, f => f.Name == "tryCount");
        var fresh = fields.ToDictionary(f => f, f => f.GetValue(null));
        try
        {
            foreach (var f in fields) f.SetValue(null, Dirty(f.FieldType, fresh[f]));
            LobbyStatics.ResetAll();
            var missed = fields.Where(f => !SameValue(fresh[f], f.GetValue(null)))
                .Select(f => f.DeclaringType!.FullName + "." + f.Name).Order(StringComparer.Ordinal).ToList();
            Assert.True(missed.Count == 0, "not reset by LobbyStatics.ResetAll: " + string.Join(", ", missed));
        }
        finally
        {
            foreach (var f in fields) f.SetValue(null, fresh[f]);
            LobbyStatics.ResetAll();
        }
    }

    /// <summary>Static fields that are neither constants nor read-only, outside compiler-generated types (lambda caches, generated regexes).</summary>
    private static List<FieldInfo> MutableStaticFields(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !IsGenerated(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .ToList();

    private static bool IsGenerated(Type? t)
    {
        for (; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.IsDefined(typeof(GeneratedCodeAttribute))) return true;
        return false;
    }

    /// <summary>A value of <paramref name="type"/> that differs from <paramref name="fresh"/>.</summary>
    private static object Dirty(Type type, object? fresh)
    {
        if (type == typeof(bool)) return !(bool)fresh!;
        if (type == typeof(int)) return (int)fresh! + 7;
        if (type == typeof(long)) return (long)fresh! + 7;
        if (type == typeof(double)) return (double)fresh! + 7;
        if (type == typeof(string)) return "dirty";
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(fresh) + 1);
        if (type.IsClass && !type.IsAbstract) return RuntimeHelpers.GetUninitializedObject(type);
        if (type.IsInterface && type.IsAssignableFrom(typeof(DirtyStore))) return new DirtyStore();
        throw new NotSupportedException($"no dirty value for a static field of type {type}; extend the test");
    }

    private static bool SameValue(object? fresh, object? now) =>
        fresh is null || fresh.GetType().IsClass ? ReferenceEquals(fresh, now) : fresh.Equals(now);
}

/// <summary>A store controller and extension provider that is only a value to put into static fields.</summary>
internal sealed class DirtyStore : Engine.Platform.IStoreController, Engine.Platform.IStoreExtensions
{
    public Engine.Platform.StoreProduct? GetProduct(string productId) => null;
    public IReadOnlyList<Engine.Platform.StoreProduct> Products => [];
    public void InitiatePurchase(string productId) { }
    public void ConfirmPendingPurchase(string transactionId) { }
    public string PlatformName => "dirty";
    public bool SupportsRestore => false;
}
