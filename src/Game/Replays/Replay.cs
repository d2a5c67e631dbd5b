using System.Buffers.Binary;
using System.Text;

namespace Marlow;

/// <summary>What a replay records happening at a tick of the round.</summary>
public enum ReplayInput : byte
{
    /// <summary>A drop: a tap, Space or the gamepad's A while the round was being played.</summary>
    Drop = 1,

    /// <summary>Back in play after the revive offer (value: the hearts its kind gives back, 2 for a video, 4 for coins).</summary>
    Revived = 2,

    /// <summary>A rewarded video's result as it arrived (value: 1 watched, 0 not).</summary>
    AdResult = 3,

    /// <summary>A press on the revive offer (value: which, an <see cref="OfferAnswer"/>).</summary>
    Offer = 4,
}

/// <summary>What the player pressed on the revive offer.</summary>
public enum OfferAnswer
{
    /// <summary>The video button, with a video ready: the offer closes while it plays.</summary>
    Video = 1,

    /// <summary>The video button with no video ready: the offer starts over.</summary>
    VideoNotReady = 2,

    /// <summary>The coins button (with coins enough or not).</summary>
    Coins = 3,

    /// <summary>NO THANKS: the round ends.</summary>
    NoThanks = 4,
}

/// <summary>One recorded input: the tick of the round it came in and what it was.</summary>
public readonly record struct ReplayEvent(int Tick, ReplayInput Input, int Value);

/// <summary>
/// One landing as the round judged it: its tick, its outcome, the score after it, and a 16-bit print of the shared
/// random generator's state after it, so a round whose draws went another way shows at its first landing.
/// </summary>
public readonly record struct ReplayCheckpoint(int Tick, Landing Landing, int Score, ushort RandomPrint = 0)
{
    /// <summary>The print of the shared generator's state as it stands.</summary>
    public static ushort PrintOf((uint, uint, uint, uint) state)
    {
        uint x = state.Item1 ^ state.Item2 ^ state.Item3 ^ state.Item4;
        return (ushort)(x ^ (x >> 16));
    }
}

/// <summary>
/// A round as a small file: a header of everything the round depends on at its start, the inputs tick by tick
/// (only the ticks where something happened) and a checkpoint for every landing, with the final score. Laid out
/// as "ZRPL", the format version, the body and a CRC-32 of everything before it, so a damaged file is told apart.
/// </summary>
public sealed class Replay
{
    public const ushort FormatVersion = 2;
    public const string Extension = ".zreplay";
    private static readonly byte[] Magic = "ZRPL"u8.ToArray();

    // Bounds that no real round comes near, so a hostile file cannot make the reader allocate without end.
    private const int MaxText = 256;
    private const int MaxEntries = 1 << 20;
    private const int MaxTuning = 256;

    public string Build { get; set; } = "";

    public string Platform { get; set; } = "";

    /// <summary>The shared random generator's state when the round began.</summary>
    public (uint, uint, uint, uint) Seed { get; set; }

    /// <summary>The game and fixed-step clocks and the fixed steps' phase when the round began (times are read in the round).</summary>
    public float GameTime { get; set; }

    public float FixedTime { get; set; }

    public float FixedPhase { get; set; }

    public int Character { get; set; }

    public int Lives { get; set; }

    public int Coins { get; set; }

    public int RevivePriceStep { get; set; }

    /// <summary>Whether the round began at once after a RETRY (as the scene starts) rather than after the lobby's countdown.</summary>
    public bool Restarted { get; set; }

    /// <summary>Whether the player's reduced motion was on (no camera shake, so the camera shows another picture).</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>How rewarded videos were answered in this run (the ad kit's answer).</summary>
    public string AdAnswer { get; set; } = "";

    /// <summary>How purchases were answered in this run (the store kit's answer).</summary>
    public string PurchaseAnswer { get; set; } = "";

    /// <summary>Every tuning value of the round, by name, in the order the round lists them.</summary>
    public List<(string Name, float Value)> Tuning { get; } = new();

    public List<ReplayEvent> Events { get; } = new();

    public List<ReplayCheckpoint> Checkpoints { get; } = new();

    public int FinalScore { get; set; }

    /// <summary>Ticks from the start of the round to its end (or to the quit).</summary>
    public int Ticks { get; set; }

