/*
 * Walks the metadata and IL of one assembly and records which outside types each of its top-level
 * types names. Read opens the image, and the constructor does the whole walk at once: TypesNamedBy
 * gathers the handles of a type's parts, OfBody those in its method bodies, and OfEntity turns a
 * handle into types, with SignatureTypes decoding the signatures. The results are plain strings
 * and sets, so they outlive the image, which Read disposes before it returns.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Pivra.Engine.Tests.Architecture;

/// <summary>
/// What a built assembly names of other assemblies, read from its metadata without loading it: for each
/// of its top-level types (nested and compiler-made types count as their outermost declaring type), every
/// outside type named by its base types, interfaces, attributes, fields, signatures, locals and IL.
/// </summary>
internal sealed class AssemblyScan
{
    /// <summary>
    /// Keyed by the signed 16-bit value that reflection reports. One-byte codes keep their byte,
    /// while two-byte codes start with 0xFE and so are negative: ceq, 0xFE01, is -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// The reader and the image are usable only while the constructor runs, because Read disposes
    /// the image afterwards; a member that decodes on demand later would read released memory.
    /// </summary>
    private readonly MetadataReader _reader;
    private readonly PEReader _pe;
    private readonly SignatureTypes _signatures;

    private AssemblyScan(PEReader pe)
    {
        _pe = pe;
        _reader = pe.GetMetadataReader();
        _signatures = new SignatureTypes(_reader);
        AssemblyName = _reader.GetString(_reader.GetAssemblyDefinition().Name);
        References = [.. _reader.AssemblyReferences.Select(h => _reader.GetString(_reader.GetAssemblyReference(h).Name))];
        var uses = new Dictionary<string, HashSet<ExternalType>>();
        // Nested types have rows of their own in this table, so several rows can share one owner
        // and their findings are merged into its set. An owner that names nothing outside keeps an
        // empty set.
        foreach (var handle in _reader.TypeDefinitions)
        {
            var owner = OwnerName(handle);
            if (!uses.TryGetValue(owner, out var set))
            {
                uses[owner] = set = [];
            }

            set.UnionWith(TypesNamedBy(_reader.GetTypeDefinition(handle)));
        }

        Uses = uses;
    }

    public string AssemblyName { get; }

    /// <summary>Simple names of the assemblies the compiled code references.</summary>
    public ImmutableArray<string> References { get; }

    /// <summary>Top-level type full name → the outside types it names.</summary>
    public IReadOnlyDictionary<string, HashSet<ExternalType>> Uses { get; }

    public static AssemblyScan Read(string path)
    {
        // The file is read into memory first, so no handle on the dll stays open during the scan.
        using var pe = new PEReader(new MemoryStream(File.ReadAllBytes(path)));
        return new AssemblyScan(pe);
    }

    /// <summary>
    /// Climbs to the outermost declaring type, so a lambda's closure class inside A.B is booked
    /// under A.B. The namespace must come from there too, since nested types carry an empty one.
    /// </summary>
    private string OwnerName(TypeDefinitionHandle handle)
    {
        var type = _reader.GetTypeDefinition(handle);
        while (!type.GetDeclaringType().IsNil)
        {
            type = _reader.GetTypeDefinition(type.GetDeclaringType());
        }

        var ns = _reader.GetString(type.Namespace);
        var name = _reader.GetString(type.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// May return the same type many times; the caller's set removes the duplicates.
    /// </summary>
    private IEnumerable<ExternalType> TypesNamedBy(TypeDefinition type)
    {
        var found = new List<ExternalType>();
        // Interfaces have no base type; the nil handle then yields nothing.
        found.AddRange(OfEntity(type.BaseType));
        foreach (var i in type.GetInterfaceImplementations())
        {
            found.AddRange(OfEntity(_reader.GetInterfaceImplementation(i).Interface));
        }

        foreach (var p in type.GetGenericParameters())
        {
            foreach (var c in _reader.GetGenericParameter(p).GetConstraints())
            {
                found.AddRange(OfEntity(_reader.GetGenericParameterConstraint(c).Type));
            }
        }

        found.AddRange(OfAttributes(type.GetCustomAttributes()));
        foreach (var f in type.GetFields())
        {
            var field = _reader.GetFieldDefinition(f);
            // A field signature decodes straight to a list of types, while properties and methods
            // give a return type with parameters that Flatten has to join.
            found.AddRange(field.DecodeSignature(_signatures, null));
            found.AddRange(OfAttributes(field.GetCustomAttributes()));
        }

        foreach (var p in type.GetProperties())
        {
            var property = _reader.GetPropertyDefinition(p);
            found.AddRange(SignatureTypes.Flatten(property.DecodeSignature(_signatures, null)));
            found.AddRange(OfAttributes(property.GetCustomAttributes()));
        }

        foreach (var e in type.GetEvents())
        {
            found.AddRange(OfEntity(_reader.GetEventDefinition(e).Type));
        }

        foreach (var m in type.GetMethods())
        {
            var method = _reader.GetMethodDefinition(m);
            found.AddRange(SignatureTypes.Flatten(method.DecodeSignature(_signatures, null)));
            found.AddRange(OfAttributes(method.GetCustomAttributes()));
            foreach (var p in method.GetParameters())
            {
                found.AddRange(OfAttributes(_reader.GetParameter(p).GetCustomAttributes()));
            }

            // Abstract, interface and extern methods have address zero and no IL to read.
            if (method.RelativeVirtualAddress != 0)
            {
                found.AddRange(OfBody(_pe.GetMethodBody(method.RelativeVirtualAddress)));
            }
        }

        return found;
    }

    /// <summary>
    /// An attribute is stored by its constructor. For an outside attribute that is a member
    /// reference, whose parent is the attribute type.
    /// </summary>
    private IEnumerable<ExternalType> OfAttributes(CustomAttributeHandleCollection attributes) =>
        attributes.SelectMany(a => OfEntity(_reader.GetCustomAttribute(a).Constructor));

    private IEnumerable<ExternalType> OfBody(MethodBodyBlock body)
    {
        var found = new List<ExternalType>();
        if (!body.LocalSignature.IsNil)
        {
            var locals = _reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_signatures, null);
            found.AddRange(locals.SelectMany(l => l));
        }

        foreach (var region in body.ExceptionRegions)
        {
            // Only typed catches carry a type here; for a finally block the handle is nil and adds
            // nothing.
            found.AddRange(OfEntity(region.CatchType));
        }

        var il = body.GetILReader();
        // Instructions have no separators, so each operand must be consumed at its exact size. One
        // wrong size would make operand bytes read as op codes from there on.
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            if (value == 0xFE)
            {
                // 0xFE announces a two-byte code. The combined value exceeds the range of short,
                // so the unchecked cast wraps it to the negative key used in the table.
                value = unchecked((short)(0xFE00 | il.ReadByte()));
            }

            var opCode = OpCodesByValue[value];
            switch (opCode.OperandType)
            {
                // These operands are four-byte metadata tokens that can lead to a type. A string
                // token cannot, so it falls to the default branch and is skipped.
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType or OperandType.InlineSig:
                    found.AddRange(OfEntity(MetadataTokens.EntityHandle(il.ReadInt32())));
                    break;
                case OperandType.InlineSwitch:
                    var targets = il.ReadInt32();
                    // A switch holds a count and then that many four-byte targets: for a count of
                    // 3, 12 more bytes are skipped. The count has to be read first, as it moves
                    // the offset itself.
                    il.Offset += 4 * targets;
                    break;
                default:
                    il.Offset += OperandSize(opCode.OperandType);
                    break;
            }
        }

        return found;
    }

    /// <summary>
    /// Bytes taken by an operand that names no type. The default of 4 covers long branches, 32-bit
    /// integers and string tokens, and also ShortInlineR, which is a four-byte float in spite of
    /// its name.
    /// </summary>
    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    /// <summary>
    /// Turns a handle into the outside types behind it, recursing where one handle wraps another. A
    /// call to Add on a List of X is a member reference whose parent is a type specification, so it
    /// yields the list type, X and the types in Add's signature.
    /// </summary>
    private ImmutableArray<ExternalType> OfEntity(EntityHandle handle)
    {
        if (handle.IsNil)
        {
            return [];
        }

        switch (handle.Kind)
        {
            case HandleKind.TypeReference:
                return _signatures.Resolve((TypeReferenceHandle)handle) is { } type ? [type] : [];
            case HandleKind.TypeSpecification:
                return _reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_signatures, null);
            case HandleKind.MemberReference:
                var member = _reader.GetMemberReference((MemberReferenceHandle)handle);
                // Field and method references share one table but have different signature
                // formats; the kind decides which decoder may be used.
                var signature = member.GetKind() == MemberReferenceKind.Method
                    ? SignatureTypes.Flatten(member.DecodeMethodSignature(_signatures, null))
                    : member.DecodeFieldSignature(_signatures, null);
                return [.. OfEntity(member.Parent), .. signature];
            case HandleKind.MethodSpecification:
                var generic = _reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                // A generic call names the method itself and its type arguments, so both are
                // collected.
                return [.. OfEntity(generic.Method), .. generic.DecodeSignature(_signatures, null).SelectMany(a => a)];
            case HandleKind.StandaloneSignature:
                var standalone = _reader.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                // Reached from calli instructions. Signatures of locals are standalone too, but
                // OfBody decodes those from the body itself.
                return standalone.GetKind() == StandaloneSignatureKind.Method
                    ? SignatureTypes.Flatten(standalone.DecodeMethodSignature(_signatures, null))
                    : [];
            case HandleKind.MethodDefinition:
                // An own method whose signature carries an outside type hands that type to its caller.
                return SignatureTypes.Flatten(_reader.GetMethodDefinition((MethodDefinitionHandle)handle).DecodeSignature(_signatures, null));
            case HandleKind.FieldDefinition:
                return _reader.GetFieldDefinition((FieldDefinitionHandle)handle).DecodeSignature(_signatures, null);
            default:
                // Own type definitions, module references.
                return [];
        }
    }
}
