using System.Reflection;
using System.Reflection.Emit;

namespace FireDrill.App.Tests.Hosting;

/// <summary>
/// The string literals a compiled method loads (its <c>ldstr</c> instructions), read from its IL: what
/// the build holds, not what the source looked like.
/// </summary>
internal static class MethodLiterals
{
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IReadOnlyList<string> Of(MethodInfo method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray() ?? throw new ArgumentException($"{method.Name} has no IL");
        var literals = new List<string>();
        for (var at = 0; at < il.Length;)
        {
            // Two-byte opcodes start with 0xFE; their value is that prefix and the next byte, as OpCode.Value holds them.
            var value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            var op = s_opCodes[value];
            at += op.Size;
            if (op == OpCodes.Ldstr)
            {
                literals.Add(method.Module.ResolveString(BitConverter.ToInt32(il, at)));
            }
            at += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                // A switch's operand is its count and that many 4-byte targets.
                OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
                _ => 4,
            };
        }
        return literals;
    }
}
