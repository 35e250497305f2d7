using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Tilevale.Tests.Shared;

/// <summary>
/// What a type uses, for the architecture tests: its base type and interfaces, the types of its fields and
/// properties, the signatures and locals of its methods and constructors, and every type, field and method
/// their IL refers to (calls, field access, type tokens, generic arguments). Nested types (closures, state
/// machines) are types of their own: scan them too.
/// </summary>
internal static class TypeReferences
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The uses of a type that <paramref name="matches"/> (directly, as an element type or as a generic
    /// argument), each with where it is ("Type.Member", a lambda, local function or async body named by the member
    /// it is written in) and the matching type itself.</summary>
    public static List<(string Where, Type Type)> Of(Type type, Func<Type, bool> matches)
    {
        string name = type.FullName ?? type.Name;
        var found = new List<(string, Type)>();
        void Check(Type? t, string where)
        {
            if (Find(t, matches) is { } hit) found.Add((AsWritten(where), hit));
        }

        Check(type.BaseType, name);
        foreach (var i in type.GetInterfaces()) Check(i, name);
        foreach (var f in type.GetFields(All)) Check(f.FieldType, name + "." + f.Name);
        foreach (var p in type.GetProperties(All)) Check(p.PropertyType, name + "." + p.Name);
        foreach (var e in type.GetEvents(All)) Check(e.EventHandlerType, name + "." + e.Name);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            string where = name + "." + m.Name;
            if (m is MethodInfo mi) Check(mi.ReturnType, where);
            foreach (var p in m.GetParameters()) Check(p.ParameterType, where);
            MethodBody? body;
            try { body = m.GetMethodBody(); }
            catch (Exception e) when (e is BadImageFormatException or InvalidOperationException) { continue; }
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Check(l.LocalType, where);
            foreach (var (member, _) in MembersIn(m, body.GetILAsByteArray() ?? []))
            {
                switch (member)
                {
                    case Type t: Check(t, where); break;
                    case FieldInfo f: Check(f.DeclaringType, where); Check(f.FieldType, where); break;
                    case MethodBase mb:
                        Check(mb.DeclaringType, where);
                        if (mb is MethodInfo rmi) Check(rmi.ReturnType, where);
                        if (mb.IsGenericMethod) foreach (var g in mb.GetGenericArguments()) Check(g, where);
                        foreach (var p in mb.GetParameters()) Check(p.ParameterType, where);
                        break;
                }
            }
        }
        return found;
    }

    // "A+<>c.<Run>b__3_0", "A+<>c__DisplayClass3_0.<Run>b__1", "A.<Run>g__Local|3_0", "A+<Run>d__7.MoveNext": all "A.Run".
    private static string AsWritten(string where)
    {
        where = Regex.Replace(where, @"\+<>c(__DisplayClass[0-9_]+)?\.", ".");
        where = Regex.Replace(where, @"\+<([^>]+)>d__[0-9]+\.MoveNext$", ".$1");
        return Regex.Replace(where, @"\.<([^>]+)>[bg]__[^.]*$", ".$1");
    }

    /// <summary>The type in <paramref name="t"/> that matches: itself, its element type or a generic argument.</summary>
    private static Type? Find(Type? t, Func<Type, bool> matches)
    {
        if (t == null || t.IsGenericParameter) return null;
        if (t.HasElementType) return Find(t.GetElementType(), matches);
        if (matches(t)) return t;
        return t.IsGenericType ? t.GetGenericArguments().Select(g => Find(g, matches)).FirstOrDefault(g => g != null) : null;
    }

    private static readonly Dictionary<short, OpCode> Ops = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The methods and constructors of a type (its own, not its nested types') that call one of
    /// <paramref name="callees"/> in their IL.</summary>
    public static IEnumerable<MethodBase> Calling(Type type, IReadOnlySet<MethodBase> callees)
    {
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            MethodBody? body;
            try { body = m.GetMethodBody(); }
            catch (Exception e) when (e is BadImageFormatException or InvalidOperationException) { continue; }
            if (body == null) continue;
            if (MembersIn(m, body.GetILAsByteArray() ?? []).Any(member => member.Member is MethodBase mb && callees.Contains(mb))) yield return m;
        }
    }

    /// <summary>The IL offsets at which <paramref name="m"/> calls one of <paramref name="callees"/>.</summary>
    public static IEnumerable<int> CallOffsets(MethodBase m, IReadOnlySet<MethodBase> callees)
    {
        MethodBody? body;
        try { body = m.GetMethodBody(); }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException) { yield break; }
        if (body == null) yield break;
        foreach (var (member, offset) in MembersIn(m, body.GetILAsByteArray() ?? []))
            if (member is MethodBase mb && callees.Contains(mb)) yield return offset;
    }

    /// <summary>Members referenced by the method's IL (calls, field access, type tokens), each with the offset of
    /// the instruction that refers to it.</summary>
    private static IEnumerable<(MemberInfo Member, int Offset)> MembersIn(MethodBase m, byte[] il)
    {
        var module = m.Module;
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            int at = i;
            short value = il[i++];
            if (value == 0xFE && i < il.Length) value = unchecked((short)(0xFE00 | il[i++]));
            if (!Ops.TryGetValue(value, out var op)) throw new InvalidOperationException($"unknown IL op 0x{value:X} in {m.DeclaringType}.{m.Name}");
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                try { member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                catch (TypeLoadException) { }
                if (member != null) yield return (member, at);
            }
            i += size;
        }
    }
}
