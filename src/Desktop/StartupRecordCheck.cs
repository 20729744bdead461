using System.Buffers.Binary;
using System.Text;

namespace Marshfowl.Desktop;

/// <summary>
/// Whether a start-up compilation record may be handed to the runtime. The runtime reads the
/// record on a worker and trusts it: a name it cannot parse or an assembly it cannot bind ends
/// the process, and a method signature it misreads crashes it. So every record is read here
/// first, whole: its layout must be the one this runtime writes, every assembly it names must be
/// one this program runs with (its full name, version and module id), every method and type it
/// names must exist in that assembly's tables, and every signature must be made of the parts
/// the runtime writes and nothing more.
/// </summary>
static class StartupRecordCheck
{
    /// <summary>A record is a few tens of KB (3,000 methods); more than this is no record of ours.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    const uint HeaderRecord = 0x01000040; // record kind 1, 64 bytes
    const uint FormatVersion = 102;
    const int MaxModules = 1024;
    const int ModuleRecordKind = 2, DependencyKind = 3, MethodKind = 4, GenericMethodKind = 5;
    const int MaxLoadLevel = 8;
    const int MaxDepth = 32, MaxArguments = 64;

    // Signature flags the runtime writes for a generic method: its owning type always, its own
    // type arguments when it has them. Anything else (slots, stubs, constraints, member
    // references, context switches) is not written for a recorded method.
    const int OwnerType = 0x40, MethodInstantiation = 0x04;

    /// <summary>What is wrong with <paramref name="record"/>, or null when the runtime may have it.</summary>
    /// <param name="find">The identity of the program's assembly of this simple name, or null when it has none.</param>
    public static string? Problem(ReadOnlySpan<byte> record, Func<string, ModuleIdentity?> find)
    {
        if (record.Length < 64) return "it is shorter than its header";
        if (U32(record, 0) != HeaderRecord || U32(record, 4) != FormatVersion) return "its header is not one this runtime writes";
        uint moduleCount = U32(record, 12), methodCount = U32(record, 16), dependencyCount = U32(record, 20);
        // What the runtime writes when it recorded nothing (a single-file build): harmless, nothing to play.
        if (moduleCount == 0 && methodCount == 0 && dependencyCount == 0 && record.Length == 64) return null;
        if (moduleCount is 0 or > MaxModules) return $"it names {moduleCount} assemblies";

        var modules = new ModuleIdentity[moduleCount];
        var names = new HashSet<string>(StringComparer.Ordinal);
        int at = 64;
        for (int i = 0; i < moduleCount; i++)
        {
            if (at + 44 > record.Length) return "it ends inside its list of assemblies";
            uint id = U32(record, at);
            int length = (int)(id & 0xFFFFFF);
            int nameLength = U16(record, at + 38), fullNameLength = U16(record, at + 40);
            if (id >> 24 != ModuleRecordKind || length != 44 + Align(nameLength) + Align(fullNameLength) || at + length > record.Length)
                return $"its assembly entry {i} is not laid out as the runtime writes it";
            if (U32(record, at + 12) > 1 || U16(record, at + 34) != 0 || U16(record, at + 36) > MaxLoadLevel || U16(record, at + 42) != 0)
                return $"its assembly entry {i} holds values the runtime does not write";
            if (Text(record.Slice(at + 44, Align(nameLength)), nameLength) is not { } name ||
                Text(record.Slice(at + 44 + Align(nameLength), Align(fullNameLength)), fullNameLength) is not { } fullName)
                return $"its assembly entry {i} holds a name that is not plain text";
            if (!names.Add(name)) return $"it names {name} twice";
            if (find(name) is not { } module) return $"it names {name}, which this program does not have";
            if (!string.Equals(module.Name, name, StringComparison.Ordinal) || !string.Equals(module.DisplayName, fullName, StringComparison.Ordinal))
                return $"it names '{fullName}', which is not this program's {name}";
            for (int v = 0; v < 4; v++)
                if (U16(record, at + 4 + 2 * v) != module.Version[v]) return $"it names another version of {name}";
            if (new Guid(record.Slice(at + 16, 16)) != module.Mvid) return $"it was made with another build of {name}";
            modules[i] = module;
            at += length;
        }

        uint methods = 0, dependencies = 0;
        while (at < record.Length)
        {
            if (at + 4 > record.Length) return "it ends inside an entry";
            uint word = U32(record, at);
            int kind = (int)(word >> 24), index = (int)(word & 0xFFFF), extra = (int)((word >> 16) & 0xFF);
            if ((kind is DependencyKind or MethodKind or GenericMethodKind) && index >= moduleCount)
                return $"an entry at {at} names assembly {index} of {moduleCount}";
            switch (kind)
            {
                case DependencyKind:
                    if (extra > MaxLoadLevel) return $"an entry at {at} holds a load level the runtime does not write";
                    dependencies++;
                    at += 4;
                    break;
                case MethodKind:
                {
                    if (extra > 1) return $"an entry at {at} holds flags the runtime does not write";
                    if (at + 8 > record.Length) return "it ends inside an entry";
                    uint token = U32(record, at + 4);
                    if (token >> 24 != 0x06 || (token & 0xFFFFFF) is 0 || (token & 0xFFFFFF) > modules[index].Rows[ModuleIdentity.MethodDef])
                        return $"an entry at {at} names a method {modules[index].Name} does not have";
                    methods++;
                    at += 8;
                    break;
                }
                case GenericMethodKind:
                {
                    if (extra > 1) return $"an entry at {at} holds flags the runtime does not write";
                    if (at + 6 > record.Length) return "it ends inside an entry";
                    int signatureLength = U16(record, at + 4);
                    int size = 4 + Align(2 + signatureLength);
                    if (signatureLength == 0 || at + size > record.Length) return $"an entry at {at} is cut short";
                    var signature = record.Slice(at + 6, signatureLength);
                    foreach (var pad in record.Slice(at + 6 + signatureLength, size - 6 - signatureLength))
                        if (pad != 0) return $"an entry at {at} is not laid out as the runtime writes it";
                    var reader = new SignatureReader(signature, modules);
                    if (!reader.Method(index)) return $"an entry at {at} holds a signature the runtime does not write ({reader.Problem})";
                    methods++;
                    at += size;
                    break;
                }
                default:
                    return $"an entry at {at} is of no kind the runtime writes";
            }
        }
        if (methods != methodCount || dependencies != dependencyCount) return "its counts do not match its entries";
        return null;
    }

