/*
 * Maps each engine namespace to the other engine namespaces its types refer to, then checks that
 * map for layer order and for cycles. ReadUses builds it once, during static initialisation, and
 * both tests only read it. For each type, TypesUsedBy lists what its declarations name and
 * TypesInBody what its instructions name; Collect then reduces each type found to engine
 * namespaces. FindCycle searches the finished map depth first.
 */
using System.Reflection;
using System.Reflection.Emit;
using Tavro.Core;

namespace Tavro.Tests;

/// <summary>
/// The engine's parts build on each other in one direction: packaged content and its formats at the
/// bottom, the object model and frame loop on them, the UI on top. Read from the compiled engine,
/// signatures and method bodies alike, so a use that slips in anywhere shows.
/// </summary>
public sealed class EngineLayersTests
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a base class's uses
    /// are not charged to the namespace of a derived one.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Declared before the uses, which are read with it during static initialisation.
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static readonly Dictionary<string, SortedSet<string>> Uses = ReadUses(typeof(Engine).Assembly);

    [Theory]
    [InlineData("Tavro.Content", "")]
    [InlineData("Tavro.Core", "Tavro.Content")]
    [InlineData("Tavro.UI", "Tavro.Content Tavro.Core")]
    public void EachLayer_UsesOnlyTheLayersBelowIt(string layer, string below)
    {
        string[] layers = { "Tavro.Content", "Tavro.Core", "Tavro.UI" };
        // Only the three exact layer names count here; other engine namespaces are left to the
        // cycle test.
        IEnumerable<string> used = Uses.GetValueOrDefault(layer, new SortedSet<string>()).Where(layers.Contains);

        // The match is exact and ordered: a lower layer that is no longer used fails too, and the
        // expected names must stand in ordinal order, as the sorted set yields them. An empty
        // string splits into no names.
        Assert.Equal(below.Split(' ', StringSplitOptions.RemoveEmptyEntries), used);
    }

    [Fact]
    public void TheEnginesNamespaces_UseEachOtherWithoutACycle()
    {
        foreach (string start in Uses.Keys)
        {
            var path = new Stack<string>();
            Assert.Null(FindCycle(start, path, new HashSet<string>()));
        }
    }

    /// <summary>
    /// Returns the first cycle reachable from a namespace as text, or null. The path holds the
    /// chain being followed, done everything entered so far. For A using B and B using A, the
    /// second arrival at A finds it on the path and gives "A -&gt; B -&gt; A"; the stack lists
    /// newest first, hence the Reverse.
    /// </summary>
    private static string? FindCycle(string at, Stack<string> path, HashSet<string> done)
    {
        // This test must come before the one on done, because a namespace on the path is in done
        // as well and the cycle would be passed over.
        if (path.Contains(at)) return string.Join(" -> ", path.Reverse().Append(at));
        if (!done.Add(at)) return null;
        path.Push(at);
        foreach (string next in Uses.GetValueOrDefault(at, new SortedSet<string>()))
        {
            string? cycle = FindCycle(next, path, done);
            if (cycle != null) return cycle;
        }

        // Once popped, a namespace may be met again along another branch without counting as a
        // cycle.
        path.Pop();
        return null;
    }

    private static Dictionary<string, SortedSet<string>> ReadUses(Assembly engine)
    {
        var uses = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (Type type in engine.GetTypes())
        {
            string? from = type.Namespace;
            // Nested types report the namespace of the type around them, so they are counted
            // there.
            if (from == null) continue;
            var seen = new SortedSet<string>(StringComparer.Ordinal);
            foreach (Type used in TypesUsedBy(type))
            {
                Collect(used, engine, seen);
            }

            // Without this, a namespace using its own types would show up as a cycle of one.
            seen.Remove(from);
            if (!uses.TryGetValue(from, out SortedSet<string>? all)) uses[from] = all = new SortedSet<string>(StringComparer.Ordinal);
            all.UnionWith(seen);
        }

        return uses;
    }

    /// <summary>
    /// Takes a type apart until plain names remain. For Dictionary&lt;string, Card[]&gt; it visits
    /// string, then Card[] and through it Card, then the Dictionary definition; only those from the
    /// engine assembly leave their namespace.
    /// </summary>
    private static void Collect(Type type, Assembly engine, SortedSet<string> into)
    {
        if (type.HasElementType)
        {
            Collect(type.GetElementType()!, engine, into);
            return;
        }

        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (Type argument in type.GetGenericArguments()) Collect(argument, engine, into);
            type = type.GetGenericTypeDefinition();
        }

        if (!type.IsGenericParameter && type.Assembly == engine && type.Namespace != null) into.Add(type.Namespace);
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
        // GetMethods does not return constructors, so they are added separately.
        foreach (MethodBase method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo m) yield return m.ReturnType;
            foreach (ParameterInfo parameter in method.GetParameters()) yield return parameter.ParameterType;
            foreach (Type t in AttributeTypes(method.CustomAttributes)) yield return t;
            MethodBody? body = method.GetMethodBody();
            // Abstract methods, for example, have no body to read.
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
                if (argument.Value is Type named) yield return named;
            }
        }
    }

    // Walks the instructions and resolves every token that names a type, a field or a method.
    private static IEnumerable<Type> TypesInBody(MethodBase method, byte[] il)
    {
        // Tokens inside generic code can refer to type parameters, which resolve only with the
        // arguments of the surrounding type and method.
        Type[]? typeArguments = method.DeclaringType!.IsGenericType ? method.DeclaringType.GetGenericArguments() : null;
        Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // Opcodes starting with 0xFE take two bytes: FE 01 becomes the short 0xFE01, the form
            // OpCode.Value uses. Others, such as 2A, are their own value.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            OpCode code = OpCodesByValue[value];
            switch (code.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    // The operand is a four-byte metadata token. A wrong operand size anywhere in
                    // this switch would make the next read start in the middle of an instruction.
                    MemberInfo member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments)!;
                    if (member is Type named) yield return named;
                    else yield return member.DeclaringType!;
                    if (member is FieldInfo field) yield return field.FieldType;
                    if (member is MethodInfo called)
                    {
                        yield return called.ReturnType;
                        foreach (Type argument in called.IsGenericMethod ? called.GetGenericArguments() : Type.EmptyTypes) yield return argument;
                    }

                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A four-byte count comes first, then that many four-byte targets: 3 targets
                    // take 4 + 12 = 16 bytes.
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
                // The operand kinds left, such as long branches, 32-bit integers, strings and
                // short floats, take four bytes.
                default:
                    at += 4;
                    break;
            }
        }
    }
}
