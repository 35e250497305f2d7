using System.Reflection;
using System.Reflection.Emit;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tilevale.Engine.Tests;

/// <summary>The headless core never touches the window or the graphics device; only Host and Rendering may.</summary>
public class ArchitectureTests
{
    private static readonly Type[] Forbidden = { typeof(Game), typeof(GraphicsDevice), typeof(GraphicsDeviceManager), typeof(SpriteBatch) };
    private static readonly Assembly Engine = typeof(EngineLoop).Assembly;

    private static bool IsWindowZone(Type t) =>
        t.Namespace is { } ns && (ns.StartsWith("Tilevale.Engine.Host", StringComparison.Ordinal) || ns.StartsWith("Tilevale.Engine.Rendering", StringComparison.Ordinal));

    [Fact]
    public void CoreTypesDoNotReferenceGameDeviceOrSpriteBatch()
    {
        var offenders = Engine.GetTypes().Where(t => !IsWindowZone(t)).SelectMany(References)
            .Select(r => r.Where + " uses " + r.Type.Name).Distinct().ToList();
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    [Fact]
    public void ScannerFindsTheHostsUseOfTheDevice()
    {
        var host = Engine.GetTypes().Where(IsWindowZone).SelectMany(References).Select(r => r.Type).ToHashSet();
        Assert.Contains(typeof(GraphicsDevice), host);
        Assert.Contains(typeof(Game), host);
    }

    private static bool Bad(Type? t)
    {
        if (t == null) return false;
        if (t.HasElementType) return Bad(t.GetElementType());
        if (t.IsGenericType && t.GetGenericArguments().Any(Bad)) return true;
        return Forbidden.Any(f => f.IsAssignableFrom(t));
    }

    private static IEnumerable<(string Where, Type Type)> References(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        string name = type.FullName ?? type.Name;
        var found = new List<(string, Type)>();
        void Check(Type? t, string where) { if (Bad(t)) found.Add((where, Unwrap(t!))); }

        Check(type.BaseType, name);
        foreach (var i in type.GetInterfaces()) Check(i, name);
        foreach (var f in type.GetFields(all)) Check(f.FieldType, name + "." + f.Name);
        foreach (var p in type.GetProperties(all)) Check(p.PropertyType, name + "." + p.Name);
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            string where = name + "." + m.Name;
            if (m is MethodInfo mi) Check(mi.ReturnType, where);
            foreach (var p in m.GetParameters()) Check(p.ParameterType, where);
            var body = m.GetMethodBody();
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Check(l.LocalType, where);
            foreach (var member in MembersIn(m, body.GetILAsByteArray() ?? Array.Empty<byte>()))
            {
                switch (member)
                {
                    case Type t: Check(t, where); break;
                    case FieldInfo f: Check(f.DeclaringType, where); Check(f.FieldType, where); break;
                    case MethodBase mb:
                        Check(mb.DeclaringType, where);
                        if (mb is MethodInfo rmi) Check(rmi.ReturnType, where);
                        foreach (var p in mb.GetParameters()) Check(p.ParameterType, where);
                        break;
                }
            }
        }
        return found;
    }

    private static Type Unwrap(Type t)
    {
        if (t.HasElementType) return Unwrap(t.GetElementType()!);
        if (t.IsGenericType) { var g = t.GetGenericArguments().FirstOrDefault(Bad); if (g != null) return Unwrap(g); }
        return Forbidden.First(f => f.IsAssignableFrom(t));
    }

    private static readonly Dictionary<short, OpCode> Ops = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Members referenced by the method's IL (calls, field access, type tokens).</summary>
    private static IEnumerable<MemberInfo> MembersIn(MethodBase m, byte[] il)
    {
        var module = m.Module;
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE && i < il.Length) value = unchecked((short)(0xFE00 | il[i++]));
            if (!Ops.TryGetValue(value, out var op)) yield break;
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
                if (member != null) yield return member;
            }
            i += size;
        }
    }
}
