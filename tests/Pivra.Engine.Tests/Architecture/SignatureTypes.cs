/*
 * Supplies the callbacks with which the metadata reader decodes a signature, each returning the
 * list of outside types found so far. The reader works from the inside out: leaves come from
 * GetTypeFromReference through Resolve, and wrappers such as arrays, pointers and generics pass on
 * or join the lists of their parts. AssemblyScan uses one instance for its whole walk, and also
 * calls Resolve and Flatten directly. No state changes between calls, so the order of decoding
 * does not matter.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Pivra.Engine.Tests.Architecture;

/// <summary>
/// Decodes a signature into every outside type it names: element types, generic arguments, modifiers and
/// function pointer parts included. Types of the assembly itself and primitives name nothing.
/// </summary>
internal sealed class SignatureTypes(MetadataReader reader) : ISignatureTypeProvider<ImmutableArray<ExternalType>, object?>
{
    /// <summary>
    /// Types such as int, string and object are encoded as codes rather than references, so they
    /// add nothing.
    /// </summary>
    public ImmutableArray<ExternalType> GetPrimitiveType(PrimitiveTypeCode typeCode) => [];

    public ImmutableArray<ExternalType> GetTypeFromDefinition(MetadataReader metadata, TypeDefinitionHandle handle, byte rawTypeKind) => [];

    public ImmutableArray<ExternalType> GetTypeFromReference(MetadataReader metadata, TypeReferenceHandle handle, byte rawTypeKind) =>
        Resolve(handle) is { } type ? [type] : [];

    /// <summary>
    /// A specification is itself a signature, so it is decoded again with this same provider.
    /// </summary>
    public ImmutableArray<ExternalType> GetTypeFromSpecification(MetadataReader metadata, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        metadata.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

    /// <summary>
    /// The wrapper has no reference of its own: an array of X names just X. The same holds for
    /// references, pointers and pinned locals below.
    /// </summary>
    public ImmutableArray<ExternalType> GetSZArrayType(ImmutableArray<ExternalType> elementType) => elementType;

    public ImmutableArray<ExternalType> GetArrayType(ImmutableArray<ExternalType> elementType, ArrayShape shape) => elementType;

    public ImmutableArray<ExternalType> GetByReferenceType(ImmutableArray<ExternalType> elementType) => elementType;

    public ImmutableArray<ExternalType> GetPointerType(ImmutableArray<ExternalType> elementType) => elementType;

    public ImmutableArray<ExternalType> GetPinnedType(ImmutableArray<ExternalType> elementType) => elementType;

    /// <summary>
    /// A dictionary from int to X yields the dictionary type and X; int contributes an empty list.
    /// </summary>
    public ImmutableArray<ExternalType> GetGenericInstantiation(ImmutableArray<ExternalType> genericType, ImmutableArray<ImmutableArray<ExternalType>> typeArguments) =>
        [.. genericType, .. typeArguments.SelectMany(a => a)];

    /// <summary>
    /// A type parameter is only an index, and the real arguments are collected where the generic is
    /// used. That is why callers can pass null as the context.
    /// </summary>
    public ImmutableArray<ExternalType> GetGenericMethodParameter(object? genericContext, int index) => [];

    public ImmutableArray<ExternalType> GetGenericTypeParameter(object? genericContext, int index) => [];

    /// <summary>
    /// Modifiers are types too: an init setter returns void modified by IsExternalInit, which is
    /// found only here.
    /// </summary>
    public ImmutableArray<ExternalType> GetModifiedType(ImmutableArray<ExternalType> modifier, ImmutableArray<ExternalType> unmodifiedType, bool isRequired) =>
        [.. modifier, .. unmodifiedType];

    public ImmutableArray<ExternalType> GetFunctionPointerType(MethodSignature<ImmutableArray<ExternalType>> signature) => Flatten(signature);

    /// <summary>
    /// Joins return type and parameters into one list, keeping duplicates.
    /// </summary>
    public static ImmutableArray<ExternalType> Flatten(MethodSignature<ImmutableArray<ExternalType>> signature) =>
        [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(p => p)];

    /// <summary>The outside type a reference names; null for one resolved inside the assembly's own modules.</summary>
    public ExternalType? Resolve(TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        var name = reader.GetString(type.Name);
        var ns = reader.GetString(type.Namespace);
        var own = ns.Length == 0 ? name : ns + "." + name;
        var scope = type.ResolutionScope;
        switch (scope.Kind)
        {
            case HandleKind.AssemblyReference:
                var assembly = reader.GetAssemblyReference((AssemblyReferenceHandle)scope);
                return new ExternalType(reader.GetString(assembly.Name), own);
            // The nested row has no namespace, so the outer name is put in front: Inner within
            // A.Outer becomes A.Outer+Inner. If the outermost type is not from another assembly,
            // null passes down.
            case HandleKind.TypeReference:
                // A nested type: its assembly is its declaring type's.
                return Resolve((TypeReferenceHandle)scope) is { } outer ? outer with { FullName = outer.FullName + "+" + name } : null;
            default:
                return null;
        }
    }
}
