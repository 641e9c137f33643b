using System.Text;

namespace Hazelpop.Game.Replays;

public enum ReplayMode : byte { Puzzle = 0, Endless = 1 }

/// <summary>How a recorded game ended: what the game showed and stored at that tick.</summary>
public readonly record struct ReplayResult(bool Won, int Score, int Stars, int Shots, int Ticks, int Stage, ulong FieldHash)
{
    public double Seconds => Ticks / 60.0;
}

/// <summary>A replay file could not be read: damaged, cut short, too large or of an unknown kind.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// One recorded game: what it was (game version, mode, level, seed, the teaching cards already seen),
/// the input of every tick as the game received it (<see cref="InputRecorder"/>'s encoding) and how it ended.
/// Binary, little-endian, whole numbers as varints: "HZRP", format, version, mode, level, seed, hints,
/// result, events.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;
    /// <summary>Nothing larger is read (or uploaded): a minute of play takes a few hundred bytes.</summary>
    public const int MaxBytes = 256 * 1024;
    static ReadOnlySpan<byte> Magic => "HZRP"u8;

    public string GameVersion { get; init; } = GameEntry.Version;
    public ReplayMode Mode { get; init; }
    /// <summary>The puzzle level, or the stage an endless game started at.</summary>
    public int Level { get; init; }
    public uint Seed { get; init; }
    /// <summary>Bit per <see cref="ReplayHints"/> key: already seen on the device when the game began.</summary>
    public int HintsSeen { get; init; }
    public ReplayResult Result { get; init; }
    public byte[] Events { get; init; } = [];

    public byte[] ToBytes()
    {
        var w = new ByteWriter(64 + Events.Length);
        w.Bytes(Magic);
        w.VarUInt(FormatVersion);
        var version = Encoding.UTF8.GetBytes(GameVersion);
        w.VarUInt((uint)version.Length);
        w.Bytes(version);
        w.Byte((byte)Mode);
        w.VarUInt((uint)Level);
        w.UInt32(Seed);
        w.VarUInt((uint)HintsSeen);
        var r = Result;
        w.Byte((byte)(r.Won ? 1 : 0));
        w.VarUInt((uint)r.Score);
        w.VarUInt((uint)r.Stars);
        w.VarUInt((uint)r.Shots);
        w.VarUInt((uint)r.Ticks);
        w.VarUInt((uint)r.Stage);
        w.UInt64(r.FieldHash);
        w.VarUInt((uint)Events.Length);
        w.Bytes(Events);
        return w.ToArray();
    }

    /// <summary>Reads a replay; throws <see cref="ReplayFormatException"/> naming what is wrong.</summary>
    public static Replay Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxBytes) throw new ReplayFormatException($"The replay is larger than {MaxBytes / 1024} KB");
        var r = new ByteReader(data);
        if (data.Length < 4 || !data[..4].SequenceEqual(Magic)) throw new ReplayFormatException("Not a replay");
        r.Skip(4);
        uint format = r.VarUInt();
        if (format != FormatVersion) throw new ReplayFormatException($"Unknown replay format {format}");
        int vlen = (int)r.VarUInt();
        if (vlen > 32) throw new ReplayFormatException("The game version is too long");
        string version = Encoding.UTF8.GetString(r.Take(vlen));
        byte mode = r.Byte();
        if (mode > 1) throw new ReplayFormatException($"Unknown game mode {mode}");
        uint level = r.VarUInt();
        if (level < 1 || level > 1000) throw new ReplayFormatException($"Level {level} is out of range");
        uint seed = r.UInt32();
        uint hints = r.VarUInt();
        byte won = r.Byte();
        if (won > 1) throw new ReplayFormatException("The result is damaged");
        var result = new ReplayResult(won == 1, Int(r.VarUInt()), Int(r.VarUInt()), Int(r.VarUInt()), Int(r.VarUInt()), Int(r.VarUInt()), r.UInt64());
        if (result.Stars > 3) throw new ReplayFormatException("The result is damaged");
        int elen = (int)Math.Min(r.VarUInt(), int.MaxValue);
        var events = r.Take(elen).ToArray();
        if (r.Remaining != 0) throw new ReplayFormatException("The replay has bytes after its end");
        return new Replay
        {
            GameVersion = version, Mode = (ReplayMode)mode, Level = (int)level, Seed = seed, HintsSeen = (int)hints,
            Result = result, Events = events,
        };
    }

    static int Int(uint v) => v > int.MaxValue ? throw new ReplayFormatException("A number of the result is out of range") : (int)v;
}

/// <summary>Appends bytes and varints to a growing array.</summary>
sealed class ByteWriter(int capacity)
{
    byte[] _buf = new byte[Math.Max(16, capacity)];
    int _n;

    void Room(int k)
    {
        if (_n + k <= _buf.Length) return;
        Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _n + k));
    }

    public void Byte(byte b) { Room(1); _buf[_n++] = b; }
    public void Bytes(ReadOnlySpan<byte> b) { Room(b.Length); b.CopyTo(_buf.AsSpan(_n)); _n += b.Length; }
    public void VarUInt(uint v) { while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; } Byte((byte)v); }
    public void UInt32(uint v) { for (int i = 0; i < 4; i++) Byte((byte)(v >> (8 * i))); }
    public void UInt64(ulong v) { for (int i = 0; i < 8; i++) Byte((byte)(v >> (8 * i))); }
    public byte[] ToArray() => _buf.AsSpan(0, _n).ToArray();
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote; running past the end is a format error.</summary>
ref struct ByteReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> _d = data;
    int _i;

    public readonly int Remaining => _d.Length - _i;
    public void Skip(int k) => Take(k);

    public ReadOnlySpan<byte> Take(int k)
    {
        if (k < 0 || k > Remaining) throw new ReplayFormatException("The replay is cut short");
        var s = _d.Slice(_i, k);
        _i += k;
        return s;
    }

    public byte Byte() => Take(1)[0];

    public uint VarUInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFormatException("A number in the replay is damaged");
    }

    public uint UInt32() { var s = Take(4); return s[0] | (uint)s[1] << 8 | (uint)s[2] << 16 | (uint)s[3] << 24; }
    public ulong UInt64() { var s = Take(8); ulong v = 0; for (int i = 0; i < 8; i++) v |= (ulong)s[i] << (8 * i); return v; }
}
