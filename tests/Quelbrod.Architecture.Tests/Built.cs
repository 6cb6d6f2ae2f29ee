/*
 * Inspects built assemblies in two ways. References reads the reference table from a file's
 * metadata without loading the assembly, while NamespaceUses and AssemblyUses load it and walk its
 * types by reflection. Both walks group types by namespace and ask TypesUsedBy what each one
 * touches; that gathers the signatures, then passes each method body to TypesInIl, which steps
 * through the IL and resolves its tokens. The DLLs must lie in the tests' output folder, and the
 * assemblies they depend on must be loadable too.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Quelbrod.Architecture.Tests;

/// <summary>What the built assemblies beside these tests say about themselves: the assemblies each one
/// references, and the namespaces each type's signatures and method bodies reach into.</summary>
internal static class Built
{
    public static string PathOf(string assembly) => Path.Combine(AppContext.BaseDirectory, assembly + ".dll");

    /// <summary>The assemblies the compiler kept as references: those whose types the code really uses.</summary>
    public static IReadOnlySet<string> References(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(PathOf(assembly)));
        var md = pe.GetMetadataReader();
        // The metadata reader looks into memory that the PEReader owns, so ToHashSet must read the
        // names before the using disposes it.
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToHashSet();
    }

    /// <summary>For each namespace of the assembly, the namespaces of the types it uses anywhere in its
    /// code, each with one type that shows it (for the failure message).</summary>
    public static Dictionary<string, Dictionary<string, string>> NamespaceUses(string assembly)
    {
        var asm = Assembly.LoadFrom(PathOf(assembly));
        var uses = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in asm.GetTypes())
        {
            var from = OuterMost(type).Namespace ?? "";
            // The entry is made before any use is found, so a namespace that reaches nothing still
            // has an empty dictionary and can be looked up by key.
            if (!uses.TryGetValue(from, out var reached)) uses[from] = reached = new();
            foreach (var used in TypesUsedBy(type))
            {
                var to = OuterMost(used).Namespace ?? "";
                // TryAdd keeps the first example for each namespace reached and ignores later
                // ones.
                if (to != from) reached.TryAdd(to, $"{type.FullName} uses {used.FullName}");
            }
        }
        return uses;
    }

    /// <summary>For each namespace of the assembly, the other assemblies whose types it uses, each with one
    /// type that shows it.</summary>
    public static Dictionary<string, Dictionary<string, string>> AssemblyUses(string assembly)
    {
        var asm = Assembly.LoadFrom(PathOf(assembly));
        var uses = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in asm.GetTypes())
        {
            var from = OuterMost(type).Namespace ?? "";
            if (!uses.TryGetValue(from, out var reached)) uses[from] = reached = new();
            // The names are those of the assemblies that define the types at run time, so a string
            // counts under System.Private.CoreLib, not System.Runtime.
            foreach (var used in TypesUsedBy(type).Where(u => u.Assembly != asm))
                reached.TryAdd(used.Assembly.GetName().Name!, $"{type.FullName} uses {used.FullName}");
        }
        return uses;
    }

    /// <summary>
    /// Climbs from a nested type, such as a lambda's closure class, to the top-level type around
    /// it.
    /// </summary>
    static Type OuterMost(Type t)
    {
        while (t.IsGenericParameter && t.DeclaringType != null) t = t.DeclaringType;
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members out, so their uses count for the type that declares
    /// them.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static IEnumerable<Type> TypesUsedBy(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            // Reduces a type to its named parts: Dictionary<string, Foo[]> adds string, Foo and
            // the open Dictionary<,>. Generic parameters name no type and are dropped.
            if (t == null || t.IsGenericParameter) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            found.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        // Property and event accessors come with the methods; field initializers are compiled into
        // the constructors, static ones included.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract and extern methods have no IL; their signatures are already added.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var t in TypesInIl(m, body.GetILAsByteArray()!)) Add(t);
        }
        return found;
    }

    /// <summary>
    /// Keyed by the signed 16-bit value: ret is 0x2A, or 42, and the two-byte ceq is 0xFE01, or
    /// -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types named by the tokens of a method body: the types it creates, casts to, and whose
    /// methods and fields it calls and reads.</summary>
    static IEnumerable<Type> TypesInIl(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, which ResolveMember can bind
        // only when given these arguments.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            // Here i stands at the operand, and its size must be exact or each later read falls
            // out of step. A switch holds a count and four bytes per target, so three targets take
            // 16 bytes.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok)
            {
                int token = BitConverter.ToInt32(il, i);
                Type? t = null;
                // A token rejected with an ArgumentException yields nothing and the walk goes on;
                // other exceptions reach the caller. The yield stands outside because C# forbids
                // it in a try with a catch.
                try
                {
                    t = module.ResolveMember(token, typeArgs, methodArgs) switch
                    {
                        Type x => x,
                        MemberInfo member => member.DeclaringType,
                        _ => null,
                    };
                }
                catch (ArgumentException) { }
                if (t != null) yield return t;
            }
            i += size;
        }
    }
}
