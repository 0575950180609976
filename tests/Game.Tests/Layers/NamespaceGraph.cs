/*
 * Reads compiled assemblies into a directed graph of which namespace uses which, and finds the
 * loops in that graph. ReadUses does the reading: for each type definition it hands the base type,
 * interfaces, signatures and method body tokens to a NamespaceProvider, which drops the type names
 * it meets into a set that ReadUses swaps for a fresh one per type. Read reduces the resulting
 * pairs to namespace edges, while Uses keeps the type pairs as evidence for an edge. Cycles and
 * Describe work on the finished graph alone. Nothing is cached, so each call to Read or Uses opens
 * and decodes the assemblies again.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Layers;

/// <summary>
/// Which of an assembly's namespaces use which, read from the compiled metadata rather than from using lines (which
/// say nothing about fully qualified names, global usings or what a method body really touches): base types,
/// interfaces, field and method signatures, and every type, method and field a method body names.
/// </summary>
public static class NamespaceGraph
{
    /// <summary>Edges between the namespaces the assemblies at <paramref name="paths"/> define.</summary>
    public static Dictionary<string, HashSet<string>> Read(IEnumerable<string> paths)
    {
        // Each defined namespace gets a key even when it uses nothing, so a caller can tell "no
        // uses" from "no such namespace". Indexing by from.Namespace cannot miss, because ReadUses
        // records a type's namespace as defined before it records that type's uses.
        var (uses, defined) = ReadUses(paths);
        var graph = defined.ToDictionary(d => d, _ => new HashSet<string>());
        foreach (var (from, to) in uses) graph[from.Namespace].Add(to.Namespace);
        return graph;
    }

    /// <summary>Which type uses which across the namespaces the assemblies define (to say why an edge is there).</summary>
    public static List<(TypeName From, TypeName To)> Uses(IEnumerable<string> paths) => ReadUses(paths).Uses;

    static (List<(TypeName From, TypeName To)> Uses, HashSet<string> Defined) ReadUses(IEnumerable<string> paths)
    {
        // A set, since a type usually names the same other type many times and one pair is enough.
        var uses = new HashSet<(TypeName, TypeName)>();
        var defined = new HashSet<string>();
        foreach (var path in paths)
        {
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            // The metadata reader looks into memory the PEReader owns, so names are copied out as
            // strings before the reader is disposed at the end of each pass.
            var md = pe.GetMetadataReader();
            var provider = new NamespaceProvider(md);
            foreach (var handle in md.TypeDefinitions)
            {
                var from = NameOf(md, handle);
                if (from.Namespace.Length == 0) continue; // <Module> and compiler helpers
                defined.Add(from.Namespace);
                // One new set is shared by the local and the provider: whatever the decoding calls
                // below add through the provider turns up in this local, credited to the current
                // type.
                var to = provider.Into = [];
                var type = md.GetTypeDefinition(handle);
                // Interfaces have no base type, and a nil handle cannot be resolved.
                if (!type.BaseType.IsNil) provider.OfToken(type.BaseType);
                foreach (var i in type.GetInterfaceImplementations())
                    provider.OfToken(md.GetInterfaceImplementation(i).Interface);
                // The decoded result is thrown away here and below; decoding is run for the names
                // the provider collects on the way.
                foreach (var f in type.GetFields())
                    md.GetFieldDefinition(f).DecodeSignature(provider, null);
                foreach (var m in type.GetMethods())
                {
                    var method = md.GetMethodDefinition(m);
                    method.DecodeSignature(provider, null);
                    // Address zero means there is no IL to read, as with abstract and extern
                    // methods; their signatures have been counted by now.
                    if (method.RelativeVirtualAddress == 0) continue;
                    var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                    // A body without locals has no local signature.
                    if (!body.LocalSignature.IsNil)
                        md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null);
                    foreach (var token in Tokens(body.GetILReader()))
                        provider.OfToken(MetadataTokens.EntityHandle(token));
                }
                foreach (var used in to) uses.Add((from, used));
            }
        }
        // Filtering waits until the last assembly is read, because a type in the first may use a
        // namespace that just the second defines. Uses inside one namespace go, and so do uses of
        // namespaces from elsewhere: Game.Bots using System.Linq leaves no edge.
        return (uses.Where(u => u.Item1.Namespace != u.Item2.Namespace && defined.Contains(u.Item2.Namespace)).ToList(), defined);
    }

    /// <summary>
    /// Value equality of the record struct is what lets sets merge repeated names and pairs.
    /// </summary>
    public readonly record struct TypeName(string Namespace, string Name)
    {
        public override string ToString() => Namespace + "." + Name;
    }

    /// <summary>Every strongly connected group of more than one namespace, with one cycle through it.</summary>
    public static List<(List<string> Members, List<string> Cycle)> Cycles(Dictionary<string, HashSet<string>> graph)
    {
        // Tarjan's components; a path inside each one makes the report readable.
        var index = new Dictionary<string, int>();
        // The index is the order of first visit; low is the smallest index a namespace is known to
        // reach among those still on the stack.
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();
        var next = 0;
        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            // A namespace that appears as a target but has no key of its own counts as one without
            // uses.
            foreach (var w in graph.GetValueOrDefault(v, []))
            {
                // An unvisited target is walked first and passes its low back. One already visited
                // matters just while it is on the stack; off the stack it belongs to a finished
                // group.
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // Equality means v is the first visited of its group, and the group is everything from
            // v to the top of the stack. With A -> B -> C -> A the indexes are 0, 1, 2; C lowers
            // its low to 0, B takes that over, and back at A low equals index, so C, B and A are
            // popped together.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            // A namespace in no cycle with another ends up alone in its group and is dropped.
            if (group.Count > 1) groups.Add(group);
        }
        foreach (var v in graph.Keys.Order()) if (!index.ContainsKey(v)) Visit(v);
        return groups.Select(g => (g.Order().ToList(), PathThrough(graph, g))).ToList();
    }

    /// <summary>A shortest way from the group's first member back to itself, inside the group.</summary>
    static List<string> PathThrough(Dictionary<string, HashSet<string>> graph, List<string> group)
    {
        // Breadth-first search from the alphabetically first member, so the first edge found back
        // to it closes a shortest cycle.
        var members = group.ToHashSet();
        var start = group.Order().First();
        var cameFrom = new Dictionary<string, string>();
        var queue = new Queue<string>([start]);
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            // Indexing the graph directly works because each member of a group of two or more has
            // an outgoing edge, hence a key. Sorting makes the choice between equally short cycles
            // repeatable.
            foreach (var w in graph[v].Where(members.Contains).Order())
            {
                if (w == start)
                {
                    var path = new List<string> { start };
                    // Walks the predecessors back from v, inserting each right after the start so
                    // the order comes out forwards. For A -> B -> C -> A, v is C: [A], [A, C], [A,
                    // B, C], then the closing A.
                    for (var at = v; at != start; at = cameFrom[at]) path.Insert(1, at);
                    path.Add(start);
                    return path;
                }
                // The predecessor map doubles as the visited set: a namespace is queued once, by
                // the first one to reach it.
                if (cameFrom.TryAdd(w, v)) queue.Enqueue(w);
            }
        }
        // Reached just when no member leads back to the start, which cannot happen in a strongly
        // connected group of two or more.
        return group;
    }

    public static string Describe(Dictionary<string, HashSet<string>> graph) =>
        string.Join("\n", graph.OrderBy(p => p.Key).Select(p => $"{p.Key} -> {string.Join(", ", p.Value.Order())}"));

    /// <summary>
    /// A nested type has an empty namespace in metadata, so the outermost declaring type stands for
    /// it. Closures and iterator classes are thereby credited to the type that contains them.
    /// </summary>
    static TypeName NameOf(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        while (type.IsNested) type = md.GetTypeDefinition(type.GetDeclaringType());
        return new(md.GetString(type.Namespace), md.GetString(type.Name));
    }

    static TypeName NameOf(MetadataReader md, TypeReferenceHandle handle)
    {
        var type = md.GetTypeReference(handle);
        // A nested reference has its enclosing type as resolution scope; the climb ends at the
        // first scope that is not a type, such as an assembly.
        while (type.ResolutionScope.Kind == HandleKind.TypeReference)
            type = md.GetTypeReference((TypeReferenceHandle)type.ResolutionScope);
        return new(md.GetString(type.Namespace), md.GetString(type.Name));
    }

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, which Tokens has to rebuild in the same form.
    /// Two-byte opcodes are negative there: ceq, 0xFE01, is -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The metadata tokens a method body names.</summary>
    static IEnumerable<int> Tokens(BlobReader il)
    {
        // Each operand must be consumed at its exact size, or the following read would take
        // operand bytes for an opcode.
        var tokens = new List<int>();
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            // 0xFE announces a two-byte opcode. The bytes FE 01 combine to 0xFE01, which wraps to
            // -511, the key used in the table.
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
            var op = OpCodesByValue[value];
            // Opcodes without an operand match no case, so nothing more is read for them.
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    tokens.Add(il.ReadInt32());
                    break;
                // Four bytes as well, but skipped rather than collected: strings, numbers and
                // branch offsets name no type.
                case OperandType.InlineSig:
                case OperandType.InlineString:
                case OperandType.InlineI:
                case OperandType.InlineBrTarget:
                    il.ReadInt32();
                    break;
                case OperandType.ShortInlineR:
                    il.ReadSingle();
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.ReadInt64();
                    break;
                // A switch holds a count and then that many four-byte targets, so three targets
                // take 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch:
                    var count = il.ReadInt32();
                    for (var i = 0; i < count; i++) il.ReadInt32();
                    break;
                case OperandType.InlineVar:
                    il.ReadInt16();
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    il.ReadByte();
                    break;
            }
        }
        return tokens;
    }

    /// <summary>Decodes signatures into the namespaces they name, added to <see cref="Into"/>.</summary>
    sealed class NamespaceProvider(MetadataReader md) : ISignatureTypeProvider<object?, object?>
    {
        /// <summary>
        /// This set is the provider's real output; the decoding callbacks all return null or pass
        /// on such a null.
        /// </summary>
        public HashSet<TypeName> Into = [];

        /// <summary>
        /// Using a member counts as using the type that declares it. Token kinds without a case add
        /// nothing.
        /// </summary>
        public void OfToken(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                case HandleKind.TypeReference:
                case HandleKind.TypeSpecification:
                    OfType(handle);
                    break;
                case HandleKind.MethodDefinition:
                    OfType(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    OfType(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    // For a member reference both the owner and the types in its signature count,
                    // whereas a method or field definition above adds its declaring type alone.
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    if (member.Parent.Kind is HandleKind.MethodDefinition) OfToken(member.Parent);
                    else if (member.Parent.Kind is HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification)
                        OfType(member.Parent);
                    // Fields and methods share this handle kind but have different signature
                    // formats, so the kind decides which decoder may run.
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    // A generic call counts the method's owner and its type arguments:
                    // Find<Card>() adds the type declaring Find, and Card.
                    var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    OfToken(instantiation.Method);
                    instantiation.DecodeSignature(this, null);
                    break;
            }
        }

        /// <summary>
        /// A specification such as List&lt;Card&gt; is decoded, which calls back for List and for
        /// Card separately. The 0 is a raw type kind that the callbacks ignore.
        /// </summary>
        void OfType(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: GetTypeFromDefinition(md, (TypeDefinitionHandle)handle, 0); break;
                case HandleKind.TypeReference: GetTypeFromReference(md, (TypeReferenceHandle)handle, 0); break;
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null); break;
            }
        }

        public object? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Into.Add(NameOf(reader, handle));
            return null;
        }

        public object? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            Into.Add(NameOf(reader, handle));
            return null;
        }

        public object? GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        /// <summary>
        /// Composite types add nothing themselves, because the decoder has reported their parts
        /// beforehand: for Card[] it asks for Card first, then for the array.
        /// </summary>
        public object? GetArrayType(object? elementType, ArrayShape shape) => null;
        public object? GetByReferenceType(object? elementType) => null;
        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
        public object? GetGenericMethodParameter(object? genericContext, int index) => null;
        public object? GetGenericTypeParameter(object? genericContext, int index) => null;
        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
        public object? GetPinnedType(object? elementType) => null;
        public object? GetPointerType(object? elementType) => null;
        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public object? GetSZArrayType(object? elementType) => null;
    }
}