    /// <summary>True when the round reached its game over; false when the game closed in the middle of it.</summary>
    public bool Ended { get; set; }

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(Build);
            w.Write(Platform);
            w.Write(Seed.Item1);
            w.Write(Seed.Item2);
            w.Write(Seed.Item3);
            w.Write(Seed.Item4);
            w.Write(GameTime);
            w.Write(FixedTime);
            w.Write(FixedPhase);
            w.Write7BitEncodedInt(Character);
            w.Write7BitEncodedInt(Lives);
            w.Write7BitEncodedInt(Coins);
            w.Write7BitEncodedInt(RevivePriceStep);
            w.Write(Restarted);
            w.Write(ReducedMotion);
            w.Write(AdAnswer);
            w.Write(PurchaseAnswer);
            w.Write7BitEncodedInt(Tuning.Count);
            foreach (var (name, value) in Tuning)
            {
                w.Write(name);
                w.Write(value);
            }
            // Ticks as gaps from the previous entry: most fit in one byte.
            w.Write7BitEncodedInt(Events.Count);
            int last = 0;
            foreach (var e in Events)
            {
                w.Write7BitEncodedInt(e.Tick - last);
                w.Write((byte)e.Input);
                w.Write7BitEncodedInt(e.Value);
                last = e.Tick;
            }
            w.Write7BitEncodedInt(Checkpoints.Count);
            last = 0;
            foreach (var c in Checkpoints)
            {
                w.Write7BitEncodedInt(c.Tick - last);
                w.Write((byte)c.Landing);
                w.Write7BitEncodedInt(c.Score);
                w.Write(c.RandomPrint);
                last = c.Tick;
            }
            w.Write7BitEncodedInt(FinalScore);
            w.Write7BitEncodedInt(Ticks);
            w.Write(Ended);
        }
        var bytes = new byte[body.Length + 4];
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }

    /// <summary>Reads a replay; throws <see cref="InvalidDataException"/> naming what is wrong with a damaged one.</summary>
    public static Replay FromBytes(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + 2 + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("not a replay");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        if (stored != Crc32(bytes.AsSpan(0, bytes.Length - 4))) throw new InvalidDataException("damaged (its check does not match)");
        using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - 4), Encoding.UTF8);
        try
        {
            r.ReadBytes(Magic.Length);
            ushort version = r.ReadUInt16();
            if (version < FormatVersion) throw new InvalidDataException($"format {version} is from an older build and can no longer be played again");
            if (version != FormatVersion) throw new InvalidDataException($"format {version} is not known");
            var replay = new Replay
            {
                Build = Text(r),
                Platform = Text(r),
                Seed = (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32()),
                GameTime = r.ReadSingle(),
                FixedTime = r.ReadSingle(),
                FixedPhase = r.ReadSingle(),
                Character = Count(r, int.MaxValue),
                Lives = Count(r, int.MaxValue),
                Coins = Count(r, int.MaxValue),
                RevivePriceStep = Count(r, int.MaxValue),
                Restarted = Flag(r),
                ReducedMotion = Flag(r),
                AdAnswer = Text(r),
                PurchaseAnswer = Text(r),
            };
            int tuning = Count(r, MaxTuning);
            for (int i = 0; i < tuning; i++) replay.Tuning.Add((Text(r), r.ReadSingle()));
            int events = Count(r, MaxEntries);
            int tick = 0;
            for (int i = 0; i < events; i++)
            {
                tick = checked(tick + Count(r, int.MaxValue));
                var input = (ReplayInput)r.ReadByte();
                if (!Enum.IsDefined(input)) throw new InvalidDataException($"input {(byte)input} is not known");
                replay.Events.Add(new ReplayEvent(tick, input, Count(r, int.MaxValue)));
            }
            int checkpoints = Count(r, MaxEntries);
            tick = 0;
            for (int i = 0; i < checkpoints; i++)
            {
                tick = checked(tick + Count(r, int.MaxValue));
                var landing = (Landing)r.ReadByte();
                if (!Enum.IsDefined(landing)) throw new InvalidDataException($"landing {(byte)landing} is not known");
                replay.Checkpoints.Add(new ReplayCheckpoint(tick, landing, Count(r, int.MaxValue), r.ReadUInt16()));
            }
            replay.FinalScore = Count(r, int.MaxValue);
            replay.Ticks = Count(r, int.MaxValue);
            replay.Ended = Flag(r);
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes left after its end");
            return replay;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or OverflowException or DecoderFallbackException)
        {
            throw new InvalidDataException($"damaged ({e.Message})");
        }
    }

    /// <summary>Reads a replay file; a damaged or unreadable one is refused with one warning (null).</summary>
    public static Replay? Load(string path)
    {
        try
        {
            return FromBytes(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Replay {Path.GetFileName(path)} refused: {e.Message}.");
            return null;
        }
    }

    private static int Count(BinaryReader r, int max)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > max) throw new InvalidDataException($"a count of {n} is out of range");
        return n;
    }

    private static bool Flag(BinaryReader r) => r.ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new InvalidDataException($"a flag of {b} is neither 0 nor 1"),
    };

    private static string Text(BinaryReader r)
    {
        var s = r.ReadString();
        if (s.Length > MaxText) throw new InvalidDataException("a text is too long");
        return s;
    }

    // The same CRC-32 as PNG files carry.
    private static uint Crc32(ReadOnlySpan<byte> data) => Engine.Png.Crc(data);
}
