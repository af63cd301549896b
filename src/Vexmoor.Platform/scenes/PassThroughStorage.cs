using System.Reflection;

namespace Vexmoor.Platform;

/// <summary>
/// Finds where a property keeps its value when it only passes a field or another property of the same object
/// through (<c>get => field; set => field = value;</c>), by reading its accessors' IL. Anything more than a
/// straight pass-through keeps the property as its own storage.
/// </summary>
internal static class PassThroughStorage
{
    private const byte Nop = 0x00, LdArg0 = 0x02, LdArg1 = 0x03, StLoc0 = 0x0A, LdLoc0 = 0x06, BrS = 0x2B, Ret = 0x2A;
    private const byte LdFld = 0x7B, StFld = 0x7D, Call = 0x28, CallVirt = 0x6F;

    // A chain of pass-throughs longer than this is not worth following (and guards against a cycle).
    private const int MaxDepth = 8;

    /// <summary>The field or property that finally holds the value of <paramref name="property"/>.</summary>
    public static MemberInfo Of(PropertyInfo property)
    {
        MemberInfo current = property;
        for (int depth = 0; depth < MaxDepth && current is PropertyInfo p; depth++)
        {
            var next = Target(p);
            if (next is null) break;
            current = next;
        }
        return current;
    }

    /// <summary>True when both are the same declared member.</summary>
    public static bool Same(MemberInfo a, MemberInfo b) => a.Module == b.Module && a.MetadataToken == b.MetadataToken;

    // What the getter reads and the setter writes; null unless every accessor there is passes the same member through.
    private static MemberInfo? Target(PropertyInfo property)
    {
        var get = property.GetMethod is { } g ? Accessed(g, isSetter: false) : null;
        var set = property.SetMethod is { } s ? Accessed(s, isSetter: true) : null;
        if (property.GetMethod is not null && get is null) return null;
        if (property.SetMethod is not null && set is null) return null;
        if (get is not null && set is not null && !Same(get, set)) return null;
        return get ?? set;
    }

    private static MemberInfo? Accessed(MethodInfo accessor, bool isSetter)
    {
        if (accessor.IsStatic) return null;
        byte[]? il;
        try { il = accessor.GetMethodBody()?.GetILAsByteArray(); }
        catch (InvalidOperationException) { return null; }
        if (il is null) return null;

        int i = 0;
        if (!Expect(il, ref i, LdArg0)) return null;
        if (isSetter && !Expect(il, ref i, LdArg1)) return null;
        SkipNops(il, ref i);
        if (i + 5 > il.Length) return null;
        byte op = il[i];
        int token = BitConverter.ToInt32(il, i + 1);
        i += 5;
        bool tail = isSetter ? Rest(il, i, Ret) : Rest(il, i, Ret) || Rest(il, i, StLoc0, BrS, 0x00, LdLoc0, Ret);
        if (!tail) return null;

        var type = accessor.DeclaringType!;
        var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
        try
        {
            switch (op)
            {
                case LdFld when !isSetter:
                case StFld when isSetter:
                    var field = accessor.Module.ResolveField(token, typeArgs, null);
                    return field is { IsStatic: false } && field.DeclaringType!.IsAssignableFrom(type) ? field : null;
                case Call:
                case CallVirt:
                    return accessor.Module.ResolveMethod(token, typeArgs, null) is MethodInfo m ? PropertyOf(m, type, isSetter) : null;
                default:
                    return null;
            }
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    // The property of this object (or a base) whose getter or setter the call is.
    private static PropertyInfo? PropertyOf(MethodInfo method, Type type, bool isSetter)
    {
        if (method.IsStatic || !method.DeclaringType!.IsAssignableFrom(type)) return null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var p in method.DeclaringType.GetProperties(flags))
        {
            var accessor = isSetter ? p.SetMethod : p.GetMethod;
            if (accessor is not null && Same(accessor, method)) return p;
        }
        return null;
    }

    private static bool Expect(byte[] il, ref int i, byte op)
    {
        SkipNops(il, ref i);
        if (i >= il.Length || il[i] != op) return false;
        i++;
        return true;
    }

    private static void SkipNops(byte[] il, ref int i)
    {
        while (i < il.Length && il[i] == Nop) i++;
    }

    // The remaining bytes, nops aside, are exactly these.
    private static bool Rest(byte[] il, int i, params byte[] expected)
    {
        int k = 0;
        while (i < il.Length)
        {
            if (il[i] == Nop && (k == 0 || expected[k - 1] != BrS)) { i++; continue; }
            if (k >= expected.Length || il[i] != expected[k]) return false;
            i++;
            k++;
        }
        return k == expected.Length;
    }
}
