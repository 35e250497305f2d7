/*
 * Copies a node tree in two passes that share one map from each template object to its copy.
 * CloneNode first builds the nodes and member-wise component copies, filling the map; Remap then
 * redirects the component fields through it. The second pass has to wait for the full map, because
 * a component may refer to a node that is copied later. The returned root has no parent or scene,
 * so nothing wakes until Node.Instantiate places it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tilevale.Engine.Scene;

/// <summary>Deep copy of a node tree. Components are member-wise copies; arrays and List&lt;T&gt; fields are
/// copied (elements shallow), and references to nodes or components inside the template, direct or in those
/// collections, point at their copies. Other reference fields are shared; see Component.OnInstantiated.</summary>
internal static class Instantiator
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static Node CloneTree(Node template)
    {
        if (!template.Alive) throw new InvalidOperationException($"cannot instantiate destroyed node '{template.Name}'");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneNode(template, map);
        foreach (var pair in map)
        {
            if (pair.Value is Component c)
            {
                // The hook follows its own component's remap only, so other copies may still hold
                // template references when it runs.
                Remap(c, map);
                c.OnInstantiated((Component)pair.Key);
            }
        }
        return copy;
    }

    private static Node CloneNode(Node t, Dictionary<object, object> map)
    {
        var n = new Node(t.Name);
        n.CopyPlacementFrom(t);
        map[t] = n;
        foreach (var c in t._components)
        {
            if (!c.Alive) continue;
            var cc = (Component)MemberwiseCloneOf(c);
            cc.ResetForCopy();
            cc._node = n;
            n._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in t.Children)
            if (child.Alive) n.AddChildRaw(CloneNode(child, map));
        return n;
    }

    /// <summary>
    /// MemberwiseClone is protected on object, hence the reflection.
    /// </summary>
    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object o) => s_memberwiseClone.Invoke(o, null)!;

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // GetFields leaves out private fields of base types, so each level is read with
        // DeclaredOnly. The walk stops before Component, whose own fields are never remapped.
        for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        return list.ToArray();
    });

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (v is Node || v is Component)
            {
                // A target outside the template is not in the map, and the field keeps pointing at
                // it.
                if (map.TryGetValue(v, out var m)) f.SetValue(c, m);
            }
            else if (v is Array arr && arr.Rank == 1)
            {
                // With child A in the template and X outside it, [A, X, null] becomes [copy of A,
                // X, null].
                var na = (Array)arr.Clone();
                for (int i = 0; i < na.Length; i++)
                {
                    var e = na.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var m)) na.SetValue(m, i);
                }
                f.SetValue(c, na);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // The count is passed as capacity, so the list starts empty and Add keeps the
                // order, nulls included. Types derived from List<T> don't get here and stay
                // shared.
                var nl = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) nl.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(c, nl);
            }
        }
    }

}
