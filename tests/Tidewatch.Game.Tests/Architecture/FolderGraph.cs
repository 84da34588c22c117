/*
 * Builds a graph of type uses from an assembly's metadata, IL and debug information. Read opens
 * both readers and runs Walk, which first maps owner types to folders and then visits each type
 * definition with a Sink bound to its owner. The signature decoder calls back into the Sink, and
 * IL tokens reach it through AddBody, so both routes end in Sink.Use, which adds to the shared
 * Uses set. Owner and FileDirectory decide, for both ends of a use, which type is named and
 * whether it takes part. The results are plain strings and stay usable after the readers are
 * disposed.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tidewatch.Game.Tests.Architecture;

/// <summary>One use of a type by another, found in the compiled game: who uses whom, and the folders their source files are in.</summary>
internal readonly record struct TypeUse(string FromType, string FromFolder, string ToType, string ToFolder);

/// <summary>
/// Reads the compiled game assembly and says which of its types use which: base types, interfaces, field, property,
/// event and method signatures, locals, attributes, generic constraints and every type, method and field token in
/// the method bodies. Each type's folder comes from the source documents of the portable debug information, so it
/// follows the files on disk rather than the namespaces. Compiler-made nested types (lambdas, iterators) count as
/// their outer type.
/// </summary>
internal sealed class FolderGraph
{
    private readonly string sourceRoot;
    /// <summary>
    /// Marks the debug records that list a type's documents directly; Documents reads them so that
    /// types without sequence points, such as interfaces, can still get a folder.
    /// </summary>
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
    /// <summary>
    /// Maps each opcode value to its operand kind, which is what lets AddBody step over operands it
    /// does not need.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = ReadOperandTypes();

    private readonly MetadataReader md;
    private readonly MetadataReader pdb;
    /// <summary>
    /// Caches null results as well, because Owner and FolderOf ask about the same handles again for
    /// each use found.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, string?> fileDirectory = new();

    /// <summary>Every type of the game that has a source file, by full name, with the folder of its source file.</summary>
    public SortedDictionary<string, string> TypeFolders { get; } = new(StringComparer.Ordinal);

    /// <summary>Every use of one type by another type of the game; a type's use of itself is left out.</summary>
    public HashSet<TypeUse> Uses { get; } = [];

    private FolderGraph(MetadataReader md, MetadataReader pdb, string sourceRoot)
    {
        this.md = md;
        this.pdb = pdb;
        this.sourceRoot = sourceRoot;
    }

    /// <summary>
    /// Reads the given assembly and the portable debug file beside it (or embedded in it). Only types with source
    /// files under <paramref name="sourceRoot"/> (a path fragment relative to the repository, "/" separated and
    /// ending in "/") take part; their folders are relative to it.
    /// </summary>
    public static FolderGraph Read(string assemblyPath, string sourceRoot)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        // With no embedded entry, FirstOrDefault returns a default struct whose DataSize is 0, and
        // the file beside the assembly is read instead.
        var embedded = pe.ReadDebugDirectory().FirstOrDefault(e => e.Type == DebugDirectoryEntryType.EmbeddedPortablePdb);
        MetadataReaderProvider pdbProvider;
        if (embedded.DataSize > 0) pdbProvider = pe.ReadEmbeddedPortablePdbDebugDirectoryData(embedded);
        else
        {
            var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
            if (!File.Exists(pdbPath)) throw new FileNotFoundException($"no portable debug file beside {assemblyPath}", pdbPath);
            pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        }
        using (pdbProvider)
        {
            var graph = new FolderGraph(pe.GetMetadataReader(), pdbProvider.GetMetadataReader(), sourceRoot);
            // Walk has to finish inside the using blocks, since the metadata readers look into
            // memory that the PE reader and the debug provider own.
            graph.Walk(pe);
            return graph;
        }
    }

    /// <summary>The folders each folder uses (a folder's use of itself left out), for reports.</summary>
    public SortedDictionary<string, SortedSet<string>> FolderUses()
    {
        var result = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        // Each folder gets a set first, so one that uses nothing still appears with an empty set
        // and the next loop can index without a check.
        foreach (var folder in TypeFolders.Values) if (!result.ContainsKey(folder)) result[folder] = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var use in Uses) if (use.FromFolder != use.ToFolder) result[use.FromFolder].Add(use.ToFolder);
        return result;
    }

    private void Walk(PEReader pe)
    {
        // Nested and compiler-made definitions are visited too, but they are entered under their
        // owner's name. An owner without a folder under the source root is left out.
        foreach (var handle in md.TypeDefinitions)
        {
            var owner = Owner(handle);
            var folder = FolderOf(owner);
            if (folder == null) continue;
            TypeFolders[Name(owner)] = folder;
        }

        foreach (var handle in md.TypeDefinitions)
        {
            var owner = Owner(handle);
            if (FolderOf(owner) == null) continue;
            // The sink carries the owner, not the visited type, so uses found in a lambda class or
            // state machine are credited to the type that was written in source.
            var sink = new Sink(this, owner);
            var type = md.GetTypeDefinition(handle);
            sink.AddEntity(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) sink.AddEntity(md.GetInterfaceImplementation(i).Interface);
            AddAttributes(sink, type.GetCustomAttributes());
            AddGenericConstraints(sink, type.GetGenericParameters());
            foreach (var f in type.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                // The decoded value is ignored here and in the calls below: decoding matters for
                // its callbacks, which record each type the signature mentions.
                field.DecodeSignature(sink, null);
                AddAttributes(sink, field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                property.DecodeSignature(sink, null);
                AddAttributes(sink, property.GetCustomAttributes());
            }
            // An event has a type handle rather than a signature; a constructed generic delegate
            // comes as a type specification, which AddEntity decodes.
            foreach (var e in type.GetEvents()) sink.AddEntity(md.GetEventDefinition(e).Type);
            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                method.DecodeSignature(sink, null);
                AddAttributes(sink, method.GetCustomAttributes());
                AddGenericConstraints(sink, method.GetGenericParameters());
                // Methods without IL, such as abstract ones and a delegate's Invoke, have address
                // 0; their signatures have already been recorded.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                {
                    var locals = md.GetStandaloneSignature(body.LocalSignature);
                    if (locals.GetKind() == StandaloneSignatureKind.LocalVariables) locals.DecodeLocalSignature(sink, null);
                }
                AddBody(sink, body.GetILReader());
            }
        }
    }

    private void AddAttributes(Sink sink, CustomAttributeHandleCollection attributes)
    {
        // The constructor stands for the attribute: AddEntity records its declaring type and its
        // parameter types. For [HighMark] that gives HighMarkAttribute.
        foreach (var a in attributes) sink.AddEntity(md.GetCustomAttribute(a).Constructor);
    }

    private void AddGenericConstraints(Sink sink, GenericParameterHandleCollection parameters)
    {
        foreach (var gp in parameters)
            foreach (var c in md.GetGenericParameter(gp).GetConstraints()) sink.AddEntity(md.GetGenericParameterConstraint(c).Type);
    }

    private static void AddBody(Sink sink, BlobReader il)
    {
        // Each round must consume exactly one instruction. A wrong operand length would make later
        // operand bytes read as opcodes.
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // 0xFE starts a two-byte opcode. For ceq, bytes FE 01 become 0xFE01, and the cast to
            // short gives the same negative value that OpCode.Value holds, so the lookup matches.
            if (code == 0xFE) code = (short)(0xFE00 | il.ReadByte());
            // An unknown opcode has an unknown operand length, so the walk cannot continue past it
            // and stops with an exception.
            if (!Operands.TryGetValue(code, out var operand)) throw new InvalidDataException($"unknown IL opcode 0x{code:X} at {il.Offset} of {il.Length}");
            switch (operand)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: il.Offset += 1; break;
                case OperandType.InlineVar: il.Offset += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: il.Offset += 8; break;
                case OperandType.InlineSwitch:
                {
                    // A switch holds a count and then one 4-byte offset per target: with 3
                    // targets, 4 bytes are read and 12 more skipped.
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                }
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                case OperandType.InlineSig:
                    sink.AddToken(il.ReadInt32()); break;
                // The remaining kinds, such as long branch targets, 32-bit integers, 32-bit floats
                // and string tokens, take 4 bytes and name no type.
                default: il.Offset += 4; break;
            }
        }
    }

    /// <summary>
    /// Reflects over the public static fields of OpCodes, so the table follows the runtime's own
    /// opcode list.
    /// </summary>
    private static Dictionary<short, OperandType> ReadOperandTypes()
    {
        var result = new Dictionary<short, OperandType>();
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is OpCode op) result[op.Value] = op.OperandType;
        return result;
    }

    /// <summary>The outermost type that is not compiler-made names the owner of the code inside nested helpers.</summary>
    private TypeDefinitionHandle Owner(TypeDefinitionHandle handle)
    {
        var outer = md.GetTypeDefinition(handle).GetDeclaringType();
        // && binds before ||: a top-level type owns itself, and a nested type does so only if it
        // has a folder and a source-written name. The iterator class inside LowByIterator has
        // source lines, but its name contains '<', so the search climbs to LowByIterator. A nested
        // type without documents climbs as well.
        return outer.IsNil || FileDirectory(handle) != null && !IsCompilerMade(handle) ? handle : Owner(outer);
    }

    /// <summary>
    /// A C# identifier cannot contain '&lt;', while the compiler puts it in names it generates;
    /// generic types use a backtick in metadata instead.
    /// </summary>
    private bool IsCompilerMade(TypeDefinitionHandle handle) => md.GetString(md.GetTypeDefinition(handle).Name).Contains('<');

    private string? FolderOf(TypeDefinitionHandle owner) => FileDirectory(owner);

    /// <summary>The folder (relative to the game project, "/" separated) of a type's own source files, or null for none.</summary>
    private string? FileDirectory(TypeDefinitionHandle handle)
    {
        if (fileDirectory.TryGetValue(handle, out var cached)) return cached;
        string? found = null;
        foreach (var doc in Documents(handle))
        {
            var path = pdb.GetString(pdb.GetDocument(doc).Name).Replace('\\', '/');
            // The match is on a fragment because document paths may begin with any checkout
            // directory. With root "src/Tidewatch.Game/", a path ending in
            // "src/Tidewatch.Game/units/A.cs" gives "units/A.cs" and then folder "units"; a file
            // directly in the root gives "".
            var at = path.LastIndexOf(sourceRoot, StringComparison.Ordinal);
            if (at < 0) continue;
            var rel = path[(at + sourceRoot.Length)..];
            // Sources generated under obj say nothing about where a type was placed, so they
            // neither set a folder nor conflict with one.
            if (rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var slash = rel.LastIndexOf('/');
            var dir = slash < 0 ? "" : rel[..slash];
            // A partial type may have several files, but they must share a folder, or its place in
            // the order would be ambiguous.
            if (found != null && found != dir)
                throw new InvalidDataException($"{Name(handle)} has source files in two folders, {found} and {dir}");
            found = dir;
        }
        fileDirectory[handle] = found;
        return found;
    }

    private IEnumerable<DocumentHandle> Documents(TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        foreach (var m in type.GetMethods())
        {
            // Debug rows pair with method rows by number, so the debug information must come from
            // the same build as the assembly.
            var info = pdb.GetMethodDebugInformation(m.ToDebugInformationHandle());
            // A method whose lines span several documents has no single Document; its sequence
            // points then name them one by one.
            if (!info.Document.IsNil) yield return info.Document;
            else if (!info.SequencePointsBlob.IsNil)
                foreach (var sp in info.GetSequencePoints()) yield return sp.Document;
        }
        // An iterator's or async method's own body has no source lines: they are in its compiler-made state machine.
        foreach (var nested in type.GetNestedTypes())
            if (IsCompilerMade(nested))
                foreach (var doc in Documents(nested)) yield return doc;
        foreach (var cdi in pdb.GetCustomDebugInformation(handle))
        {
            var info = pdb.GetCustomDebugInformation(cdi);
            if (pdb.GetGuid(info.Kind) != TypeDefinitionDocuments) continue;
            // The value is a run of compressed document row numbers, read until the blob is used
            // up.
            var blob = pdb.GetBlobReader(info.Value);
            while (blob.RemainingBytes > 0) yield return MetadataTokens.DocumentHandle(blob.ReadCompressedInteger());
        }
    }

    private string Name(TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        var name = md.GetString(type.Name);
        var tick = name.IndexOf('`');
        // Drops the generic arity suffix, so "Box`1" is reported as "Box".
        if (tick > 0) name = name[..tick];
        var outer = type.GetDeclaringType();
        // Metadata gives nested types no namespace of their own, so the name is built from the
        // outermost type inwards, joined with dots.
        if (!outer.IsNil) return Name(outer) + "." + name;
        var ns = md.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>Collects the game's own types out of signatures and tokens, as uses by one owner type.</summary>
    private sealed class Sink(FolderGraph graph, TypeDefinitionHandle owner) : ISignatureTypeProvider<object?, object?>
    {
        private readonly MetadataReader md = graph.md;

        public void AddToken(int token)
        {
            var handle = MetadataTokens.EntityHandle(token);
            if (handle.Kind == HandleKind.UserString) return;
            AddEntity(handle);
        }

        /// <summary>
        /// Resolves a handle until it reaches type definitions in this assembly. Kinds without a
        /// case, type references among them, record nothing.
        /// </summary>
        public void AddEntity(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: Use((TypeDefinitionHandle)handle); break;
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null); break;
                case HandleKind.MethodDefinition:
                {
                    var m = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                    Use(m.GetDeclaringType());
                    // The signature counts too, so calling a method is also a use of its parameter
                    // and return types, even where the caller never names them.
                    m.DecodeSignature(this, null);
                    break;
                }
                case HandleKind.FieldDefinition:
                {
                    var f = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                    Use(f.GetDeclaringType());
                    f.DecodeSignature(this, null);
                    break;
                }
                case HandleKind.MemberReference:
                {
                    var r = md.GetMemberReference((MemberReferenceHandle)handle);
                    // Members of constructed generic types arrive here. For new List<HighValue>(),
                    // the parent is a type specification; decoding it skips List, a reference to
                    // another assembly, and calls GetTypeFromDefinition for HighValue.
                    AddEntity(r.Parent);
                    if (r.GetKind() == MemberReferenceKind.Method) r.DecodeMethodSignature(this, null);
                    else r.DecodeFieldSignature(this, null);
                    break;
                }
                case HandleKind.MethodSpecification:
                {
                    var s = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    AddEntity(s.Method);
                    s.DecodeSignature(this, null);
                    break;
                }
                case HandleKind.StandaloneSignature:
                {
                    var s = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    // Method signatures come from indirect calls; local-variable signatures are
                    // decoded in Walk.
                    if (s.GetKind() == StandaloneSignatureKind.Method) s.DecodeMethodSignature(this, null);
                    break;
                }
            }
        }

        private void Use(TypeDefinitionHandle target)
        {
            // The target is mapped to its owner just as the source was, so a method that creates
            // its own lambda class yields a self-use, dropped on the next line.
            var to = graph.Owner(target);
            if (to == owner) return;
            var toFolder = graph.FolderOf(to);
            if (toFolder == null) return;
            // Walk makes sinks only for owners that have a folder, hence the null-forgiving
            // operator. Repeated uses collapse because TypeUse compares by value.
            graph.Uses.Add(new TypeUse(graph.Name(owner), graph.FolderOf(owner)!, graph.Name(to), toFolder));
        }

        public object? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Use(handle);
            return null;
        }

        /// <summary>
        /// A reference points to a type defined elsewhere, such as a framework type, which has no
        /// folder here.
        /// </summary>
        public object? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => null;
        public object? GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            AddEntity(handle);
            return null;
        }
        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public object? GetSZArrayType(object? elementType) => null;
        public object? GetArrayType(object? elementType, ArrayShape shape) => null;
        public object? GetByReferenceType(object? elementType) => null;
        public object? GetPointerType(object? elementType) => null;
        public object? GetPinnedType(object? elementType) => null;
        /// <summary>
        /// The decoder has already visited the generic type and its arguments by this point, so
        /// nothing is left to record; the array, pointer and modifier callbacks return null for the
        /// same reason.
        /// </summary>
        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
        public object? GetGenericMethodParameter(object? genericContext, int index) => null;
        public object? GetGenericTypeParameter(object? genericContext, int index) => null;
        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
    }
}
