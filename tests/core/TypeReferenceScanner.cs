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
    /// <summary>
    /// One reference: the outermost type that makes it, and the type named (namespace-qualified;
    /// external ones carry their assembly). The folders, relative to src ("core/physics"), are
    /// those of the source files the referring code and the named member are written in, when the
    /// debug information tells them: a partial type split across folders is each folder's for the
    /// part written there.
    /// </summary>
    public readonly record struct Edge(string From, string FromNamespace, string To, string ToNamespace, string? ToAssembly, string? FromFolder = null, string? ToFolder = null);

    /// <summary>
    /// Built by reflection over the static fields of OpCodes and keyed by the encoded value, so
    /// that Body can look up how many operand bytes follow an instruction.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodeTable = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private readonly MetadataReader _md;
    private readonly HashSet<Edge> _edges = [];
    private readonly Collector _collector;
    private TypeDefinitionHandle _current;
    // The layer of the code being read when its source file says so: a partial class split across
    // folders (the game's steps added to a kit component) belongs to each folder for its own part.
    private string? _currentFolderNamespace;
    // The source folder of the code being read, updated instruction by instruction inside a body.
    private string? _currentFolder;
    private MetadataReader? _pdb;
    private readonly Dictionary<TypeDefinitionHandle, string> _homeFolders = [];
    private readonly HashSet<TypeDefinitionHandle> _spanning = [];
    private readonly HashSet<TypeDefinitionHandle> _splitTypes = [];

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

    public static IReadOnlyCollection<Edge> Scan(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var scanner = new TypeReferenceScanner(pe.GetMetadataReader());
        string pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        using var pdb = File.Exists(pdbPath) ? MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath)) : null;
        scanner._pdb = pdb?.GetMetadataReader();
        scanner.FindHomeFolders();
        scanner.ScanAll(pe);
        return scanner._edges;
    }

    private void ScanAll(PEReader pe)
    {
        foreach (var th in _md.TypeDefinitions)
        {
            _current = Outermost(th);
            var type = _md.GetTypeDefinition(th);
            string? home = HomeFolder(th);
            bool split = _splitTypes.Contains(_current);
            _currentFolder = home;
            AddEntity(type.BaseType);
            foreach (var ih in type.GetInterfaceImplementations())
                AddEntity(_md.GetInterfaceImplementation(ih).Interface);
            Attributes(type.GetCustomAttributes());
            GenericParameters(type.GetGenericParameters());
            // Fields carry no source file: a split type's fields count for no folder where they
            // are declared, and their types count at each use instead (see AddEntity).
            _currentFolder = split ? null : home;
            foreach (var fh in type.GetFields())
            {
                var field = _md.GetFieldDefinition(fh);
                field.DecodeSignature(_collector, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var ph in type.GetProperties())
            {
                var property = _md.GetPropertyDefinition(ph);
                var accessors = property.GetAccessors();
                _currentFolder = MethodFolder(accessors.Getter.IsNil ? accessors.Setter : accessors.Getter) ?? home;
                property.DecodeSignature(_collector, null);
            }
            foreach (var eh in type.GetEvents())
            {
                var ev = _md.GetEventDefinition(eh);
                _currentFolder = MethodFolder(ev.GetAccessors().Adder) ?? (split ? null : home);
                AddEntity(ev.Type);
            }
            foreach (var mh in type.GetMethods())
            {
                _currentFolderNamespace = FolderNamespaceOf(mh);
                var points = SequencePoints(mh);
                _currentFolder = points.Count > 0 ? points[0].Folder : home;
                var method = _md.GetMethodDefinition(mh);
                method.DecodeSignature(_collector, null);
                Attributes(method.GetCustomAttributes());
                GenericParameters(method.GetGenericParameters());
                foreach (var parh in method.GetParameters())
                    Attributes(_md.GetParameter(parh).GetCustomAttributes());
                if (method.RelativeVirtualAddress != 0)
                    Body(pe.GetMethodBody(method.RelativeVirtualAddress), points);
            }
            _currentFolderNamespace = null;
            _currentFolder = null;
        }
    }

    /// <summary>
    /// Each type's folder: where its code is written. A partial type split across folders lives
    /// where its own-named file is (Engine.cs, not physics/Engine.Physics.cs).
    /// </summary>
    private void FindHomeFolders()
    {
        if (_pdb == null)
            return;
        var files = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
        void Note(TypeDefinitionHandle th, string? file)
        {
            if (file == null)
                return;
            if (!files.TryGetValue(th, out var set))
                files[th] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(file);
        }
        foreach (var th in _md.TypeDefinitions)
        {
            foreach (var mh in _md.GetTypeDefinition(th).GetMethods())
            {
                foreach (var sp in _pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle()).GetSequencePoints())
                    Note(th, SourceFile(sp.Document));
            }
        }
        // Types with no code of their own (enums, interfaces) are listed with their files.
        var typeDocuments = new Guid("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
        foreach (var ch in _pdb.CustomDebugInformation)
        {
            var cdi = _pdb.GetCustomDebugInformation(ch);
            if (cdi.Parent.Kind != HandleKind.TypeDefinition || _pdb.GetGuid(cdi.Kind) != typeDocuments)
                continue;
            var blob = _pdb.GetBlobReader(cdi.Value);
            while (blob.RemainingBytes > 0)
                Note((TypeDefinitionHandle)cdi.Parent, SourceFile(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())));
        }
        foreach (var (th, set) in files)
        {
            string name = _md.GetString(_md.GetTypeDefinition(th).Name);
            int tick = name.IndexOf('`', StringComparison.Ordinal);
            string own = (tick > 0 ? name[..tick] : name) + ".cs";
            string? named = set.FirstOrDefault(f => Path.GetFileName(f) == own);
            _homeFolders[th] = FolderOf(named ?? set.Order(StringComparer.Ordinal).First());
            if (set.Select(FolderOf).Distinct(StringComparer.Ordinal).Count() > 1)
            {
                _spanning.Add(th);
                _splitTypes.Add(Outermost(th));
            }
        }
    }

    /// <summary>A type's folder: its own when its code tells it, else its declaring type's.</summary>
    private string? HomeFolder(TypeDefinitionHandle th)
    {
        while (true)
        {
            var declaring = _md.GetTypeDefinition(th).GetDeclaringType();
            // A nested helper written in several folders (the lambdas of a split type) lives with its type.
            if (_homeFolders.TryGetValue(th, out string? folder) && (declaring.IsNil || !_spanning.Contains(th)))
                return folder;
            if (declaring.IsNil)
                return null;
            th = declaring;
        }
    }

    /// <summary>The folder a method is written in, when all of it is in one folder.</summary>
    private string? MethodFolder(MethodDefinitionHandle mh)
    {
        if (mh.IsNil)
            return null;
        var points = SequencePoints(mh);
        return points.Count > 0 && points.TrueForAll(p => p.Folder == points[0].Folder) ? points[0].Folder : null;
    }

    private List<(int Offset, string Folder)> SequencePoints(MethodDefinitionHandle mh)
    {
        var points = new List<(int Offset, string Folder)>();
        if (_pdb == null)
            return points;
        foreach (var sp in _pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle()).GetSequencePoints())
        {
            string? file = SourceFile(sp.Document);
            if (file != null)
                points.Add((sp.Offset, FolderOf(file)));
        }
        return points;
    }

    /// <summary>A source file's path relative to src, or null outside it.</summary>
    private string? SourceFile(DocumentHandle dh)
    {
        if (dh.IsNil)
            return null;
        string file = _pdb!.GetString(_pdb.GetDocument(dh).Name).Replace('\\', '/');
        int src = file.LastIndexOf("/src/", StringComparison.Ordinal);
        return src < 0 ? null : file[(src + 5)..];
    }

    private static string FolderOf(string file)
    {
        int slash = file.LastIndexOf('/');
        return slash < 0 ? "" : file[..slash];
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

    private void Body(MethodBodyBlock body, List<(int Offset, string Folder)> points)
    {
        if (!body.LocalSignature.IsNil)
            AddEntity(body.LocalSignature);
        foreach (var region in body.ExceptionRegions)
        {
            if (!region.CatchType.IsNil)
                AddEntity(region.CatchType);
        }

        var il = body.GetILReader();
        int point = 0;
        while (il.RemainingBytes > 0)
        {
            // Each instruction belongs to the file of the sequence point before it: a constructor
            // runs the field initialisers of every part of a partial type.
            while (point < points.Count && points[point].Offset <= il.Offset)
                _currentFolder = points[point++].Folder;
            short value = il.ReadByte();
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
                    il.Offset += 4 * targets;
                    break;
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

    private void AddEntity(EntityHandle handle)
    {
        if (handle.IsNil)
            return;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                AddType((TypeDefinitionHandle)handle, null);
                break;
            case HandleKind.TypeReference:
                AddType((TypeReferenceHandle)handle);
                break;
            case HandleKind.TypeSpecification:
                _md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_collector, null);
                break;
            case HandleKind.FieldDefinition:
                var field = _md.GetFieldDefinition((FieldDefinitionHandle)handle);
                AddType(field.GetDeclaringType(), null);
                field.DecodeSignature(_collector, null);
                break;
            case HandleKind.MethodDefinition:
                var mh = (MethodDefinitionHandle)handle;
                AddType(_md.GetMethodDefinition(mh).GetDeclaringType(), MethodFolder(mh));
                break;
            case HandleKind.MemberReference:
                var member = _md.GetMemberReference((MemberReferenceHandle)handle);
                AddEntity(member.Parent);
                if (member.GetKind() == MemberReferenceKind.Method)
                    member.DecodeMethodSignature(_collector, null);
                else
                    member.DecodeFieldSignature(_collector, null);
                break;
            case HandleKind.MethodSpecification:
                var generic = _md.GetMethodSpecification((MethodSpecificationHandle)handle);
                AddEntity(generic.Method);
                generic.DecodeSignature(_collector, null);
                break;
            case HandleKind.StandaloneSignature:
                var sig = _md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                if (sig.GetKind() == StandaloneSignatureKind.LocalVariables)
                    sig.DecodeLocalSignature(_collector, null);
                else
                    sig.DecodeMethodSignature(_collector, null);
                break;
        }
    }

    /// <summary>A type of this assembly, in the folder of the member named when that is known.</summary>
    private void AddType(TypeDefinitionHandle th, string? memberFolder)
    {
        var outermost = Outermost(th);
        // Inside a type split across folders, naming itself says nothing of a folder unless the
        // member named is written in one (fields and generated helpers are not).
        if (outermost == _current && memberFolder == null && _splitTypes.Contains(outermost))
            return;
        var to = _md.GetTypeDefinition(outermost);
        Add(_md.GetString(to.Namespace), _md.GetString(to.Name), null, memberFolder ?? HomeFolder(th));
    }

    private void AddType(TypeReferenceHandle th)
    {
        var r = _md.GetTypeReference(th);
        var scope = r.ResolutionScope;
        while (scope.Kind == HandleKind.TypeReference)
        {
            r = _md.GetTypeReference((TypeReferenceHandle)scope);
            scope = r.ResolutionScope;
        }
        string? assembly = scope.Kind == HandleKind.AssemblyReference
            ? _md.GetString(_md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name)
            : null;
        Add(_md.GetString(r.Namespace), _md.GetString(r.Name), assembly, null);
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

    private void Add(string ns, string name, string? assembly, string? toFolder)
    {
        var from = _md.GetTypeDefinition(_current);
        string fromNs = _currentFolderNamespace ?? _md.GetString(from.Namespace);
        _edges.Add(new Edge($"{fromNs}.{_md.GetString(from.Name)}", fromNs, $"{ns}.{name}", ns, assembly, _currentFolder, toFolder));
    }

    /// <summary>Walks a signature, recording every named type; the decoded "types" themselves are not needed.</summary>
    private sealed class Collector(TypeReferenceScanner owner) : ISignatureTypeProvider<int, object?>
    {
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            owner.AddType(handle, null);
            return 0;
        }

        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            owner.AddType(handle);
            return 0;
        }

        public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
            return 0;
        }

        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
    }
}
