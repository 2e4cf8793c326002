/*
 * Turns a tree of Value records into the bytes of one serialized stream. Serialize builds a
 * writer, and WriteAll puts out the header, the root and then the queue of postponed objects until
 * it is empty. WriteClass and WriteElement call each other for nested structs, while arrays and
 * class instances met on the way get an id and a place in the queue. Nested objects take their ids
 * from one counter, so the order of the calls decides the numbers in the output.
 */
using System.Text;

namespace Switchback.Tests.Core;

/// <summary>
/// Writes object graphs in the binary object serialization format [MS-NRBF]: the header, libraries, class
/// records with member types, strings, primitive and string arrays, arrays of records, references, null
/// and the end record. Reference-type members are written as references with the objects after the root,
/// value-type members inline, as the format's usual writer does. Enough to make real legacy save files.
/// </summary>
public sealed class NrbfWriter
{
    public enum Prim : byte { Boolean = 1, Byte = 2, Double = 6, Int16 = 7, Int32 = 8, Int64 = 9, Single = 11 }

    enum BinaryType : byte { Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4, ObjectArray = 5, StringArray = 6, PrimitiveArray = 7 }

    /// <summary>The declared type of a member.</summary>
    public sealed record MemberType(byte kind, Prim prim = 0, string? className = null, int library = 0)
    {
        /// <summary>
        /// The kind byte goes into the class record as it is. The other three parts matter just for
        /// the kinds that WriteClass follows up with extra type information.
        /// </summary>
        public static MemberType Primitive(Prim p) => new((byte)BinaryType.Primitive, p);
        public static readonly MemberType String = new((byte)BinaryType.String);
        public static MemberType SystemClass(string name) => new((byte)BinaryType.SystemClass, className: name);
        public static MemberType Class(string name, int library) => new((byte)BinaryType.Class, className: name, library: library);
        public static readonly MemberType StringArray = new((byte)BinaryType.StringArray);
        public static MemberType PrimitiveArray(Prim p) => new((byte)BinaryType.PrimitiveArray, p);
    }

    /// <summary>
    /// The kind of a value limits where it may stand. A PrimValue belongs to a member declared
    /// Primitive, and a NullValue to a member or array element; WriteObject throws for both.
    /// </summary>
    public abstract record Value;
    /// <summary>
    /// The value must be boxed as exactly the type named, because WritePrimitive unboxes it: an int
    /// passed as Int64 throws InvalidCastException.
    /// </summary>
    public sealed record PrimValue(Prim type, object value) : Value;
    public sealed record StringValue(string text) : Value;
    public sealed record NullValue : Value;
    /// <summary>A class instance; a struct is written inline where it appears.</summary>
    public sealed record ClassValue(string typeName, int library, bool isStruct, IReadOnlyList<(string name, MemberType type, Value value)> members) : Value;
    public sealed record StringArrayValue(string?[] items) : Value;
    public sealed record PrimArrayValue(Prim type, Array items) : Value;
    /// <summary>An array of class instances (for example key-value pairs), element type by name.</summary>
    public sealed record RecordArrayValue(string elementTypeName, bool systemClass, int library, IReadOnlyList<Value> items) : Value;

    readonly BinaryWriter w;
    /// <summary>
    /// Objects already referred to by id but not yet written, oldest first. Values are not looked
    /// up by instance, so one reached twice is written twice under two ids, and the graph must be
    /// free of cycles for the queue to run empty.
    /// </summary>
    readonly Queue<(int id, Value value)> deferred = new();
    readonly HashSet<int> writtenLibraries = new();
    readonly Dictionary<int, string> libraries = new();
    // Ids 1 and 2 are the root and the game's library; the rest follow.
    int nextId = 3;

    /// <summary>
    /// BinaryWriter supplies the format's basics: little-endian numbers, and strings as UTF-8
    /// behind a byte length in 7-bit groups. A text of 200 ASCII letters starts with C8 01.
    /// </summary>
    NrbfWriter(Stream s) { w = new BinaryWriter(s, new UTF8Encoding(false), leaveOpen: true); }

    /// <summary>
    /// Library ids are chosen by the caller but share their numbers with the objects. The root has
    /// 1 and nextId hands out 3 and up, which leaves 2 for a library; 0 means that a class has
    /// none.
    /// </summary>
    public static byte[] Serialize(ClassValue root, IReadOnlyDictionary<int, string> libraries)
    {
        using var ms = new MemoryStream();
        var writer = new NrbfWriter(ms);
        foreach (var (id, name) in libraries) writer.libraries[id] = name;
        writer.WriteAll(root);
        return ms.ToArray();
    }

    void WriteAll(ClassValue root)
    {
        const int rootId = 1;
        w.Write((byte)0); // SerializedStreamHeader
        // The header goes on with the root id, a header id of -1 and the version as major 1, minor
        // 0, which makes 17 bytes with the record type.
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        WriteObject(rootId, root);
        // Writing a queued object can queue more, so the count is checked anew on every pass; a
        // foreach over the queue would throw once it changed.
        while (deferred.Count > 0)
        {
            var (id, v) = deferred.Dequeue();
            WriteObject(id, v);
        }
        w.Write((byte)11); // MessageEnd
        w.Flush();
    }

