using System.Buffers.Text;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Kerbside.Engine.Scenes;

internal enum NodeKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>One key of a JSON object in a content file, with the line it was written on.</summary>
internal readonly record struct ContentProperty(string Name, int Line, ContentNode Value);

/// <summary>
/// A value of a content file that remembers its line, so every mistake found long after parsing
/// can still say where it is. It is a handle into its file's <see cref="ContentTree"/>, which
/// keeps every value of the file in one array: a scene of thousands of values is a handful of
/// objects for the garbage collector. A number is read from its text only when asked for, the
/// same way <see cref="JsonElement"/> reads one.
/// </summary>
internal readonly struct ContentNode
{
    private readonly ContentTree _tree;
    private readonly int _index;

    internal ContentNode(ContentTree tree, int index)
    {
        _tree = tree;
        _index = index;
    }

    private ref readonly ContentTree.Entry Entry => ref _tree.Entries[_index];

    public NodeKind Kind => Entry.Kind;

    /// <summary>The line the value starts on, counting from 1.</summary>
    public int Line => Entry.Line;

    public bool IsBool => Kind is NodeKind.True or NodeKind.False;

    public PropertyList Properties => new(_tree, Kind == NodeKind.Object ? Entry.First : 0, Kind == NodeKind.Object ? Entry.Count : 0);

    public ItemList Items => new(_tree, Kind == NodeKind.Array ? Entry.First : 0, Kind == NodeKind.Array ? Entry.Count : 0);

    /// <summary>The value as the file writes it, cut short for a message.</summary>
    public string Raw
    {
        get
        {
            ref readonly var entry = ref Entry;
            var length = Math.Min(entry.End - entry.Start, 200);
            var text = Encoding.UTF8.GetString(_tree.Source, entry.Start, Math.Max(0, length));
            return text.Length > 40 ? text[..40] + "…" : text;
        }
    }

    /// <summary>The bytes of the value exactly as the file writes them (a template to fill in).</summary>
    internal ReadOnlySpan<byte> Source => _tree.Source.AsSpan(Entry.Start, Entry.End - Entry.Start);

    private ReadOnlySpan<byte> NumberText => Kind == NodeKind.Number ? _tree.Source.AsSpan(Entry.Start, Entry.End - Entry.Start) : default;

    public bool TryGet(string key, out ContentNode value)
    {
        foreach (var property in Properties)
        {
            if (property.Name == key)
            {
                value = property.Value;
                return true;
            }
        }

        value = default;
        return false;
    }

    public string? GetString() => Kind == NodeKind.String ? Entry.Text : null;

    public bool GetBool() => Kind == NodeKind.True;

    public bool TryGetInt32(out int value)
    {
        var text = NumberText;
        if (Kind == NodeKind.Number && Utf8Parser.TryParse(text, out value, out var used) && used == text.Length)
        {
            return true;
        }

        value = 0;
        return false;
    }

    public bool TryGetSingle(out float value)
    {
        var text = NumberText;
        if (Kind == NodeKind.Number && Utf8Parser.TryParse(text, out value, out var used) && used == text.Length)
        {
            return true;
        }

        value = 0f;
        return false;
    }

    public double GetDouble()
    {
        var text = NumberText;
        return Kind == NodeKind.Number && Utf8Parser.TryParse(text, out double value, out var used) && used == text.Length ? value : double.NaN;
    }

    /// <summary>The keys of an object, in file order.</summary>
    public readonly struct PropertyList(ContentTree tree, int first, int count)
    {
        public int Count => count;

        public ContentProperty this[int i]
        {
            get
            {
                var child = tree.Children[first + i];
                ref readonly var entry = ref tree.Entries[child];
                return new ContentProperty(entry.Key!, entry.KeyLine, new ContentNode(tree, child));
            }
        }

        public Enumerator GetEnumerator() => new(this);

        public struct Enumerator(PropertyList list)
        {
            private int _i = -1;

            public readonly ContentProperty Current => list[_i];

            public bool MoveNext() => ++_i < list.Count;
        }
    }

    /// <summary>The entries of a list, in file order.</summary>
    public readonly struct ItemList(ContentTree tree, int first, int count)
    {
        public int Count => count;

        public ContentNode this[int i] => new(tree, tree.Children[first + i]);

        public Enumerator GetEnumerator() => new(this);

        public struct Enumerator(ItemList list)
        {
            private int _i = -1;

            public readonly ContentNode Current => list[_i];

            public bool MoveNext() => ++_i < list.Count;
        }
    }
}

/// <summary>Every value of one content file, in one array, and the bytes they were read from.</summary>
internal sealed class ContentTree
{
    private Entry[] _entries;
    private int[] _children;
    private int _entryCount;
    private int _childCount;

    public ContentTree(byte[] source)
    {
        Source = source;

        // Every value but the first follows a ':', ',' or '[' (those inside texts only make this
        // more), so one allocation of each array holds the whole file.
        var span = source.AsSpan();
        var most = span.Count((byte)':') + span.Count((byte)',') + span.Count((byte)'[') + 1;
        _entries = new Entry[most];
        _children = new int[most];
    }

