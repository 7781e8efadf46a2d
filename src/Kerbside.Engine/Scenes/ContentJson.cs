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
/// can still say where it is. Numbers keep what the reader made of them, exactly as the loader
/// used to ask a <see cref="JsonElement"/>.
/// </summary>
internal sealed class ContentNode
{
    private static readonly List<ContentProperty> NoProperties = [];
    private static readonly List<ContentNode> NoItems = [];

    private readonly byte[] _source;
    private readonly int _start;
    private readonly int _end;
    private readonly string? _text;
    private readonly int? _int;
    private readonly float? _single;
    private readonly double _double;
    private readonly List<ContentProperty>? _properties;
    private readonly List<ContentNode>? _items;

    private ContentNode(NodeKind kind, int line, byte[] source, int start, int end, string? text, int? whole, float? single, double number, List<ContentProperty>? properties, List<ContentNode>? items)
    {
        Kind = kind;
        Line = line;
        _source = source;
        _start = start;
        _end = end;
        _text = text;
        _int = whole;
        _single = single;
        _double = number;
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

    public bool TryGetInt32(out int value)
    {
        value = _int ?? 0;
        return Kind == NodeKind.Number && _int is not null;
    }

    public bool TryGetSingle(out float value)
    {
        value = _single ?? 0f;
        return Kind == NodeKind.Number && _single is not null;
    }

    public double GetDouble() => _double;

    internal static ContentNode Make(ref Utf8JsonReader reader, ContentJson.Lines lines, byte[] source, string file)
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
                    var key = ContentJson.Text(ref reader, file, keyLine);
                    foreach (var known in properties)
                    {
                        if (known.Name == key)
                        {
                            throw new SceneLoadException(file, keyLine, null, key, $"written twice in one object (first on line {known.Line})");
                        }
                    }

                    Read(ref reader, lines, file);
                    properties.Add(new ContentProperty(key, keyLine, Make(ref reader, lines, source, file)));
                }

                return new ContentNode(NodeKind.Object, line, source, start, (int)reader.BytesConsumed, null, null, null, 0, properties, null);
            case JsonTokenType.StartArray:
                var items = new List<ContentNode>();
                while (Read(ref reader, lines, file) && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(Make(ref reader, lines, source, file));
                }

                return new ContentNode(NodeKind.Array, line, source, start, (int)reader.BytesConsumed, null, null, null, 0, null, items);
            case JsonTokenType.String:
                var text = ContentJson.Text(ref reader, file, line);
                return new ContentNode(NodeKind.String, line, source, start, (int)reader.BytesConsumed, text, null, null, 0, null, null);
            case JsonTokenType.Number:
                int? whole = reader.TryGetInt32(out var i) ? i : null;
                float? single = reader.TryGetSingle(out var f) ? f : null;
                var number = reader.TryGetDouble(out var d) ? d : double.NaN;
                return new ContentNode(NodeKind.Number, line, source, start, (int)reader.BytesConsumed, null, whole, single, number, null, null);
            case JsonTokenType.True:
            case JsonTokenType.False:
            case JsonTokenType.Null:
                var kind = reader.TokenType == JsonTokenType.True ? NodeKind.True : reader.TokenType == JsonTokenType.False ? NodeKind.False : NodeKind.Null;
                return new ContentNode(kind, line, source, start, (int)reader.BytesConsumed, null, null, null, 0, null, null);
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

            var root = ContentNode.Make(ref reader, lines, bytes, file);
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

    internal static string Text(ref Utf8JsonReader reader, string file, int line)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new SceneLoadException(file, line, null, null, "a text holds bytes that are not UTF-8; save the file as UTF-8");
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
