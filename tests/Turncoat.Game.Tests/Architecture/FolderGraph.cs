using System.Reflection;
using System.Reflection.Emit;

namespace Turncoat.Game.Tests.Architecture;

/// <summary>
/// Which folders of the game assembly use which, read from the compiled code: base types, interfaces,
/// field, property, parameter and return types, generic arguments, custom attributes, and every type,
/// field and method a method body names in its IL. A folder is the namespace below "Turncoat.Game"
/// ("Turncoat.Game.Npc" is "Npc"); compiler-made nested types count for the type that holds them.
/// </summary>
internal static class FolderGraph
{
    public const string Root = "Turncoat.Game";

    /// <summary>The game's folder a type lives in, or null for a type of another assembly.</summary>
    public static string? FolderOf(Type type, Assembly game)
    {
        while (type.IsNested) type = type.DeclaringType!;
        if (type.Assembly != game) return null;
        string ns = type.Namespace ?? "";
        if (ns == Root) return "(root)";
        if (!ns.StartsWith(Root + ".", StringComparison.Ordinal)) return null;
        string rest = ns[(Root.Length + 1)..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>Folder → the other folders it uses, with one example per edge ("Type uses Type").</summary>
    public static SortedDictionary<string, SortedDictionary<string, string>> Build(Assembly game)
    {
        var graph = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var type in game.GetTypes())
        {
            var from = FolderOf(type, game);
            if (from is null) continue;
            if (!graph.ContainsKey(from)) graph[from] = new(StringComparer.Ordinal);
            foreach (var used in UsedTypes(type))
            {
                var to = FolderOf(used, game);
                if (to is null || to == from) continue;
                graph[from].TryAdd(to, Outer(type).FullName + " uses " + Outer(used).FullName);
            }
        }
        return graph;
    }

    private static Type Outer(Type t)
    {
        while (t.IsNested) t = t.DeclaringType!;
        return t;
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> UsedTypes(Type type)
    {
        var found = new List<Type>();
        void Add(Type? t)
        {
            if (t is null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            found.Add(t);
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
                foreach (var a in t.GetGenericArguments()) Add(a);
        }
        void Attributes(IEnumerable<CustomAttributeData> attributes)
        {
            foreach (var a in attributes)
            {
                Add(a.AttributeType);
                foreach (var arg in a.ConstructorArguments) if (arg.Value is Type t) Add(t);
            }
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        Attributes(type.CustomAttributes);
        foreach (var f in type.GetFields(All)) { Add(f.FieldType); Attributes(f.CustomAttributes); }
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            Attributes(m.CustomAttributes);
            var body = m.GetMethodBody();
            if (body is null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            foreach (var t in BodyReferences(m, body.GetILAsByteArray() ?? [])) Add(t);
        }
        return found;
    }

    private static readonly OpCode[] OneByte = new OpCode[0x100];
    private static readonly OpCode[] TwoByte = new OpCode[0x100];

    static FolderGraph()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op;
            else TwoByte[v & 0xff] = op;
        }
    }

    /// <summary>The declaring types of every member, and every type, that an IL body's tokens name.</summary>
    private static IEnumerable<Type> BodyReferences(MethodBase method, byte[] il)
    {
        foreach (var member in BodyMembers(method, il))
        {
            if (member is Type named) yield return named;
            else if (member.DeclaringType is { } declaring) yield return declaring;
            if (member is MethodInfo { IsGenericMethod: true } gm)
                foreach (var a in gm.GetGenericArguments()) yield return a;
            if (member is FieldInfo fi) yield return fi.FieldType;
        }
    }

    /// <summary>Every method of the game's assembly with a body, with the members and types its IL names.</summary>
    public static IEnumerable<(MethodBase Method, MemberInfo Used)> BodyUses(Assembly game)
    {
        foreach (var type in game.GetTypes())
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                if (m.GetMethodBody() is { } body)
                    foreach (var used in BodyMembers(m, body.GetILAsByteArray() ?? []))
                        yield return (m, used);
    }

    /// <summary>The members and types an IL body's tokens name, in the order they appear.</summary>
    private static IEnumerable<MemberInfo> BodyMembers(MethodBase method, byte[] il)
    {
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            byte b = il[i++];
            if (b == 0xfe) op = TwoByte[il[i++]];
            else op = OneByte[b];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, i);
                    i += 4 + 4 * n;
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    int token = BitConverter.ToInt32(il, i);
                    i += 4;
                    MemberInfo? member = null;
                    try
                    {
                        member = module.ResolveMember(token, typeArgs, methodArgs);
                    }
                    catch (ArgumentException)
                    {
                        // A token the module cannot resolve in this context names nothing of ours.
                    }
                    if (member is not null) yield return member;
                    break;
                default: i += 4; break;
            }
        }
    }

    /// <summary>A cycle of folders ("A → B → A"), or null when the graph has none.</summary>
    public static IReadOnlyList<string>? FindCycle(SortedDictionary<string, SortedDictionary<string, string>> graph)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        List<string>? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            if (graph.TryGetValue(node, out var edges))
                foreach (var next in edges.Keys)
                {
                    int s = state.GetValueOrDefault(next);
                    if (s == 1) return [.. path[path.IndexOf(next)..], next];
                    if (s == 0 && Visit(next) is { } cycle) return cycle;
                }
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
        foreach (var node in graph.Keys)
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle) return cycle;
        return null;
    }
}