    public byte[] Source { get; }

    public Entry[] Entries => _entries;

    public int[] Children => _children;

    public ContentNode Root => new(this, 0);

    public int Add(NodeKind kind, int line, int start)
    {
        if (_entryCount == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        _entries[_entryCount] = new Entry { Kind = kind, Line = line, Start = start, End = start };
        return _entryCount++;
    }

    /// <summary>Gives a list or object its children: the last <paramref name="count"/> entries of the scratch stack.</summary>
    public void SetChildren(int node, List<int> scratch, int count)
    {
        if (_childCount + count > _children.Length)
        {
            Array.Resize(ref _children, Math.Max(_children.Length * 2, _childCount + count));
        }

        scratch.CopyTo(scratch.Count - count, _children, _childCount, count);
        scratch.RemoveRange(scratch.Count - count, count);
        _entries[node].First = _childCount;
        _entries[node].Count = count;
        _childCount += count;
    }

    internal struct Entry
    {
        public NodeKind Kind;
        public int Line;
        public int Start;
        public int End;
        public int First;
        public int Count;
        public string? Text;
        public string? Key;
        public int KeyLine;
    }
}

/// <summary>Reads one file's values from the JSON reader into its <see cref="ContentTree"/>.</summary>
internal ref struct ContentTreeReader
{
    /// <summary>Objects with up to this many keys look for a repeated key by comparing; longer ones through a table.</summary>
    private const int KeysScannedUpTo = 16;

    private readonly ContentTree _tree;
    private readonly ContentJson.Lines _lines;
    private readonly ContentJson.Names _names;
    private readonly string _file;
    private readonly List<int> _scratch;

    public ContentTreeReader(ContentTree tree, ContentJson.Lines lines, string file, ContentJson.Names names)
    {
        _tree = tree;
        _lines = lines;
        _file = file;
        _names = names;
        _scratch = new List<int>(64);
    }

    public int Value(ref Utf8JsonReader reader)
    {
        var line = _lines.At(reader.TokenStartIndex);
        var start = (int)reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = _tree.Add(NodeKind.Object, line, start);
                var count = 0;

                // Keys written twice are found by comparing with the ones before; an object with
                // more keys than a handful (a long "set") keeps them in a table, so it stays one pass.
                Dictionary<string, int>? keys = null;
                while (Read(ref reader) && reader.TokenType != JsonTokenType.EndObject)
                {
                    var keyLine = _lines.At(reader.TokenStartIndex);
                    var key = _names.Text(ref reader, _file, keyLine);
                    if (keys is null && count >= KeysScannedUpTo)
                    {
                        keys = new Dictionary<string, int>(count * 4, StringComparer.Ordinal);
                        for (var k = _scratch.Count - count; k < _scratch.Count; k++)
                        {
                            ref readonly var known = ref _tree.Entries[_scratch[k]];
                            keys[known.Key!] = known.KeyLine;
                        }
                    }

                    if (keys is not null)
                    {
                        if (!keys.TryAdd(key, keyLine))
                        {
                            throw new SceneLoadException(_file, keyLine, null, key, $"written twice in one object (first on line {keys[key]})");
                        }
                    }
                    else
                    {
                        for (var k = _scratch.Count - count; k < _scratch.Count; k++)
                        {
                            ref readonly var known = ref _tree.Entries[_scratch[k]];
                            if (known.Key == key)
                            {
                                throw new SceneLoadException(_file, keyLine, null, key, $"written twice in one object (first on line {known.KeyLine})");
                            }
                        }
                    }

                    Read(ref reader);
                    var child = Value(ref reader);
                    _tree.Entries[child].Key = key;
                    _tree.Entries[child].KeyLine = keyLine;
                    _scratch.Add(child);
                    count++;
                }

                _tree.SetChildren(node, _scratch, count);
                _tree.Entries[node].End = (int)reader.BytesConsumed;
                return node;
            }

            case JsonTokenType.StartArray:
            {
                var node = _tree.Add(NodeKind.Array, line, start);
                var count = 0;
                while (Read(ref reader) && reader.TokenType != JsonTokenType.EndArray)
                {
                    _scratch.Add(Value(ref reader));
                    count++;
                }

                _tree.SetChildren(node, _scratch, count);
                _tree.Entries[node].End = (int)reader.BytesConsumed;
                return node;
            }

            case JsonTokenType.String:
            {
                var text = _names.Text(ref reader, _file, line);
                var node = _tree.Add(NodeKind.String, line, start);
                _tree.Entries[node].Text = text;
                _tree.Entries[node].End = (int)reader.BytesConsumed;
                return node;
            }

            case JsonTokenType.Number:
            {
                var node = _tree.Add(NodeKind.Number, line, start);
                _tree.Entries[node].End = start + reader.ValueSpan.Length;
                return node;
            }

            case JsonTokenType.True:
            case JsonTokenType.False:
            case JsonTokenType.Null:
            {
                var kind = reader.TokenType == JsonTokenType.True ? NodeKind.True : reader.TokenType == JsonTokenType.False ? NodeKind.False : NodeKind.Null;
                var node = _tree.Add(kind, line, start);
                _tree.Entries[node].End = (int)reader.BytesConsumed;
                return node;
            }

            default:
                throw new SceneLoadException(_file, line, null, null, "not valid JSON: a value was expected");
        }
    }

    private readonly bool Read(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.Read();
        }
        catch (JsonException e)
        {
            throw ContentJson.Broken(_file, e, _lines, reader.BytesConsumed);
        }
    }
}

