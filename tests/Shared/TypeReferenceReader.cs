/*
 * Opens a compiled assembly as data, without loading it for execution, and lists which of its
 * top-level types use which others, and where. Read walks the type definitions, gives each a
 * Collector and sets Site before each step, so that a finding is labelled with its place. The
 * Collector follows handles, signatures, attribute arguments and IL operands down to type
 * definitions; its Type method folds those to their outermost type and adds them to one set shared
 * by the whole run. AttributeTypeProvider serves the decoding of attribute arguments. Types of
 * other assemblies are walked through but not recorded.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Veluna.TestSupport;

/// <summary>One use of a type of the same assembly by another type of it.</summary>
/// <param name="From">Full name of the using top-level type (nested and compiler-generated types count as their outermost type).</param>
/// <param name="FromNamespace">Namespace of the using top-level type.</param>
/// <param name="To">Full name of the used top-level type.</param>
/// <param name="ToNamespace">Namespace of the used top-level type.</param>
/// <param name="Site">Where the use sits: "base type", "interface", "field X", "method X signature", "method X body"...</param>
internal sealed record TypeReference(string From, string FromNamespace, string To, string ToNamespace, string Site);

/// <summary>
/// Reads, from a compiled assembly's metadata and IL, every use one of its types makes of another of its types:
/// base types, interfaces, generic constraints, attributes, field, property, event and method signatures, locals,
/// and the members and types named by the instructions of method bodies.
/// </summary>
internal static class TypeReferenceReader
{
    /// <summary>
    /// Maps each IL opcode to the kind of operand that follows it, which tells Instructions how far
    /// to move on.
    /// </summary>
    private static readonly Dictionary<ushort, OperandType> _operands = ReadOperandTypes();

    public static IReadOnlyList<TypeReference> Read(string assemblyPath)
    {
        // The metadata reader points into memory owned by the PEReader, so handles and blobs are
        // valid only until this method returns; the results carry plain strings instead.
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        // Records compare by value, so ten calls to one type within the same method body leave a
        // single entry.
        var found = new HashSet<TypeReference>();
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            // A nested type gets its own pass but reports under its outermost type. The body of an
            // async method therefore shows up with the site "method MoveNext body", from its
            // generated state machine.
            var from = Outermost(md, handle);
            if (IsModuleType(md, from))
            {
                continue;
            }
            var collector = new Collector(md, found, from);
            collector.Site = "base type";
            // Interfaces have no base type; the handle is then nil and Entity ignores it.
            collector.Entity(type.BaseType);
            collector.Site = "interface";
            foreach (var impl in type.GetInterfaceImplementations())
            {
                collector.Entity(md.GetInterfaceImplementation(impl).Interface);
            }
            collector.Site = "generic constraint";
            collector.GenericParameters(type.GetGenericParameters());
            collector.Site = "attribute";
            collector.Attributes(type.GetCustomAttributes());

            foreach (var fieldHandle in type.GetFields())
            {
                var field = md.GetFieldDefinition(fieldHandle);
                collector.Site = "field " + md.GetString(field.Name);
                collector.Blob(field.Signature, SignatureKind.Field);
                collector.Attributes(field.GetCustomAttributes());
            }
            foreach (var propertyHandle in type.GetProperties())
            {
                var property = md.GetPropertyDefinition(propertyHandle);
                collector.Site = "property " + md.GetString(property.Name);
                collector.Blob(property.Signature, SignatureKind.Property);
                collector.Attributes(property.GetCustomAttributes());
            }
            foreach (var eventHandle in type.GetEvents())
            {
                var evt = md.GetEventDefinition(eventHandle);
                collector.Site = "event " + md.GetString(evt.Name);
                collector.Entity(evt.Type);
            }
            foreach (var methodHandle in type.GetMethods())
            {
                var method = md.GetMethodDefinition(methodHandle);
                string name = md.GetString(method.Name);
                collector.Site = "method " + name + " signature";
                collector.Blob(method.Signature, SignatureKind.Method);
                collector.GenericParameters(method.GetGenericParameters());
                collector.Attributes(method.GetCustomAttributes());
                // Parameter types were already covered by the signature; these rows are read for
                // their attributes, including those on the return value, which has a row of its
                // own when it carries any.
                foreach (var parameterHandle in method.GetParameters())
                {
                    collector.Attributes(md.GetParameter(parameterHandle).GetCustomAttributes());
                }
                // An address of zero means there is no IL to read, as for abstract, interface and
                // extern methods.
                if (method.RelativeVirtualAddress == 0)
                {
                    continue;
                }
                collector.Site = "method " + name + " body";
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                {
                    collector.Blob(md.GetStandaloneSignature(body.LocalSignature).Signature, SignatureKind.LocalVariables);
                }
                foreach (var region in body.ExceptionRegions)
                {
                    // Only typed catch clauses name a type; for finally and fault regions the
                    // handle is nil and is ignored.
                    collector.Entity(region.CatchType);
                }
                collector.Instructions(body.GetILReader());
            }
        }
        // A hash set promises no order. Ordinal sorting gives the same list on every run and under
        // every culture, and it also decides which three sites LayerRule.Violations prints first.
        return found.OrderBy(r => r.From, StringComparer.Ordinal).ThenBy(r => r.To, StringComparer.Ordinal)
            .ThenBy(r => r.Site, StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Climbs the chain of declaring types until there is none: A+B+C gives A, and a top-level type
    /// gives itself.
    /// </summary>
    private static TypeDefinitionHandle Outermost(MetadataReader md, TypeDefinitionHandle handle)
    {
        while (true)
        {
            var declaring = md.GetTypeDefinition(handle).GetDeclaringType();
            if (declaring.IsNil)
            {
                return handle;
            }
            handle = declaring;
        }
    }

    /// <summary>
    /// The first row of the type table is the &lt;Module&gt; pseudo-type, which holds global
    /// members and is no type of the source code.
    /// </summary>
    private static bool IsModuleType(MetadataReader md, TypeDefinitionHandle handle) =>
        MetadataTokens.GetRowNumber(handle) == 1;

    /// <summary>
    /// Metadata leaves the namespace of a nested type empty, so a nested type yields just its
    /// simple name. Recorded names are complete because they are built from outermost types.
    /// </summary>
    private static string FullName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        string ns = md.GetString(type.Namespace);
        string name = md.GetString(type.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static Dictionary<ushort, OperandType> ReadOperandTypes()
    {
        var table = new Dictionary<ushort, OperandType>();
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode code)
            {
                // OpCode.Value is a signed short and two-byte opcodes are negative in it. The cast
                // turns ceq into 0xFE01, the same key that Instructions puts together from the
                // bytes.
                table[(ushort)code.Value] = code.OperandType;
            }
        }
        return table;
    }

    /// <summary>Reads attribute arguments far enough to find the ones that name a type.</summary>
    private sealed class AttributeTypeProvider(MetadataReader md) : ICustomAttributeTypeProvider<string?>
    {
        /// <summary>
        /// A constructor parameter of type Type arrives through GetTypeFromReference as namespace
        /// plus name, a named argument through GetSystemType. Both must yield exactly this text, or
        /// IsSystemType and the test in Attributes would miss type arguments.
        /// </summary>
        public const string SystemType = "System.Type";

        /// <summary>
        /// Null marks a type that is not System.Type, so Attributes passes over arguments of it.
        /// </summary>
        public string? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public string? GetSystemType() => SystemType;
        public string? GetSZArrayType(string? elementType) => null;
        /// <summary>
        /// The name is kept as the attribute stores it, possibly with its assembly after a comma;
        /// TypeNamed cuts it down.
        /// </summary>
        public string? GetTypeFromSerializedName(string name) => name;
        public bool IsSystemType(string? type) => type == SystemType;

        public string? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) =>
            FullName(reader, handle);

        public string? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var type = reader.GetTypeReference(handle);
            return reader.GetString(type.Namespace) + "." + reader.GetString(type.Name);
        }

        /// <summary>
        /// The decoder needs the size of an enum to step over its value in the attribute blob. The
        /// enum is looked up by name among this assembly's types.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(string? type)
        {
            foreach (var handle in md.TypeDefinitions)
            {
                if (FullName(md, handle) != type)
                {
                    continue;
                }
                foreach (var fieldHandle in md.GetTypeDefinition(handle).GetFields())
                {
                    var field = md.GetFieldDefinition(fieldHandle);
                    // An enum's constants are static fields; its one instance field has the
                    // underlying type.
                    if ((field.Attributes & FieldAttributes.Static) == 0)
                    {
                        var reader = md.GetBlobReader(field.Signature);
                        // A field signature is a header followed by the type, so the header has to
                        // be consumed before the type code can be read. The cast works because
                        // both enums use the same numbers for primitive types.
                        reader.ReadSignatureHeader();
                        return (PrimitiveTypeCode)reader.ReadSignatureTypeCode();
                    }
                }
            }
            // An enum defined elsewhere is not found, so the usual four-byte size is assumed. A
            // wrong guess can make the decoding fail, which Attributes catches.
            return PrimitiveTypeCode.Int32;
        }
    }

    /// <summary>
    /// Gathers the uses made by one outermost type. As a signature provider it works by side
    /// effect: decoding a signature calls GetTypeFromDefinition for each type definition in it, and
    /// that call records the use. The bool results carry no information and only satisfy the
    /// interface.
    /// </summary>
    private sealed class Collector(MetadataReader md, HashSet<TypeReference> found, TypeDefinitionHandle from)
        : ISignatureTypeProvider<bool, object?>
    {
        private readonly string _from = FullName(md, from);
        private readonly string _fromNamespace = md.GetString(md.GetTypeDefinition(from).Namespace);
        private readonly AttributeTypeProvider _attributeTypes = new(md);

        /// <summary>
        /// Stamped on each finding, so it must be set before a step begins; otherwise findings
        /// carry the label of the step before.
        /// </summary>
        public string Site { get; set; } = "";

        public void Entity(EntityHandle handle)
        {
            if (handle.IsNil)
            {
                return;
            }
            // A type reference, which is how a type of another assembly is named, has no case here
            // and so is ignored.
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    Type((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    // A type specification is a constructed type such as List<Foo>; decoding it
                    // visits List and Foo separately, so Foo is recorded.
                    break;
                case HandleKind.MethodDefinition:
                    // Using a method counts as using the type that declares it. The types in its
                    // signature are reported against that declaring type, not against the caller.
                    Type(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    Type(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent may itself be a constructed type: for a call on
                    // Dictionary<string, Foo> this recursion is what finds Foo.
                    Entity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method)
                    {
                        member.DecodeMethodSignature(this, null);
                    }
                    else
                    {
                        member.DecodeFieldSignature(this, null);
                    }
                    break;
                case HandleKind.MethodSpecification:
                    // A call such as Make<Foo>() has two parts: the method, which leads to its
                    // declaring type, and the type arguments, which the decoding visits.
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Entity(spec.Method);
                    spec.DecodeSignature(this, null);
                    break;
                case HandleKind.StandaloneSignature:
                    var signature = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    Blob(signature.Signature, signature.GetKind() == StandaloneSignatureKind.Method
                        ? SignatureKind.Method : SignatureKind.LocalVariables);
                    break;
            }
        }

        public void Blob(BlobHandle blob, SignatureKind kind)
        {
            var decoder = new SignatureDecoder<bool, object?>(this, md, null);
            var reader = md.GetBlobReader(blob);
            switch (kind)
            {
                case SignatureKind.Field:
                    decoder.DecodeFieldSignature(ref reader);
                    break;
                case SignatureKind.Property:
                // A property signature has the layout of a method signature, with the property
                // type as return type and indexer arguments as parameters, so one decoder call
                // reads both.
                case SignatureKind.Method:
                    decoder.DecodeMethodSignature(ref reader);
                    break;
                case SignatureKind.LocalVariables:
                    decoder.DecodeLocalSignature(ref reader);
                    break;
            }
        }

        public void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var parameterHandle in parameters)
            {
                // For "where T : Foo" this records Foo; a parameter without constraints adds
                // nothing.
                foreach (var constraint in md.GetGenericParameter(parameterHandle).GetConstraints())
                {
                    Entity(md.GetGenericParameterConstraint(constraint).Type);
                }
            }
        }

        public void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var attributeHandle in attributes)
            {
                var attribute = md.GetCustomAttribute(attributeHandle);
                // The constructor leads to the attribute's own type. It is visited before the
                // arguments, so that use is recorded even when decoding them fails.
                Entity(attribute.Constructor);
                CustomAttributeValue<string?> value;
                try
                {
                    value = attribute.DecodeValue(_attributeTypes);
                }
                catch (BadImageFormatException)
                {
                    // An enum argument of another assembly's type whose size was guessed wrong; no type argument to read.
                    continue;
                }
                // Named arguments are recast as fixed ones so that one loop handles both
                // [X(typeof(A))] and [X(Kind = typeof(A))].
                foreach (var argument in value.FixedArguments.Concat(value.NamedArguments.Select(n => new CustomAttributeTypedArgument<string?>(n.Type, n.Value))))
                {
                    if (argument.Type == AttributeTypeProvider.SystemType && argument.Value is string serialized)
                    {
                        TypeNamed(serialized);
                    }
                }
            }
        }

        /// <summary>
        /// Finds the top-level type behind a serialized name: "N.Outer+Inner, Lib" is cut at the
        /// comma to "N.Outer+Inner" and at the plus to "N.Outer". A name that matches no top-level
        /// type of this assembly records nothing.
        /// </summary>
        private void TypeNamed(string serializedName)
        {
            int comma = serializedName.IndexOf(',');
            string name = (comma < 0 ? serializedName : serializedName[..comma]).Trim();
            int nested = name.IndexOf('+');
            if (nested >= 0)
            {
                name = name[..nested];
            }
            foreach (var handle in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(handle);
                if (type.GetDeclaringType().IsNil && FullName(md, handle) == name)
                {
                    Type(handle);
                    return;
                }
            }
        }

        /// <summary>
        /// Steps through the IL one instruction at a time. Each operand must be passed by its exact
        /// size, or its bytes would be taken for opcodes and everything after them misread.
        /// </summary>
        public void Instructions(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                ushort code = il.ReadByte();
                // The byte 0xFE introduces a two-byte opcode, so FE 01 becomes the key 0xFE01.
                if (code == 0xFE)
                {
                    code = (ushort)(0xFE00 | il.ReadByte());
                }
                switch (_operands[code])
                {
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.InlineBrTarget:
                    case OperandType.InlineI:
                    case OperandType.InlineString:
                    case OperandType.ShortInlineR:
                        il.Offset += 4;
                        break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    case OperandType.InlineSwitch:
                        // A switch stores its number of targets and then four bytes for each: with
                        // three targets the operand takes 4 + 12 = 16 bytes.
                        int count = il.ReadInt32();
                        il.Offset += count * 4;
                        break;
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineSig:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                        // The four-byte operand is a metadata token, holding the table in its high
                        // byte and the row in the rest. ReadInt32 has already moved past it, so no
                        // offset is added.
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    default:
                        // Without a known operand size the rest of the body cannot be read in
                        // step, so the whole read stops here.
                        throw new InvalidOperationException($"Unknown operand of IL code 0x{code:X4}.");
                }
            }
        }

        private void Type(TypeDefinitionHandle handle)
        {
            var to = Outermost(md, handle);
            // Comparing outermost types drops uses within one type, such as Foo+A using Foo+B, as
            // well as uses of the module pseudo-type.
            if (to == from || IsModuleType(md, to))
            {
                return;
            }
            found.Add(new TypeReference(_from, _fromNamespace, FullName(md, to),
                md.GetString(md.GetTypeDefinition(to).Namespace), Site));
        }

        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            // Signature decoding records its findings here, under the current Site.
            Type(handle);
            return true;
        }

        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => true;

        public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            // The nested decoding lets type definitions inside the specification reach
            // GetTypeFromDefinition too.
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
            return true;
        }

        /// <summary>
        /// The remaining callbacks only return a value: element types, type arguments and modifiers
        /// have already been through their own callbacks when the decoder calls these.
        /// </summary>
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => true;
        public bool GetArrayType(bool elementType, ArrayShape shape) => true;
        public bool GetSZArrayType(bool elementType) => true;
        public bool GetByReferenceType(bool elementType) => true;
        public bool GetPointerType(bool elementType) => true;
        public bool GetPinnedType(bool elementType) => true;
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => true;
        public bool GetGenericMethodParameter(object? genericContext, int index) => true;
        public bool GetGenericTypeParameter(object? genericContext, int index) => true;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => true;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => true;
    }
}
