/*
 * Reads the IL of the shipped assemblies and fails when a method outside GamePause calls a time
 * scale setter or stores to a time scale field. Methods lists what a type declares, Touched
 * decodes each body and yields the members it calls or stores to, and WritesTimeScale picks out
 * the writers by name. A second test runs the same chain over FakeWriter, so that an empty list
 * from the first means something.
 */
using System.Reflection;
using System.Reflection.Emit;
using Marshfowl.Platform;

namespace Marshfowl.Desktop.Tests;

/// <summary>
/// Game time has one owner, the world's <see cref="GamePause"/>: no code of the shipped program
/// writes a time scale anywhere else. The compiled code is read instruction by instruction, so a
/// new writer is caught however it is spelled in the source.
/// </summary>
public class GameTimeOwnerTests
{
    static readonly string[] Shipped = ["Marshfowl.Platform.dll", "Marshfowl.Game.dll", "Marshfowl.dll"];

    [Fact]
    public void NothingButThePauseControllerWritesTheTimeScale()
    {
        // SetMethod returns a non-public setter too, so null here means the property has none at
        // all.
        Assert.Null(typeof(Time).GetProperty(nameof(Time.timeScale))!.SetMethod);
        Assert.Null(typeof(GameClock).GetProperty(nameof(GameClock.TimeScale))!.SetMethod);

        var writers = new List<string>();
        foreach (var file in Shipped)
        {
            var assembly = Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, file));
            foreach (var type in assembly.GetTypes())
            {
                if (IsOwner(type)) continue;
                foreach (var method in Methods(type))
                    foreach (var member in Touched(method))
                        if (WritesTimeScale(member)) writers.Add($"{type.FullName}.{method.Name} → {member.DeclaringType?.Name}.{member.Name}");
            }
        }
        Assert.True(writers.Count == 0, "game time written outside its owner:\n" + string.Join("\n", writers));
    }

    [Fact]
    public void TheScanFindsAWriterWhereThereIsOne()
    {
        // The scan itself must see a setter call and a field store, or the test above proves nothing.
        var touched = Methods(typeof(FakeWriter)).SelectMany(Touched).Where(WritesTimeScale).Select(m => m.Name).ToList();
        Assert.Contains("set_TimeScale", touched);
        Assert.Contains("timeScale", touched);
    }

    sealed class FakeWriter
    {
        public double TimeScale { get; set; }
        public static float timeScale;
#pragma warning disable IDE0051 // never run: its instructions are what the scan reads
        void Write() { TimeScale = 0; timeScale = 1f; }
#pragma warning restore IDE0051
    }

    static bool IsOwner(Type type)
    {
        // Walks outwards through the enclosing types, so a closure or iterator class nested in
        // GamePause counts as the owner too.
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t == typeof(GamePause)) return true;
        return false;
    }

    /// <summary>
    /// A setter must match by its full name, while a field need only contain the word, which takes
    /// in an auto-property's backing field. Constants and readonly fields are left out.
    /// </summary>
    static bool WritesTimeScale(MemberInfo member) => member switch
    {
        MethodInfo m => m.Name.Equals("set_TimeScale", StringComparison.OrdinalIgnoreCase),
        FieldInfo f => f.Name.Contains("timescale", StringComparison.OrdinalIgnoreCase)
                       && !f.IsLiteral && !f.IsInitOnly,
        _ => false,
    };

    static IEnumerable<MethodBase> Methods(Type type)
    {
        // DeclaredOnly leaves inherited methods to the type that declares them. With the Static
        // flag, GetConstructors includes the static constructor, where static field initialisers
        // run.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all)) yield return m;
        foreach (var c in type.GetConstructors(all)) yield return c;
    }

    /// <summary>
    /// One-byte opcodes have the values 0 to 255; two-byte ones start with 0xFE, which makes them
    /// negative as a short.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodeByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every method called and field stored to by the method's instructions.</summary>
    static IEnumerable<MemberInfo> Touched(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or BadImageFormatException) { il = null; }
        if (il is null) yield break;
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodeByValue[value];
            // The operand's length must be exact, or the next read would start in the middle of an
            // instruction. A switch holds a count and then its four-byte targets, so three targets
            // take 4 + 4 × 3 = 16 bytes.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            bool store = op == OpCodes.Stfld || op == OpCodes.Stsfld;
            bool call = op == OpCodes.Call || op == OpCodes.Callvirt;
            if (store || call)
            {
                // C# forbids yield return inside a try that has a catch, so the member is resolved
                // first and yielded after. A token that cannot be resolved is passed over.
                MemberInfo? member = null;
                try { member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or FileNotFoundException) { }
                if (member is not null) yield return member;
            }
            i += size;
        }
    }
}