    static int Align(int n) => (n + 3) & ~3;
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);

    /// <summary>The printable ASCII text of the first <paramref name="length"/> bytes, the rest zero; else null.</summary>
    static string? Text(ReadOnlySpan<byte> field, int length)
    {
        if (length == 0) return null;
        for (int i = 0; i < field.Length; i++)
            if (i < length ? field[i] is < 0x20 or > 0x7E : field[i] != 0) return null;
        return Encoding.ASCII.GetString(field[..length]);
    }

    /// <summary>Reads one recorded generic method signature, checking every part against the assemblies' tables.</summary>
    ref struct SignatureReader(ReadOnlySpan<byte> bytes, ModuleIdentity[] modules)
    {
        readonly ReadOnlySpan<byte> bytes = bytes;
        int at;
        public string? Problem;

        bool Fail(string why)
        {
            Problem ??= why;
            return false;
        }

        bool Number(out uint value)
        {
            value = 0;
            if (at >= bytes.Length) return Fail("it ends early");
            byte b = bytes[at];
            if ((b & 0x80) == 0) { value = b; at += 1; return true; }
            if ((b & 0xC0) == 0x80)
            {
                if (at + 2 > bytes.Length) return Fail("it ends early");
                value = (uint)((b & 0x3F) << 8 | bytes[at + 1]);
                at += 2;
                return true;
            }
            if ((b & 0xE0) == 0xC0)
            {
                if (at + 4 > bytes.Length) return Fail("it ends early");
                value = (uint)((b & 0x1F) << 24 | bytes[at + 1] << 16 | bytes[at + 2] << 8 | bytes[at + 3]);
                at += 4;
                return true;
            }
            return Fail("a number that is not one");
        }

        public bool Method(int module)
        {
            if (!Number(out uint flags)) return false;
            if ((flags & OwnerType) == 0 || (flags & ~(uint)(OwnerType | MethodInstantiation)) != 0) return Fail("flags " + flags);
            if (!Type(module, 0)) return false;
            if (!Number(out uint method)) return false;
            if (method == 0 || method > modules[module].Rows[ModuleIdentity.MethodDef]) return Fail("a method the assembly does not have");
            if ((flags & MethodInstantiation) != 0 && !Arguments(module, 0)) return false;
            return at == bytes.Length || Fail("bytes after its end");
        }

        bool Arguments(int module, int depth)
        {
            if (!Number(out uint count)) return false;
            if (count is 0 or > MaxArguments) return Fail(count + " type arguments");
            for (int i = 0; i < count; i++)
                if (!Type(module, depth + 1)) return false;
            return true;
        }

        bool Type(int module, int depth)
        {
            if (depth > MaxDepth) return Fail("types nested too deep");
            if (at >= bytes.Length) return Fail("it ends early");
            byte element = bytes[at++];
            switch (element)
            {
                case >= 0x01 and <= 0x0E: // void, bool, char, the integers, the floats, string
                case 0x16 or 0x18 or 0x19 or 0x1C: // typed reference, native ints, object
                case 0x3E: // the runtime's shared-code stand-in type
                    return true;
                case 0x0F or 0x10 or 0x1D: // pointer, by-ref, one-dimensional array
                    return Type(module, depth + 1);
                case 0x11 or 0x12: // value type, class
                    return TypeToken(module);
                case 0x13 or 0x1E: // a type's or method's type parameter
                    return Number(out uint n) && (n < MaxArguments || Fail("type parameter " + n));
                case 0x14: // array of a rank
                {
                    if (!Type(module, depth + 1) || !Number(out uint rank)) return false;
                    if (rank is 0 or > 32) return Fail("rank " + rank);
                    for (int list = 0; list < 2; list++)
                    {
                        if (!Number(out uint count)) return false;
                        if (count > rank) return Fail("more bounds than the rank");
                        for (int i = 0; i < count; i++)
                            if (!Number(out _)) return false;
                    }
                    return true;
                }
                case 0x15: // a generic type with its arguments
                {
                    if (at >= bytes.Length) return Fail("it ends early");
                    byte kind = bytes[at++];
                    if (kind is not (0x11 or 0x12)) return Fail("a generic type that is neither class nor value type");
                    return TypeToken(module) && Arguments(module, depth);
                }
                case 0x3F: // the next type lives in another of the record's assemblies
                {
                    if (!Number(out uint other)) return false;
                    if (other >= modules.Length) return Fail("assembly " + other);
                    return Type((int)other, depth + 1);
                }
                default:
                    return Fail($"element type 0x{element:x2}");
            }
        }

        bool TypeToken(int module)
        {
            if (!Number(out uint coded)) return false;
            uint rid = coded >> 2;
            int table = (coded & 3) switch
            {
                0 => ModuleIdentity.TypeDef,
                1 => ModuleIdentity.TypeRef,
                2 => ModuleIdentity.TypeSpec,
                _ => -1,
            };
            if (table < 0 || rid == 0 || rid > modules[module].Rows[table]) return Fail("a type " + modules[module].Name + " does not have");
            return true;
        }
    }
}
