/*
 * Guards a dependency rule by reflection: it takes the types under the rendering namespace,
 * gathers the types each one refers to, and fails with a list of those that belong to the game.
 * Uses yields what a type's signatures name and hands each method to InCode, which walks the IL
 * bytes and resolves the metadata tokens in them. The walk relies on OpCodesByValue and
 * OperandSize to step from one instruction to the next.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Vumo.Desktop.Tests;

/// <summary>
/// The renderer draws from the engine's types only: the game sets what they say (a visual's kind,
/// face and progress, the pose of an animator's state), and nothing under
/// <c>Vumo.Desktop.Rendering</c> names a type or member of the game, in a signature or in code.
/// </summary>
public sealed class RenderingReadsEngineTypesTests
{
    private const string Game = "Vumo.Game";

    /// <summary>
    /// Keyed by the signed 16-bit Value: one-byte codes are 0 to 255, while two-byte codes start
    /// with 0xFE and come out negative, so ceq (FE 01) is -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void No_rendering_type_uses_a_game_type()
    {
        var rendering = typeof(Rendering.FrameRenderer).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("Vumo.Desktop.Rendering", StringComparison.Ordinal) == true)
            .ToList();
        // Without this, a renamed namespace would leave nothing to inspect and the test would
        // pass.
        Assert.NotEmpty(rendering);

        var uses = rendering.SelectMany(t => Uses(t).Where(IsGame).Select(u => $"{t.FullName} uses {u.FullName}")).Distinct().ToList();
        Assert.Empty(uses);
    }

    /// <summary>
    /// Looks inside generic arguments and element types by recursion, so a list of arrays of a game
    /// type counts as well.
    /// </summary>
    private static bool IsGame(Type type)
        => type.Assembly.GetName().Name == Game || (type.IsGenericType && type.GetGenericArguments().Any(IsGame)) || (type.HasElementType && IsGame(type.GetElementType()!));

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them; the base type itself
    /// is yielded by Uses.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> Uses(Type type)
    {
        if (type.BaseType is { } baseType)
        {
            yield return baseType;
        }

        foreach (var field in type.GetFields(Declared))
        {
            yield return field.FieldType;
        }

        // GetMethods leaves out constructors, so they are added; having no return type, they skip
        // the step below.
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo info)
            {
                yield return info.ReturnType;
            }

            foreach (var parameter in method.GetParameters())
            {
                yield return parameter.ParameterType;
            }

            foreach (var used in InCode(method))
            {
                yield return used;
            }
        }
    }

    // The types and the declaring types of the members the method's code refers to.
    private static IEnumerable<Type> InCode(MethodBase method)
    {
        var body = method.GetMethodBody();
        // Abstract and extern methods have no IL body and yield nothing.
        if (body?.GetILAsByteArray() is not { } il)
        {
            yield break;
        }

        foreach (var local in body.LocalVariables)
        {
            yield return local.LocalType;
        }

        // Tokens in generic code can refer to type parameters, which ResolveMember can resolve
        // only with these arguments.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            // For the bytes 02, 28 plus a four-byte token, 2A, the walk reads opcodes at offsets
            // 0, 1 and 6 and ends at 7.
            short value = il[at++];
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[at++]);
            }

            var code = OpCodesByValue[value];
            var size = OperandSize(code.OperandType, il, at);
            if (code.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType)
            {
                var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                switch (member)
                {
                    case Type t:
                        yield return t;
                        break;
                    case FieldInfo f:
                        yield return f.DeclaringType!;
                        yield return f.FieldType;
                        break;
                    case MethodBase m:
                        yield return m.DeclaringType!;
                        if (m is MethodInfo { IsGenericMethod: true } generic)
                        {
                            foreach (var argument in generic.GetGenericArguments())
                            {
                                yield return argument;
                            }
                        }

                        break;
                }
            }

            // Runs for every instruction, with a token or without; otherwise operand bytes would
            // be read as opcodes.
            at += size;
        }
    }

    /// <summary>
    /// Operand length in bytes, with the opcode already passed. A switch holds a four-byte count
    /// and then four bytes per target, so three targets take 16; the default covers tokens, 32-bit
    /// integers, long branches and single-precision floats.
    /// </summary>
    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
        _ => 4,
    };
}
