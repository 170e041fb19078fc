using System.Text;

namespace StorageRunner.Game;

/// <summary>The primitive member types the writer knows, with their MS-NRBF codes.</summary>
internal enum NrbfPrimitive : byte
{
    Boolean = 1,
    Int32 = 8,
    Single = 11,
}

/// <summary>
/// Writes a binary object stream (MS-NRBF) holding one object of a class with primitive members:
/// header, library, class with member names and types, the values, message end. Values must follow
/// in member order with the member's type; <see cref="ToArray"/> refuses a stream left incomplete.
/// </summary>
internal sealed class NrbfWriter
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MessageEndRecord = 11;
    private const byte BinaryLibrary = 12;
    private const byte BinaryTypePrimitive = 0;

    private readonly MemoryStream _buffer = new();
    private readonly BinaryWriter _out;
    private NrbfPrimitive[] _pending = [];
    private int _next;
    private int _stage; // 0 header due, 1 library due, 2 class due, 3 values, 4 ended

    public NrbfWriter() => _out = new BinaryWriter(_buffer, new UTF8Encoding(false, true), leaveOpen: true);

    public void Header(int rootId)
    {
        Expect(0);
        _out.Write(SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1); // header id
        _out.Write(1); // major version
        _out.Write(0); // minor version
        _stage = 1;
    }

    public void Library(int libraryId, string name)
    {
        Expect(1);
        _out.Write(BinaryLibrary);
        _out.Write(libraryId);
        _out.Write(name); // 7-bit length prefix, then UTF-8, as the format's length-prefixed string
        _stage = 2;
    }

    public void Class(int objectId, string typeName, int libraryId, ReadOnlySpan<(string name, NrbfPrimitive type)> members)
    {
        Expect(2);
        _out.Write(ClassWithMembersAndTypes);
        _out.Write(objectId);
        _out.Write(typeName);
        _out.Write(members.Length);
        foreach (var m in members) _out.Write(m.name);
        foreach (var _ in members) _out.Write(BinaryTypePrimitive);
        _pending = new NrbfPrimitive[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            _out.Write((byte)members[i].type);
            _pending[i] = members[i].type;
        }
        _out.Write(libraryId);
        _next = 0;
        _stage = 3;
    }

    public void Int32(int value) { Value(NrbfPrimitive.Int32); _out.Write(value); }
    public void Single(float value) { Value(NrbfPrimitive.Single); _out.Write(value); }
    public void Boolean(bool value) { Value(NrbfPrimitive.Boolean); _out.Write(value); }

    public void MessageEnd()
    {
        Expect(3);
        if (_next != _pending.Length) throw new InvalidOperationException($"{_pending.Length - _next} member values missing");
        _out.Write(MessageEndRecord);
        _stage = 4;
    }

    public byte[] ToArray()
    {
        Expect(4);
        _out.Flush();
        return _buffer.ToArray();
    }

    private void Value(NrbfPrimitive type)
    {
        Expect(3);
        if (_next >= _pending.Length) throw new InvalidOperationException("more values than members");
        if (_pending[_next] != type) throw new InvalidOperationException($"member {_next} is {_pending[_next]}, not {type}");
        _next++;
    }

    private void Expect(int stage)
    {
        if (_stage != stage) throw new InvalidOperationException("records written out of order");
    }
}
