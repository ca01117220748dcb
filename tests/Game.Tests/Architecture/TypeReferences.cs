/*
 * Collects the types that one type refers to directly; the types it finds are not scanned in turn.
 * Of reads the declared members by reflection and passes each method and constructor to ScanBody,
 * which walks the IL bytes and hands metadata tokens to Resolve. All of them fill one shared set
 * through AddType, which unwraps arrays and generics.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace CitySandbox.Game.Tests.Architecture;

/// <summary>
/// Every type one type uses: its base and interfaces, the types of its fields, properties, events, method
/// signatures and locals, generic arguments (recursively), and the types, fields and methods its method
/// bodies name in their IL (calls, allocations, casts, field loads and stores, tokens).
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out: they count for the base type that declares them,
    /// and the base type itself is added separately.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, so two-byte opcodes have negative keys; ScanBody
    /// must build its lookup value the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static HashSet<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t) => AddType(found, t);

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        // Only attributes on the type itself are read, and only their type, not their arguments.
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        // The Static flag brings in the static constructor too, so static field initializers are
        // scanned.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            ScanBody(m, found);
        }
        return found;
    }

    /// <summary>
    /// Strips array, by-ref and pointer wrappers, then records the type and its generic arguments:
    /// List&lt;Foo&gt;[] adds List&lt;Foo&gt; and Foo. A type already in the set stops the
    /// recursion, and open type parameters are ignored.
    /// </summary>
    private static void AddType(HashSet<Type> found, Type? t)
    {
        while (t != null && (t.HasElementType)) t = t.GetElementType();
        if (t == null || t.IsGenericParameter || !found.Add(t)) return;
        if (t.IsGenericType)
            foreach (var arg in t.GetGenericArguments()) AddType(found, arg);
    }

    private static void ScanBody(MethodBase method, HashSet<Type> found)
    {
        MethodBody? body;
        try { body = method.GetMethodBody(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return; }
        // Abstract and extern methods have no IL body.
        if (body == null) return;
        foreach (var local in body.LocalVariables) AddType(found, local.LocalType);
        var il = body.GetILAsByteArray();
        if (il == null) return;

        var module = method.Module;
        // Tokens inside generic code can stand for type parameters, and resolving them needs the
        // arguments of both the declaring type and the method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            // 0xFE marks a two-byte opcode. FE 01 becomes 0xFE01, which as a short is -511, the
            // key the table holds for it.
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            // Without the opcode the operand's length is unknown and every later byte would be
            // misread, so the scan stops loudly.
            if (!s_opCodes.TryGetValue(value, out var op))
                throw new InvalidOperationException($"unknown IL opcode 0x{value:X} in {method.DeclaringType}.{method.Name}");
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: pos += 1; break;
                case OperandType.InlineVar: pos += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: pos += 8; break;
                // A switch holds a 4-byte count followed by that many 4-byte targets: 3 targets
                // take 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: pos += 4 + 4 * BitConverter.ToInt32(il, pos); break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    Resolve(module, BitConverter.ToInt32(il, pos), typeArgs, methodArgs, found);
                    pos += 4;
                    break;
                default: pos += 4; break; // branch targets, 32-bit constants, strings, signatures
            }
        }
    }

    /// <summary>
    /// Turns a token into the member it names and adds the types that member involves. A token that
    /// cannot be resolved with an ArgumentException adds nothing.
    /// </summary>
    private static void Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs, HashSet<Type> found)
    {
        MemberInfo? member;
        try { member = module.ResolveMember(token, typeArgs, methodArgs); }
        catch (ArgumentException) { return; }
        switch (member)
        {
            case Type t: AddType(found, t); break;
            // Loading a field counts as using its type as well as its owner, even if the source
            // never names that type.
            case FieldInfo f:
                AddType(found, f.DeclaringType);
                AddType(found, f.FieldType);
                break;
            case MethodBase m:
                AddType(found, m.DeclaringType);
                if (m is MethodInfo mi)
                {
                    AddType(found, mi.ReturnType);
                    // In a call like Find<Foo>(), Foo may appear nowhere in the parameters, so the
                    // generic arguments are added on their own.
                    if (mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) AddType(found, a);
                }
                foreach (var p in m.GetParameters()) AddType(found, p.ParameterType);
                break;
        }
    }
}
