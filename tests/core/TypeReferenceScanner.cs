/*
 * Lists which types a compiled assembly's types refer to, by reading metadata and IL without
 * loading the assembly for execution. Scan opens the file, and the debug symbols if they lie
 * beside it, then ScanAll walks the type table and passes each signature and token on. AddEntity
 * reduces a token to named types; signatures go through the Collector, which calls back into
 * AddType, and both ways end in Add, which stores an edge. The referring side of an edge comes
 * from _current and _currentFolderNamespace, so ScanAll must set these before it reads anything on
 * a type's or method's behalf.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Ridgeline.Tests.Core;

/// <summary>
/// Reads a compiled assembly's metadata and IL and lists, for each of its types, every type it
/// names: in its signatures, attributes, generic constraints, locals and method bodies
/// (including generic arguments and the declaring types of the members it calls). Nested and
/// compiler-generated types (closures, iterators) count as their outermost type.
/// </summary>
internal sealed class TypeReferenceScanner
{
    /// <summary>One reference: the outermost type that makes it, and the type named (namespace-qualified; external ones carry their assembly).</summary>
    public readonly record struct Edge(string From, string FromNamespace, string To, string ToNamespace, string? ToAssembly);

    /// <summary>
    /// Built by reflection over the static fields of OpCodes and keyed by the encoded value, so
    /// that Body can look up how many operand bytes follow an instruction.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodeTable = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private readonly MetadataReader _md;
    /// <summary>
    /// Edge compares by value, so a type named a hundred times by the same source is kept once.
    /// </summary>
    private readonly HashSet<Edge> _edges = [];
    private readonly Collector _collector;
    /// <summary>
    /// The outermost type whose parts are being read; Add takes the From side of each edge from it.
    /// </summary>
    private TypeDefinitionHandle _current;
    // The layer of the code being read when its source file says so: a partial class split across
    // folders (the game's steps added to a kit component) belongs to each folder for its own part.
    private string? _currentFolderNamespace;
    /// <summary>
    /// Null when no symbol file lies beside the assembly; every edge then uses the namespace its
    /// type declares.
    /// </summary>
    private MetadataReader? _pdb;

    /// <summary>
    /// Maps the first folder below src to its layer. The names cannot be worked out from the folder
    /// alone (camera gives Ridgeline.CameraRig), and a folder not listed here falls back to the
    /// declared namespace. The match is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, string> FolderNamespaces = new(StringComparer.Ordinal)
    {
        ["core"] = "Ridgeline.Core",
        ["packages"] = "Ridgeline.Packages",
        ["kit"] = "Ridgeline.Kit",
        ["flow"] = "Ridgeline.Flow",
        ["missions"] = "Ridgeline.Missions",
        ["npc"] = "Ridgeline.Npc",
        ["camera"] = "Ridgeline.CameraRig",
        ["ads"] = "Ridgeline.Ads",
        ["levels"] = "Ridgeline.Levels",
        ["scenes"] = "Ridgeline.Scenes",
    };

    private TypeReferenceScanner(MetadataReader md)
    {
        _md = md;
        _collector = new Collector(this);
    }

    /// <summary>
    /// Edges hold only strings, so the result stays usable after the readers are disposed on
    /// return.
    /// </summary>
    public static IReadOnlyCollection<Edge> Scan(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var scanner = new TypeReferenceScanner(pe.GetMetadataReader());
        string pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        // The provider owns the stream it is given and closes it when disposed. It reads the
        // portable symbol format only.
        using var pdb = File.Exists(pdbPath) ? MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath)) : null;
        // Must be set before ScanAll, which asks for each method's source folder as it goes.
        scanner._pdb = pdb?.GetMetadataReader();
        scanner.ScanAll(pe);
        return scanner._edges;
    }

    private void ScanAll(PEReader pe)
    {
        // The table is flat: nested types, closures and iterator classes have rows of their own,
        // so no descent into nested types is needed.
        foreach (var th in _md.TypeDefinitions)
        {
            _current = Outermost(th);
            var type = _md.GetTypeDefinition(th);
            // Interfaces have no base type; AddEntity ignores the nil handle.
            AddEntity(type.BaseType);
            foreach (var ih in type.GetInterfaceImplementations())
                AddEntity(_md.GetInterfaceImplementation(ih).Interface);
            Attributes(type.GetCustomAttributes());
            GenericParameters(type.GetGenericParameters());
            foreach (var fh in type.GetFields())
            {
                var field = _md.GetFieldDefinition(fh);
                // Decoded only for the callbacks it makes to the collector; the returned value
                // means nothing.
                field.DecodeSignature(_collector, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var ph in type.GetProperties())
                _md.GetPropertyDefinition(ph).DecodeSignature(_collector, null);
            foreach (var eh in type.GetEvents())
                AddEntity(_md.GetEventDefinition(eh).Type);
            foreach (var mh in type.GetMethods())
            {
                // Set before the signature is decoded, so that parameter types count for the
                // method's folder as well. Fields, properties and events have no source document
                // of their own here and keep the type's declared namespace.
                _currentFolderNamespace = FolderNamespaceOf(mh);
                var method = _md.GetMethodDefinition(mh);
                method.DecodeSignature(_collector, null);
                Attributes(method.GetCustomAttributes());
                GenericParameters(method.GetGenericParameters());
                foreach (var parh in method.GetParameters())
                    Attributes(_md.GetParameter(parh).GetCustomAttributes());
                // Abstract, interface and extern methods have address 0 and no IL to read.
                if (method.RelativeVirtualAddress != 0)
                    Body(pe.GetMethodBody(method.RelativeVirtualAddress));
            }
            // Without the reset, the next type's base, interfaces and fields would be counted
            // under the folder of this type's last method.
            _currentFolderNamespace = null;
        }
    }

    /// <summary>
    /// Climbs from a nested type to the one that no other type declares: for C inside B inside A it
    /// returns A.
    /// </summary>
    private TypeDefinitionHandle Outermost(TypeDefinitionHandle th)
    {
        while (true)
        {
            var declaring = _md.GetTypeDefinition(th).GetDeclaringType();
            if (declaring.IsNil)
                return th;
            th = declaring;
        }
    }

    private void Attributes(CustomAttributeHandleCollection attributes)
    {
        // An attribute is stored as a call to its constructor, so the constructor's declaring type
        // is the attribute type.
        foreach (var ah in attributes)
            AddEntity(_md.GetCustomAttribute(ah).Constructor);
    }

    private void GenericParameters(GenericParameterHandleCollection parameters)
    {
        foreach (var gh in parameters)
        {
            foreach (var ch in _md.GetGenericParameter(gh).GetConstraints())
                AddEntity(_md.GetGenericParameterConstraint(ch).Type);
        }
    }

    /// <summary>
    /// Collects types from the locals, the catch clauses and then the instructions. The IL has no
    /// separators, so each operand must be skipped by its exact size; one byte too many or too few
    /// and the rest would be read as the wrong instructions.
    /// </summary>
    private void Body(MethodBodyBlock body)
    {
        if (!body.LocalSignature.IsNil)
            AddEntity(body.LocalSignature);
        foreach (var region in body.ExceptionRegions)
        {
            // Finally, fault and filter regions name no exception type.
            if (!region.CatchType.IsNil)
                AddEntity(region.CatchType);
        }

        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            // 0xFE announces a two-byte instruction. For ceq, the bytes FE 01 become 0xFE01, which
            // as a short is -511, the same number OpCode.Value holds.
            if (value == 0xFE)
                value = unchecked((short)(0xFE00 | il.ReadByte()));
            var op = OpCodeTable[value];
            switch (op.OperandType)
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
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.Offset += 8;
                    break;
                case OperandType.InlineSwitch:
                    // The count is read first: "Offset += 4 * ReadInt32()" would take the offset from before it.
                    int targets = il.ReadInt32();
                    // Each target takes four bytes: with three targets, 4 bytes of count and 12 of
                    // offsets are passed.
                    il.Offset += 4 * targets;
                    break;
                // These operands are metadata tokens. Strings carry a token too, but it points
                // into the string heap and is not an entity, so they belong with the skipped
                // operands below.
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                case OperandType.InlineSig:
                    AddEntity(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                default: // branch targets, 32-bit numbers, strings
                    il.Offset += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Reduces any kind of token to the types it names, calling itself where one token wraps
    /// another. Kinds without a case add nothing.
    /// </summary>
    private void AddEntity(EntityHandle handle)
    {
        if (handle.IsNil)
            return;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                AddType((TypeDefinitionHandle)handle);
                break;
            case HandleKind.TypeReference:
                AddType((TypeReferenceHandle)handle);
                break;
            case HandleKind.TypeSpecification:
                _md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_collector, null);
                break;
            // For a member defined in this assembly only the declaring type is added; the types in
            // its signature are recorded when ScanAll reaches that member itself.
            case HandleKind.FieldDefinition:
                AddType(_md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MethodDefinition:
                AddType(_md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MemberReference:
                var member = _md.GetMemberReference((MemberReferenceHandle)handle);
                // The parent may be a constructed type: for a call on List<Foo> it is a type
                // specification, whose decoding adds both List and Foo.
                AddEntity(member.Parent);
                if (member.GetKind() == MemberReferenceKind.Method)
                    member.DecodeMethodSignature(_collector, null);
                else
                    member.DecodeFieldSignature(_collector, null);
                break;
            // A generic method with its type arguments: a call to Make<Foo>() adds the type that
            // declares Make, and Foo.
            case HandleKind.MethodSpecification:
                var generic = _md.GetMethodSpecification((MethodSpecificationHandle)handle);
                AddEntity(generic.Method);
                generic.DecodeSignature(_collector, null);
                break;
            // Either a method's locals or the signature of an indirect call; the two are encoded
            // differently and need their own decoders.
            case HandleKind.StandaloneSignature:
                var sig = _md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                if (sig.GetKind() == StandaloneSignatureKind.LocalVariables)
                    sig.DecodeLocalSignature(_collector, null);
                else
                    sig.DecodeMethodSignature(_collector, null);
                break;
        }
    }

    private void AddType(TypeDefinitionHandle th)
    {
        // A nested type's row has an empty namespace, so both names are taken from the outermost
        // type. The null assembly marks a type of the scanned assembly.
        var to = _md.GetTypeDefinition(Outermost(th));
        Add(_md.GetString(to.Namespace), _md.GetString(to.Name), null);
    }

    private void AddType(TypeReferenceHandle th)
    {
        var r = _md.GetTypeReference(th);
        var scope = r.ResolutionScope;
        // A nested external type is scoped by the type around it. For Dictionary's Enumerator the
        // loop climbs to Dictionary, whose scope is the assembly reference.
        while (scope.Kind == HandleKind.TypeReference)
        {
            r = _md.GetTypeReference((TypeReferenceHandle)scope);
            scope = r.ResolutionScope;
        }
        string? assembly = scope.Kind == HandleKind.AssemblyReference
            ? _md.GetString(_md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name)
            : null;
        Add(_md.GetString(r.Namespace), _md.GetString(r.Name), assembly);
    }

    /// <summary>The namespace of the source folder a method was written in, when the debug information tells it.</summary>
    private string? FolderNamespaceOf(MethodDefinitionHandle mh)
    {
        if (_pdb == null)
            return null;
        // Debug rows run parallel to the method table, so the method's handle converts directly.
        var info = _pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle());
        // Methods without any source lines, as some generated ones are, name no document.
        if (info.Document.IsNil)
            return null;
        string file = _pdb.GetString(_pdb.GetDocument(info.Document).Name).Replace('\\', '/');
        // The last match counts, so a checkout that itself lies under a folder called src still
        // works: /src/game/src/kit/Gun.cs leaves kit/Gun.cs and gives Ridgeline.Kit.
        int src = file.LastIndexOf("/src/", StringComparison.Ordinal);
        if (src < 0)
            return null;
        string rest = file[(src + 5)..];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        // A file lying directly in src has no further slash and so belongs to no folder.
        return slash > 0 && FolderNamespaces.TryGetValue(rest[..slash], out string? ns) ? ns : null;
    }

    private void Add(string ns, string name, string? assembly)
    {
        var from = _md.GetTypeDefinition(_current);
        // The folder's namespace goes into the type's name as well, so one partial class spread
        // over two folders appears as two sources. A type's references to itself are kept too.
        string fromNs = _currentFolderNamespace ?? _md.GetString(from.Namespace);
        _edges.Add(new Edge($"{fromNs}.{_md.GetString(from.Name)}", fromNs, $"{ns}.{name}", ns, assembly));
    }

    /// <summary>Walks a signature, recording every named type; the decoded "types" themselves are not needed.</summary>
    private sealed class Collector(TypeReferenceScanner owner) : ISignatureTypeProvider<int, object?>
    {
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            owner.AddType(handle);
            return 0;
        }

        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            owner.AddType(handle);
            return 0;
        }

        /// <summary>
        /// A signature may point to another signature; decoding that one with the same collector
        /// reports the types inside it.
        /// </summary>
        public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
            return 0;
        }

        /// <summary>
        /// The decoder handles inner types before it calls these. For Foo[] it has already reported
        /// Foo when it asks for the array, so wrappers have nothing to add, and 0 is only a filler.
        /// </summary>
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        public int GetPinnedType(int elementType) => 0;
        /// <summary>
        /// Built-in types such as int, string and object arrive here and leave no edge when a
        /// signature names them.
        /// </summary>
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        /// <summary>
        /// A type parameter names no type, so the index is ignored and the null generic context
        /// passed everywhere is enough.
        /// </summary>
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
    }
}