/// <summary>Reads content files (scenes, prefabs, assets, models) into <see cref="ContentNode"/> trees.</summary>
internal static class ContentJson
{
    /// <summary>Far beyond any scene we ship; a bigger file is a mistake, not content to wait for.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 };

    /// <summary>Reads and parses a content file, turning every fault into a message with the file and line.</summary>
    public static ContentNode Parse(string file)
    {
        // Only a regular file, opened without waiting: a named pipe or a device linked in a
        // content file's place is refused, not waited on or read without end.
        var read = Platform.RegularFile.Read(file, MaxFileBytes);
        if (read.Problem is { } problem)
        {
            throw new SceneLoadException(file, null, null, problem);
        }

        if (read.Content is not { } bytes)
        {
            throw new SceneLoadException(file, null, null, "the file is missing");
        }

        return Parse(file, bytes);
    }

    /// <summary>Parses the bytes of a content file; <paramref name="file"/> names it in messages.</summary>
    public static ContentNode Parse(string file, byte[] bytes) => Parse(file, bytes, 1, new Names());

    /// <summary>
    /// Parses bytes that stand at <paramref name="firstLine"/> of <paramref name="file"/> (a
    /// template filled in), sharing the texts already made for the same file.
    /// </summary>
    public static ContentNode Parse(string file, byte[] bytes, int firstLine, Names names)
    {
        // A byte-order mark is what some editors put first; it is not part of the JSON.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bytes = bytes[3..];
        }

        var lines = new Lines(bytes, firstLine);
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read())
            {
                throw new SceneLoadException(file, null, null, "the file is empty; it should hold one JSON object");
            }

            var tree = new ContentTree(bytes);
            new ContentTreeReader(tree, lines, file, names).Value(ref reader);
            var root = tree.Root;
            if (reader.Read())
            {
                throw new SceneLoadException(file, lines.At(reader.TokenStartIndex), null, null, "not valid JSON: more after the end of the first value");
            }

            return root;
        }
        catch (JsonException e)
        {
            throw Broken(file, e, lines, reader.BytesConsumed);
        }
    }

    /// <summary>
    /// The texts of one file. Keys and short values repeat thousands of times in a scene ("type",
    /// "AnchorMin", "Tile"), so each plain ASCII one is made once and shared.
    /// </summary>
    internal sealed class Names
    {
        private const int MaxShared = 48;
        private readonly Dictionary<ulong, string> _shared = new();

        public string Text(ref Utf8JsonReader reader, string file, int line)
        {
            var span = reader.ValueSpan;
            if (!reader.ValueIsEscaped && !reader.HasValueSequence && span.Length <= MaxShared)
            {
                var hash = 14695981039346656037UL;
                var ascii = true;
                foreach (var b in span)
                {
                    ascii &= b < 0x80;
                    hash = (hash ^ b) * 1099511628211UL;
                }

                if (ascii)
                {
                    hash ^= (ulong)span.Length << 56;
                    if (_shared.TryGetValue(hash, out var known) && Same(known, span))
                    {
                        return known;
                    }

                    var made = Encoding.ASCII.GetString(span);
                    _shared[hash] = made;
                    return made;
                }
            }

            try
            {
                return reader.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw new SceneLoadException(file, line, null, null, "a text holds bytes that are not UTF-8; save the file as UTF-8");
            }
        }

        private static bool Same(string text, ReadOnlySpan<byte> bytes)
        {
            if (text.Length != bytes.Length)
            {
                return false;
            }

            for (var i = 0; i < bytes.Length; i++)
            {
                if (text[i] != bytes[i])
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal static SceneLoadException Broken(string file, JsonException e, Lines lines, long consumed)
    {
        var line = e.LineNumber is long n ? (int)(n + lines.First) : lines.At(consumed);
        var message = e.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0)
        {
            message = message[..cut];
        }

        var lineNote = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (lineNote > 0)
        {
            message = message[..lineNote];
        }

        return new SceneLoadException(file, line, null, null, "not valid JSON: " + message);
    }

    /// <summary>Where each line starts, so a reader offset turns into a line number.</summary>
    internal sealed class Lines
    {
        private readonly List<int> _starts = [0];

        public Lines(byte[] bytes, int first)
        {
            First = first;
            for (var i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] == (byte)'\n')
                {
                    _starts.Add(i + 1);
                }
            }
        }

        /// <summary>The line the bytes start on, counting from 1.</summary>
        public int First { get; }

        public int At(long offset)
        {
            var index = _starts.BinarySearch((int)Math.Min(offset, int.MaxValue));
            return (index >= 0 ? index : ~index - 1) + First;
        }
    }
}
