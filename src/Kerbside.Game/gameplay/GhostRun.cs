using System.Buffers.Binary;

namespace Kerbside.Game.Gameplay;

/// <summary>Where the car was at one moment of a run: its middle on the ground and its heading (radians, as a transform's yaw).</summary>
public readonly record struct GhostPose(float X, float Z, float Heading);

/// <summary>
/// A level driven once, kept compactly: the car's pose ten times a second from the moment it set
/// off to the win, which car it was, and how the run went (stars, hits, the level's time). Saved as a small
/// binary file: a header with a magic word and a version, the poses, and a checksum over all of
/// it, so a damaged, cut short or foreign file is told apart and ignored.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Poses recorded per second of game time.</summary>
    public const int Rate = 10;

    /// <summary>An hour of driving: no level run is longer, and a file claiming more is not ours.</summary>
    public const int MaxPoses = 3600 * Rate;

    public const ushort Version = 1;

    private const int HeaderBytes = 4 + 2 + 2 + 4 + 4 + 4 + 4 + 4;
    private const int PoseBytes = 12;
    private static ReadOnlySpan<byte> Magic => "KGST"u8;

    private readonly List<GhostPose> _poses;

    public GhostRun(int capacity = 0) => _poses = new List<GhostPose>(capacity);

    /// <summary>The car index of the car driven.</summary>
    public int Car { get; set; }

    /// <summary>Stars the win earned (0 while not judged).</summary>
    public int Stars { get; set; }

    public int Hits { get; set; }

    /// <summary>The level's time for the win, game seconds.</summary>
    public float Seconds { get; set; }

    public IReadOnlyList<GhostPose> Poses => _poses;

    public int Count => _poses.Count;

    /// <summary>How long the poses last, seconds.</summary>
    public float Duration => _poses.Count <= 1 ? 0f : (_poses.Count - 1) / (float)Rate;

    public void Clear()
    {
        _poses.Clear();
        Stars = 0;
        Hits = 0;
        Seconds = 0f;
    }

    /// <summary>
    /// Adds the next pose; a run held past <see cref="MaxPoses"/> keeps its first hour, so the file
    /// it is saved to still reads back (one longer is refused as not ours).
    /// </summary>
    public void Add(GhostPose pose)
    {
        if (_poses.Count < MaxPoses)
        {
            _poses.Add(pose);
        }
    }

    /// <summary>Better than <paramref name="other"/> by the level's rule: more stars, then fewer hits, then the quicker run.</summary>
    public bool IsBetterThan(GhostRun? other) =>
        other is null
        || Stars > other.Stars
        || (Stars == other.Stars && (Hits < other.Hits || (Hits == other.Hits && Seconds < other.Seconds)));

    /// <summary>The pose at a time into the run, between the two recorded poses round it; the last pose after the end.</summary>
    public GhostPose At(float seconds)
    {
        if (_poses.Count == 0)
        {
            return default;
        }

        var position = MathF.Max(0f, seconds) * Rate;
        var index = (int)position;
        if (index >= _poses.Count - 1)
        {
            return _poses[^1];
        }

        var a = _poses[index];
        var b = _poses[index + 1];
        var t = position - index;
        var turn = MathF.IEEERemainder(b.Heading - a.Heading, 2f * MathF.PI);
        return new GhostPose(a.X + ((b.X - a.X) * t), a.Z + ((b.Z - a.Z) * t), a.Heading + (turn * t));
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + (_poses.Count * PoseBytes) + 4];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], Car);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], Hits);
        BinaryPrimitives.WriteSingleLittleEndian(span[16..], Seconds);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], _poses.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Stars);
        var at = HeaderBytes;
        foreach (var pose in _poses)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], pose.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], pose.Z);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], pose.Heading);
            at += PoseBytes;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Checksum(span[..at]));
        return bytes;
    }

    /// <summary>Reads a run back; null with the reason for a file that is not a whole run of ours.</summary>
    public static GhostRun? FromBytes(ReadOnlySpan<byte> bytes, int carCount, out string problem)
    {
        problem = string.Empty;
        if (bytes.Length < HeaderBytes + 4 || !bytes[..4].SequenceEqual(Magic))
        {
            problem = "it is not a recorded run";
            return null;
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version || BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]) != Rate)
        {
            problem = $"it is a recorded run of another version ({version})";
            return null;
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[20..]);
        if (count < 1 || count > MaxPoses || bytes.Length != HeaderBytes + (count * PoseBytes) + 4)
        {
            problem = "it is cut short or too long";
            return null;
        }

        var end = HeaderBytes + (count * PoseBytes);
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[end..]) != Checksum(bytes[..end]))
        {
            problem = "its checksum does not match: it is damaged";
            return null;
        }

        var run = new GhostRun(count)
        {
            Car = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]),
            Hits = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]),
            Seconds = BinaryPrimitives.ReadSingleLittleEndian(bytes[16..]),
            Stars = BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]),
        };
        if (run.Car < 0 || run.Car >= carCount || run.Hits < 0 || run.Stars < 0 || run.Stars > 3 || !float.IsFinite(run.Seconds) || run.Seconds < 0f)
        {
            problem = "its header holds values no run has";
            return null;
        }

        for (var at = HeaderBytes; at < end; at += PoseBytes)
        {
            var pose = new GhostPose(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]));
            if (!float.IsFinite(pose.X) || !float.IsFinite(pose.Z) || !float.IsFinite(pose.Heading))
            {
                problem = "it holds a pose that is not a number";
                return null;
            }

            run.Add(pose);
        }

        return run;
    }

    // FNV-1a: enough to tell a damaged file from a whole one.
    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 16777619u;
        }

        return hash;
    }
}
