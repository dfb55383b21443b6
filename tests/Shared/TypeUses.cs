/*
 * Finds which parts of an assembly lean on which others by reading its types through reflection.
 * Read goes over the types, asks the caller's function for each one's part, and gathers the parts
 * of everything the type mentions. TypesUsedBy lists those mentions lazily, with repeats and types
 * of other assemblies among them; Collect takes each apart and keeps what belongs to the assembly
 * and to a part. Method bodies go through TypesInBody, which steps over the IL with the opcode
 * table, the one piece of shared state.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace TestServers;

/// <summary>
/// Which parts of a compiled assembly use which others, read from its types: signatures, attributes
/// and method bodies alike, so a use that slips in anywhere shows. Constants and <c>nameof</c> leave
/// nothing in the compiled code and are not seen.
/// </summary>
public static class TypeUses
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a use inside a base class counts for the part
    /// of that base class and not again for every class derived from it.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: ceq,
    /// 0xFE01, is stored as -511. TypesInBody must build its key the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// For every part that <paramref name="partOf"/> names for a type of <paramref name="assembly"/>,
    /// the other parts its types use; a type for which it gives null is neither read nor counted.
    /// </summary>
    public static Dictionary<string, SortedSet<string>> Read(Assembly assembly, Func<Type, string?> partOf)
    {
        var uses = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (Type type in assembly.GetTypes())
        {
            string? from = partOf(type);
            if (from == null) continue;
            var seen = new SortedSet<string>(StringComparer.Ordinal);
            foreach (Type used in TypesUsedBy(type))
            {
                Collect(used, assembly, partOf, seen);
            }

            // A part's use of itself is dropped here, after collecting, so types of one part may
            // mention each other freely.
            seen.Remove(from);
            // The entry is made even when nothing was seen, so a part without uses appears with an
            // empty set. Further types of the same part add to that set.
            if (!uses.TryGetValue(from, out SortedSet<string>? all)) uses[from] = all = new SortedSet<string>(StringComparer.Ordinal);
            all.UnionWith(seen);
        }

        return uses;
    }

    /// <summary>
    /// Breaks a composed type into its named pieces. Dictionary&lt;string, Foo[]&gt; leads to
    /// string, to Foo by way of the array, and to the open Dictionary definition; only Foo can be
    /// added if the other two live in another assembly.
    /// </summary>
    private static void Collect(Type type, Assembly assembly, Func<Type, string?> partOf, SortedSet<string> into)
    {
        // Arrays, by-ref types and pointers are wrappers; only what they wrap can belong to a
        // part.
        if (type.HasElementType)
        {
            Collect(type.GetElementType()!, assembly, partOf, into);
            return;
        }

        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (Type argument in type.GetGenericArguments()) Collect(argument, assembly, partOf, into);
            // The open definition is the form that GetTypes returns, so the caller's function sees
            // the same type object here as in Read.
            type = type.GetGenericTypeDefinition();
        }

        // A type parameter such as T reports the assembly that declares it, so without the first
        // test it would be handed to partOf like a real type.
        if (!type.IsGenericParameter && type.Assembly == assembly && partOf(type) is string part) into.Add(part);
    }

    private static IEnumerable<Type> TypesUsedBy(Type type)
    {
        if (type.BaseType != null) yield return type.BaseType;
        foreach (Type i in type.GetInterfaces()) yield return i;
        foreach (Type t in AttributeTypes(type.CustomAttributes)) yield return t;
        foreach (FieldInfo field in type.GetFields(Declared))
        {
            yield return field.FieldType;
            foreach (Type t in AttributeTypes(field.CustomAttributes)) yield return t;
        }

        foreach (PropertyInfo property in type.GetProperties(Declared)) yield return property.PropertyType;
        // GetMethods also returns the accessors of properties and events, so their bodies are read
        // here too. Constructors come from a separate call and have no return type, hence the
        // MethodInfo test below.
        foreach (MethodBase method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo m) yield return m.ReturnType;
            foreach (ParameterInfo parameter in method.GetParameters()) yield return parameter.ParameterType;
            foreach (Type t in AttributeTypes(method.CustomAttributes)) yield return t;
            MethodBody? body = method.GetMethodBody();
            // Abstract and extern methods have no IL body.
            if (body == null) continue;
            foreach (LocalVariableInfo local in body.LocalVariables) yield return local.LocalType;
            foreach (Type t in TypesInBody(method, body.GetILAsByteArray()!)) yield return t;
        }
    }

    private static IEnumerable<Type> AttributeTypes(IEnumerable<CustomAttributeData> attributes)
    {
        foreach (CustomAttributeData attribute in attributes)
        {
            yield return attribute.AttributeType;
            foreach (CustomAttributeTypedArgument argument in attribute.ConstructorArguments)
            {
                // A typeof(...) given to the attribute's constructor arrives as a Type value;
                // other values such as numbers and strings name no type.
                if (argument.Value is Type named) yield return named;
            }
        }
    }

    // Walks the instructions and resolves every token that names a type, a field or a method.
    private static IEnumerable<Type> TypesInBody(MethodBase method, byte[] il)
    {
        // Tokens inside generic code can refer to the type parameters of the enclosing type or
        // method, and ResolveMember needs these arguments to resolve them.
        Type[]? typeArguments = method.DeclaringType!.IsGenericType ? method.DeclaringType.GetGenericArguments() : null;
        Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // 0xFE is the first byte of every two-byte opcode. The position must then move past
            // exactly the opcode and its operand, or the next lookup would read operand bytes as
            // an instruction.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            OpCode code = OpCodesByValue[value];
            switch (code.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    MemberInfo member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments)!;
                    if (member is Type named) yield return named;
                    else yield return member.DeclaringType!;
                    if (member is FieldInfo field) yield return field.FieldType;
                    // A constructor is not a MethodInfo, so a call to one yields just its
                    // declaring type.
                    if (member is MethodInfo called)
                    {
                        yield return called.ReturnType;
                        foreach (Type argument in called.IsGenericMethod ? called.GetGenericArguments() : Type.EmptyTypes) yield return argument;
                    }

                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then that many four-byte targets: three
                    // targets take 4 + 12 = 16 bytes.
                    at += 4 + (4 * BitConverter.ToInt32(il, at));
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                default:
                    // The remaining operands are four bytes wide: long branch targets, 32-bit
                    // integers, single floats, and string and signature tokens, which are passed
                    // over unresolved.
                    at += 4;
                    break;
            }
        }
    }
}
