using System.Text;

namespace Save;

/// <summary>Kinds of member type in a class record of the binary object-graph format.</summary>
internal enum NrbfMemberKind : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>Primitive type codes of the binary object-graph format.</summary>
internal enum NrbfPrimitive : byte
{
    Boolean = 1,
    Byte = 2,
    Int32 = 8,
}

/// <summary>One member of a class record: its name, kind and, for classes, the class name and library.</summary>
internal readonly record struct NrbfMember(string Name, NrbfMemberKind Kind, NrbfPrimitive Primitive = 0, string? ClassName = null, int LibraryId = 0)
{
    public static NrbfMember Of(string name, NrbfPrimitive primitive) => new(name, NrbfMemberKind.Primitive, primitive);

    public static NrbfMember OfClass(string name, string className, int libraryId) => new(name, NrbfMemberKind.Class, ClassName: className, LibraryId: libraryId);

    public static NrbfMember OfSystemClass(string name, string className) => new(name, NrbfMemberKind.SystemClass, ClassName: className);
}

/// <summary>
/// Writes the records of the published binary object-graph format (a serialisation header, libraries, class
/// records with member names and types, class records that reuse earlier metadata, member references,
/// single-dimension class arrays, null runs and the end record). It writes exactly what the caller asks for,
/// in order; the caller lays out the graph. Integers are little-endian; strings carry a 7-bit length prefix
/// and UTF-8 bytes, as the format wants.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;

    private readonly BinaryWriter w;

    public NrbfWriter(Stream output) => w = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);

    public void Header(int rootId)
    {
        w.Write(SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version
    }

    public void Library(int id, string name)
    {
        w.Write(BinaryLibrary);
        w.Write(id);
        w.Write(name);
    }

    /// <summary>A class record with its member names and types; its member values follow.</summary>
    public void Class(int id, string className, ReadOnlySpan<NrbfMember> members, int libraryId)
    {
        w.Write(ClassWithMembersAndTypes);
        ClassInfoAndTypes(id, className, members);
        w.Write(libraryId);
    }

    /// <summary>A class record of the platform's own library; its member values follow.</summary>
    public void SystemClass(int id, string className, ReadOnlySpan<NrbfMember> members)
    {
        w.Write(SystemClassWithMembersAndTypes);
        ClassInfoAndTypes(id, className, members);
    }

    /// <summary>A class record that reuses the names and types of the record <paramref name="metadataId"/>.</summary>
    public void ClassReusing(int id, int metadataId)
    {
        w.Write(ClassWithId);
        w.Write(id);
        w.Write(metadataId);
    }

    public void Reference(int id)
    {
        w.Write(MemberReference);
        w.Write(id);
    }

    /// <summary>A single-dimension array of class instances; its elements follow.</summary>
    public void ClassArray(int id, int length, string elementClassName, int libraryId)
    {
        w.Write(BinaryArray);
        w.Write(id);
        w.Write((byte)0); // single
        w.Write(1); // rank
        w.Write(length);
        w.Write((byte)NrbfMemberKind.Class);
        w.Write(elementClassName);
        w.Write(libraryId);
    }

    /// <summary>A run of null elements.</summary>
    public void Nulls(int count)
    {
        if (count <= 0) return;
        if (count <= byte.MaxValue)
        {
            w.Write(ObjectNullMultiple256);
            w.Write((byte)count);
        }
        else
        {
            w.Write(ObjectNullMultiple);
            w.Write(count);
        }
    }

    public void Value(int v) => w.Write(v);
    public void Value(bool v) => w.Write(v);
    public void Value(byte v) => w.Write(v);

    public void End()
    {
        w.Write(MessageEnd);
        w.Flush();
    }

    public void Dispose() => w.Dispose();

    private void ClassInfoAndTypes(int id, string className, ReadOnlySpan<NrbfMember> members)
    {
        w.Write(id);
        w.Write(className);
        w.Write(members.Length);
        foreach (var m in members) w.Write(m.Name);
        foreach (var m in members) w.Write((byte)m.Kind);
        foreach (var m in members)
        {
            switch (m.Kind)
            {
                case NrbfMemberKind.Primitive:
                case NrbfMemberKind.PrimitiveArray:
                    w.Write((byte)m.Primitive);
                    break;
                case NrbfMemberKind.SystemClass:
                    w.Write(m.ClassName!);
                    break;
                case NrbfMemberKind.Class:
                    w.Write(m.ClassName!);
                    w.Write(m.LibraryId);
                    break;
            }
        }
    }
}
