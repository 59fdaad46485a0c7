using System.Reflection;
using System.Reflection.Emit;

namespace Velmora.Tests.TestSupport;

/// <summary>
/// Which namespaces of one assembly use which, read from the compiled code: base types,
/// signatures, locals and every type, method and field the method bodies name. Read from the
/// code and not the using lines, so a fully qualified name or a parent namespace (which needs no
/// using line) counts as well, and a name that only looks alike does not.
/// </summary>
public sealed class NamespaceGraph
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value);

    private readonly Assembly assembly;
    private readonly string prefix;

    // from -> to -> one use that makes the edge, for the failure message
    private readonly SortedDictionary<string, SortedDictionary<string, string>> edges = new(StringComparer.Ordinal);

    private NamespaceGraph(Assembly assembly, string prefix)
    {
        this.assembly = assembly;
        this.prefix = prefix;
    }

    /// <summary>The graph between the namespaces of <paramref name="assembly"/> that start with <paramref name="prefix"/>.</summary>
    public static NamespaceGraph Of(Assembly assembly, string prefix)
    {
        var graph = new NamespaceGraph(assembly, prefix);
        foreach (var type in assembly.GetTypes())
        {
            graph.Scan(type);
        }

        return graph;
    }

    /// <summary>The top-level types declared in <paramref name="ns"/> itself.</summary>
    public IEnumerable<string> TypesIn(string ns) => assembly.GetTypes()
        .Where(type => type.Namespace == ns && !type.IsNested && !type.Name.StartsWith('<'))
        .Select(type => type.Name)
        .Order(StringComparer.Ordinal);

    /// <summary>
    /// Every loop, as its namespaces in order with the use behind each step, leaving out the
    /// edges into <paramref name="exempt"/>. One loop per group of namespaces that reach each other.
    /// </summary>
    public IReadOnlyList<string> Loops(params string[] exempt)
    {
        var loops = new List<string>();
        var reported = new HashSet<string>();
        foreach (var start in edges.Keys)
        {
            if (reported.Contains(start))
            {
                continue;
            }

            var path = PathBack(start, start, exempt);
            if (path is null)
            {
                continue;
            }

            reported.UnionWith(path);
            var steps = path.Zip(path.Skip(1).Append(start), (from, to) => $"{Short(from)} -> {Short(to)} ({edges[from][to]})");
            loops.Add(string.Join("; ", steps));
        }

        return loops;
    }

    /// <summary>
    /// What breaks the layering <paramref name="bottomToTop"/>, where each namespace may use only
    /// those before it: each namespace of the assembly left out of it, each one it names that
    /// holds no type, and each use of a namespace drawn later than its user, with the use behind it.
    /// </summary>
    public IReadOnlyList<string> AgainstLayers(params string[] bottomToTop)
    {
        var held = assembly.GetTypes().Select(type => type.Namespace).OfType<string>().Where(InScope).ToHashSet(StringComparer.Ordinal);
        var faults = held.Where(ns => !bottomToTop.Contains(ns)).Order(StringComparer.Ordinal).Select(ns => $"{Short(ns)} is in no layer").ToList();
        faults.AddRange(bottomToTop.Where(ns => !held.Contains(ns)).Select(ns => $"{Short(ns)} holds no type"));
        foreach (var (from, targets) in edges)
        {
            var user = Array.IndexOf(bottomToTop, from);
            foreach (var (to, use) in targets)
            {
                var used = Array.IndexOf(bottomToTop, to);
                if (user >= 0 && used > user)
                {
                    faults.Add($"{Short(from)} -> {Short(to)} ({use})");
                }
            }
        }

        return faults;
    }

    private List<string>? PathBack(string from, string target, string[] exempt)
    {
        // Breadth first, so each loop is reported by its shortest path.
        var cameFrom = new Dictionary<string, string>();
        var queue = new Queue<string>([from]);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var next in Next(at, exempt))
            {
                if (next == target)
                {
                    var path = new List<string> { at };
                    while (cameFrom.TryGetValue(path[0], out var before))
                    {
                        path.Insert(0, before);
                    }

                    return path;
                }

                if (cameFrom.TryAdd(next, at))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return null;
    }

    private IEnumerable<string> Next(string at, string[] exempt) =>
        edges.TryGetValue(at, out var to) ? to.Keys.Where(ns => !exempt.Contains(ns)) : [];

    private string Short(string ns) => ns.Length > prefix.Length ? ns[(prefix.Length + 1)..] : "(root)";

    private void Scan(Type type)
    {
        var from = type.Namespace;
        if (from is null || !InScope(from))
        {
            return;
        }

        var outer = type;
        while (outer.DeclaringType is not null)
        {
            outer = outer.DeclaringType;
        }

        var name = outer.Name;
        Use(from, type.BaseType, name);
        foreach (var face in type.GetInterfaces())
        {
            Use(from, face, name);
        }

        foreach (var property in type.GetProperties(Declared))
        {
            Use(from, property.PropertyType, $"{name}.{property.Name}");
        }

        foreach (var handler in type.GetEvents(Declared))
        {
            Use(from, handler.EventHandlerType, $"{name}.{handler.Name}");
        }

        // After the properties, so that the message names a property rather than its backing field.
        foreach (var field in type.GetFields(Declared))
        {
            Use(from, field.FieldType, $"{name}.{field.Name}");
        }

        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            var where = $"{name}.{method.Name}";
            if (method is MethodInfo info)
            {
                Use(from, info.ReturnType, where);
            }

            foreach (var parameter in method.GetParameters())
            {
                Use(from, parameter.ParameterType, where);
            }

            ScanBody(from, method, where);
        }
    }

    private void ScanBody(string from, MethodBase method, string where)
    {
        var body = method.GetMethodBody();
        if (body is null)
        {
            return;
        }

        foreach (var local in body.LocalVariables)
        {
            Use(from, local.LocalType, where);
        }

        var code = body.GetILAsByteArray()!;
        var typeArguments = method.DeclaringType!.IsGenericType ? method.DeclaringType.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < code.Length)
        {
            short value = code[at++];
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | code[at++]);
            }

            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var member = method.Module.ResolveMember(BitConverter.ToInt32(code, at), typeArguments, methodArguments);
                    Use(from, member as Type ?? member?.DeclaringType, where);
                    if (member is MethodInfo { IsGenericMethod: true } called)
                    {
                        foreach (var argument in called.GetGenericArguments())
                        {
                            Use(from, argument, where);
                        }
                    }

                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + (4 * BitConverter.ToInt32(code, at));
                    break;
                default:
                    at += OperandSize(op.OperandType);
                    break;
            }
        }
    }

    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    private void Use(string from, Type? used, string where)
    {
        if (used is null)
        {
            return;
        }

        if (used.HasElementType)
        {
            Use(from, used.GetElementType(), where);
            return;
        }

        if (used.IsGenericType && !used.IsGenericTypeDefinition)
        {
            foreach (var argument in used.GetGenericArguments())
            {
                Use(from, argument, where);
            }

            used = used.GetGenericTypeDefinition();
        }

        var to = used.Namespace;
        if (used.IsGenericParameter || used.Assembly != assembly || to is null || to == from || !InScope(to))
        {
            return;
        }

        if (!edges.TryGetValue(from, out var targets))
        {
            edges[from] = targets = new(StringComparer.Ordinal);
        }

        targets.TryAdd(to, $"{where} uses {used.Name}");
    }

    private bool InScope(string ns) => ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal);
}