    void Library(int id)
    {
        // Add returns false for an id seen before, so a library is announced once, ahead of its
        // first use. An id missing from the libraries throws KeyNotFoundException.
        if (id == 0 || !writtenLibraries.Add(id)) return;
        w.Write((byte)12); // BinaryLibrary
        w.Write(id);
        w.Write(libraries[id]);
    }

    void WriteObject(int id, Value v)
    {
        switch (v)
        {
            case ClassValue c: WriteClass(id, c); break;
            case StringValue s:
                w.Write((byte)6);
                w.Write(id);
                w.Write(s.text);
                break;
            case StringArrayValue a:
                w.Write((byte)17); // ArraySingleString
                w.Write(id);
                w.Write(a.items.Length);
                foreach (var item in a.items)
                {
                    // Texts stand inside the array with ids of their own, and a null takes one
                    // byte and no id.
                    if (item is null) w.Write((byte)10);
                    else { w.Write((byte)6); w.Write(nextId++); w.Write(item); }
                }
                break;
            case PrimArrayValue p:
                w.Write((byte)15); // ArraySinglePrimitive
                w.Write(id);
                w.Write(p.items.Length);
                w.Write((byte)p.type);
                foreach (var item in p.items) WritePrimitive(p.type, item!);
                break;
            case RecordArrayValue r:
                // The array names its library by id, so the library record has to be out before
                // the array's first byte.
                Library(r.library);
                w.Write((byte)7); // BinaryArray
                w.Write(id);
                w.Write((byte)0); // single-dimensional
                w.Write(1);
                w.Write(r.items.Count);
                if (r.systemClass) { w.Write((byte)BinaryType.SystemClass); w.Write(r.elementTypeName); }
                else { w.Write((byte)BinaryType.Class); w.Write(r.elementTypeName); w.Write(r.library); }
                foreach (var item in r.items) WriteElement(item);
                break;
            default: throw new ArgumentException($"cannot write {v.GetType().Name} at the top level");
        }
    }

    void WriteClass(int id, ClassValue c)
    {
        Library(c.library);
        w.Write((byte)(c.library == 0 ? 4 : 5)); // SystemClassWithMembersAndTypes / ClassWithMembersAndTypes
        w.Write(id);
        w.Write(c.typeName);
        w.Write(c.members.Count);
        // The class record is laid out by column: all the names, then all the kind bytes, then the
        // extra type information, and the values last. Merging these loops would break the layout.
        foreach (var m in c.members) w.Write(m.name);
        foreach (var m in c.members) w.Write(m.type.kind);
        foreach (var m in c.members)
        {
            switch ((BinaryType)m.type.kind)
            {
                case BinaryType.Primitive:
                case BinaryType.PrimitiveArray: w.Write((byte)m.type.prim); break;
                case BinaryType.SystemClass: w.Write(m.type.className!); break;
                case BinaryType.Class: w.Write(m.type.className!); w.Write(m.type.library); break;
            }
        }
        // Record type 5 ends its type information with the library id; type 4 has no such field,
        // so the condition must match the one that picked the record type.
        if (c.library != 0) w.Write(c.library);
        foreach (var m in c.members)
        {
            // The bytes follow the value's own type, while the record declared the member's type.
            // The two must agree, or a reader would take the wrong number of bytes and lose its
            // place.
            if ((BinaryType)m.type.kind == BinaryType.Primitive) WritePrimitive(((PrimValue)m.value).type, ((PrimValue)m.value).value);
            else WriteElement(m.value);
        }
    }

    /// <summary>A non-primitive value where a member or array element stands.</summary>
    void WriteElement(Value v)
    {
        switch (v)
        {
            case NullValue: w.Write((byte)10); break;
            case StringValue s: w.Write((byte)6); w.Write(nextId++); w.Write(s.text); break;
            case ClassValue { isStruct: true } c: WriteClass(nextId++, c); break;
            default:
                // The id is fixed now and the object follows later. With a root holding a text and
                // then an array of two texts, the text is written in place as 3 and the array is
                // referred to as 4; when the queue reaches the array, its texts get 5 and 6.
                int id = nextId++;
                w.Write((byte)9); // MemberReference
                w.Write(id);
                deferred.Enqueue((id, v));
                break;
        }
    }

    void WritePrimitive(Prim type, object value)
    {
        switch (type)
        {
            case Prim.Boolean: w.Write((bool)value); break;
            case Prim.Byte: w.Write((byte)value); break;
            case Prim.Int16: w.Write((short)value); break;
            case Prim.Int32: w.Write((int)value); break;
            case Prim.Int64: w.Write((long)value); break;
            case Prim.Single: w.Write((float)value); break;
            case Prim.Double: w.Write((double)value); break;
            default: throw new ArgumentException($"primitive {type}");
        }
    }
}
