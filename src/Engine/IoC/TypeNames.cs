/*
 * Spells out a type's name for exception messages, calling itself on each generic argument so that
 * nested generics come out in the same form.
 */
using System.Text;

namespace Engine.IoC;

/// <summary>Readable type names for error messages ("Engine.IoC.Signal&lt;System.Int32&gt;").</summary>
internal static class TypeNames
{
    public static string Of(Type type)
    {
        if (!type.IsGenericType) return type.FullName ?? type.Name;
        var sb = new StringBuilder();
        // The definition is named because a constructed type's FullName embeds its arguments with
        // their assembly details; the cut at the tick then drops the arity suffix.
        var def = type.GetGenericTypeDefinition();
        var name = def.FullName ?? def.Name;
        var tick = name.IndexOf('`');
        sb.Append(tick < 0 ? name : name[..tick]).Append('<');
        var args = type.GetGenericArguments();
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Of(args[i]));
        }
        return sb.Append('>').ToString();
    }
}
