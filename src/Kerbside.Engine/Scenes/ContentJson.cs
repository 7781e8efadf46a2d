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
/// can still say where it is. A number is read from its text only when asked for, the same way
/// <see cref="JsonElement"/> reads one.
/// </summary>
internal sealed class ContentNode
{
    private static readonly List<ContentProperty> NoProperties = [];
    private static readonly List<ContentNode> NoItems = [];

    private readonly byte[] _source;
    private readonly int _start;
    private readonly int _end;
    private readonly string? _text;
    private readonly List<ContentProperty>? _properties;
    private readonly List<ContentNode>? _items;

    private ContentNode(NodeKind kind, int line, byte[] source, int start, int end, string? text, List<ContentProperty>? properties, List<ContentNode>? items)
    {
        Kind = kind;
        Line = line;
        _source = source;
        _start = start;
        _end = end;
        _text = text;
        _properties = properties;
        _items = items;
    }

    public NodeKind Kind { get; }

    /// <summary>The line the value starts on, counting from 1.</summary>
    public int Line { get; }

    public bool IsBool => Kind is NodeKind.True or NodeKind.False;

    public IReadOnlyList<ContentProperty> Properties => _properties ?? NoProperties;

    public IReadOnlyList<ContentNode> Items => _items ?? NoItems;

    /// <summary>The value as the file writes it, cut short for a message.</summary>
    public string Raw
    {
        get
        {
            var length = Math.Min(_end - _start, 200);
            var text = Encoding.UTF8.GetString(_source, _start, Math.Max(0, length));
            return text.Length > 40 ? text[..40] + "…" : text;
        }
    }

    public bool TryGet(string key, [MaybeNullWhen(false)] out ContentNode value)
    {
        if (_properties is not null)
        {
            foreach (var property in _properties)
            {
                if (property.Name == key)
                {
                    value = property.Value;
                    return true;
                }
            }
        }

        value = null!;
        return false;
    }

    public string? GetString() => Kind == NodeKind.String ? _text : null;

    public bool GetBool() => Kind == NodeKind.True;

    private ReadOnlySpan<byte> NumberText => Kind == NodeKind.Number ? _source.AsSpan(_start, _end - _start) : default;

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

    internal static ContentNode Make(ref Utf8JsonReader reader, ContentJson.Lines lines, byte[] source, string file, ContentJson.Names names)
    {
        var line = lines.At(reader.TokenStartIndex);
        var start = (int)reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var properties = new List<ContentProperty>();
                while (Read(ref reader, lines, file) && reader.TokenType != JsonTokenType.EndObject)
                {
                    var keyLine = lines.At(reader.TokenStartIndex);
                    var key = names.Text(ref reader, file, keyLine);
                    foreach (var known in properties)
                    {
                        if (known.Name == key)
                        {
                            throw new SceneLoadException(file, keyLine, null, key, $"written twice in one object (first on line {known.Line})");
                        }
                    }

                    Read(ref reader, lines, file);
                    properties.Add(new ContentProperty(key, keyLine, Make(ref reader, lines, source, file, names)));
                }

                return new ContentNode(NodeKind.Object, line, source, start, (int)reader.BytesConsumed, null, properties, null);
            case JsonTokenType.StartArray:
                var items = new List<ContentNode>();
                while (Read(ref reader, lines, file) && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(Make(ref reader, lines, source, file, names));
                }

                return new ContentNode(NodeKind.Array, line, source, start, (int)reader.BytesConsumed, null, null, items);
            case JsonTokenType.String:
                var text = names.Text(ref reader, file, line);
                return new ContentNode(NodeKind.String, line, source, start, (int)reader.BytesConsumed, text, null, null);
            case JsonTokenType.Number:
                return new ContentNode(NodeKind.Number, line, source, start, start + reader.ValueSpan.Length, null, null, null);
            case JsonTokenType.True:
            case JsonTokenType.False:
            case JsonTokenType.Null:
                var kind = reader.TokenType == JsonTokenType.True ? NodeKind.True : reader.TokenType == JsonTokenType.False ? NodeKind.False : NodeKind.Null;
                return new ContentNode(kind, line, source, start, (int)reader.BytesConsumed, null, null, null);
            default:
                throw new SceneLoadException(file, line, null, null, "not valid JSON: a value was expected");
        }
    }

    private static bool Read(ref Utf8JsonReader reader, ContentJson.Lines lines, string file)
    {
        try
        {
            return reader.Read();
        }
        catch (JsonException e)
        {
            throw ContentJson.Broken(file, e, lines, reader.BytesConsumed);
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
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                throw new SceneLoadException(file, null, null, "the file is missing");
            }

            if (info.Length > MaxFileBytes)
            {
                throw new SceneLoadException(file, null, null, $"is {info.Length / (1024 * 1024)} MB; a content file may be at most {MaxFileBytes / (1024 * 1024)} MB");
            }

            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(file, null, null, "cannot be read: " + e.Message);
        }

        return Parse(file, bytes);
    }

    /// <summary>Parses the bytes of a content file; <paramref name="file"/> names it in messages.</summary>
    public static ContentNode Parse(string file, byte[] bytes)
    {
        // A byte-order mark is what some editors put first; it is not part of the JSON.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bytes = bytes[3..];
        }

        var lines = new Lines(bytes);
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read())
            {
                throw new SceneLoadException(file, null, null, "the file is empty; it should hold one JSON object");
            }

            var root = ContentNode.Make(ref reader, lines, bytes, file, new Names());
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
        var line = e.LineNumber is long n ? (int)(n + 1) : lines.At(consumed);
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

        public Lines(byte[] bytes)
        {
            for (var i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] == (byte)'\n')
                {
                    _starts.Add(i + 1);
                }
            }
        }

        public int At(long offset)
        {
            var index = _starts.BinarySearch((int)Math.Min(offset, int.MaxValue));
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }
}
