/*
 * Turns a RideReplay into file bytes and back. Encode deflates what WriteBody writes, puts the
 * header before it and the digest after it; Decode checks length, magic, digest and format in that
 * order, and only then inflates the body for ReadBody. The body holds no field names, so WriteBody
 * and ReadBody must agree on the order, type and width of each value, and changing one means
 * changing the other. Both carry a running microsecond time and input frame from entry to entry,
 * so the body can only be read from front to back.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using MotoStunt.Engine;

namespace MotoStunt.Game.Replays;

/// <summary>A replay file that cannot be used: damaged, cut short, or made for another game version or course.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The replay file: "MSRP", a format number, a deflated body and a SHA-256 digest of all that comes before it,
/// so a damaged or cut file is told from a good one before anything of it is used. The body codes frame times
/// and time scales as runs (a steady frame rate is one run), frame times of whole microseconds as small
/// differences, and inputs by the frames between them; a two-minute ride takes a few tens of kilobytes.
/// </summary>
public static class ReplayCodec
{
    /// <summary>The format number this game writes and reads.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>Largest replay file read (a whole hour of riding stays far below it).</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    private static readonly byte[] Magic = "MSRP"u8.ToArray();
    private const int DigestBytes = 32;

    /// <summary>The bytes of the file of <paramref name="replay"/>.</summary>
    public static byte[] Encode(RideReplay replay)
    {
        var body = new MemoryStream();
        // Leaving this block flushes the writer and then ends the deflate stream; body is
        // incomplete until then. leaveOpen keeps body usable for the copy below.
        using (var deflate = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
        {
            WriteBody(w, replay);
        }
        var file = new MemoryStream();
        file.Write(Magic);
        // Low byte first, as Decode puts it together: format 1 is stored as 1, 0.
        file.WriteByte((byte)(FormatVersion & 0xff));
        file.WriteByte((byte)(FormatVersion >> 8));
        body.Position = 0;
        body.CopyTo(file);
        // GetBuffer gives the whole backing array, which can be longer than what was written,
        // hence the cut to Length. The hash is taken before the digest is appended, so it covers
        // magic, format and deflated body.
        var digest = Sha256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length));
        file.Write(digest);
        return file.ToArray();
    }

    /// <summary>Reads a replay from its file's bytes.</summary>
    /// <exception cref="ReplayFileException">The bytes are not a whole, undamaged replay of this format.</exception>
    public static RideReplay Decode(ReadOnlySpan<byte> bytes)
    {
        // The shortest length let through is 4 + 2 + 32 = 38 bytes, which keeps the slices and the
        // two format bytes below within bounds.
        if (bytes.Length < Magic.Length + 2 + DigestBytes || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            throw new ReplayFileException("it is not a replay file or it is damaged");
        }
        var content = bytes[..^DigestBytes];
        // Tested before the format number, so a flipped format byte is reported as damage and not
        // as another format.
        if (!Sha256.HashData(content).AsSpan().SequenceEqual(bytes[^DigestBytes..]))
        {
            throw new ReplayFileException("it is damaged or cut short (its digest does not match)");
        }
        int format = content[4] | (content[5] << 8);
        if (format != FormatVersion)
        {
            throw new ReplayFileException($"it has format {format}; this game reads format {FormatVersion}");
        }
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(content[6..].ToArray()), CompressionMode.Decompress);
            using var r = new BinaryReader(deflate, Encoding.UTF8);
            return ReadBody(r);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or ArgumentException or OverflowException)
        {
            throw new ReplayFileException($"it is damaged ({e.Message.TrimEnd('.')})");
        }
    }

    private static void WriteBody(BinaryWriter w, RideReplay r)
    {
        w.Write(r.GameVersion);
        w.Write(r.CourseChecksum);
        w.Write(r.Mode);
        w.Write7BitEncodedInt(r.Level);
        w.Write7BitEncodedInt(r.Bike);
        w.Write(r.Environment);
        w.Write(r.Seed);
        w.Write(r.Outcome);
        w.Write(r.LevelTime);
        w.Write(r.SaveAtStart);
        w.Write(r.StartTime);
        w.Write(r.StartSinceLoad);
        w.Write(r.StartRealtime);

        // Frames: runs of equal (time, scale); a time of whole microseconds is the difference to the last one.
        int n = r.FrameTimes.Count;
        w.Write7BitEncodedInt(n);
        long lastMicros = 0;
        // No step in the loop header: i moves on by the whole run at the end. For example, 120
        // frames of 0.016667 s at scale 1 become run 120, tag 0 and difference 16667, five bytes
        // in all.
        for (int i = 0; i < n;)
        {
            double dt = r.FrameTimes[i];
            float scale = r.TimeScales[i];
            int run = 1;
            while (i + run < n && r.FrameTimes[i + run].Equals(dt) && r.TimeScales[i + run].Equals(scale))
            {
                run++;
            }
            w.Write7BitEncodedInt(run);
            bool plainScale = scale == 1f;
            if (WholeMicros(dt, out long micros))
            {
                // Tags: 0 is a microsecond difference at scale 1, 1 the same with a scale
                // following, 2 a raw double at scale 1, 3 a raw double with a scale following.
                w.Write((byte)(plainScale ? 0 : 1));
                w.Write7BitEncodedInt64(Zig(micros - lastMicros));
                // Only microsecond runs move this base; a raw time leaves it alone, and ReadBody
                // does the same, or later differences would add up wrongly.
                lastMicros = micros;
            }
            else
            {
                w.Write((byte)(plainScale ? 2 : 3));
                w.Write(dt);
            }
            if (!plainScale)
            {
                w.Write(scale);
            }
            i += run;
        }

        w.Write7BitEncodedInt(r.Inputs.Count);
        int lastFrame = 0;
        foreach (var input in r.Inputs)
        {
            // Frames 10, 10, 250 are stored as 10, 0, 240. Inputs in frame order keep these small;
            // a negative difference would take five bytes.
            w.Write7BitEncodedInt(input.Frame - lastFrame);
            lastFrame = input.Frame;
            // Kind fills the low five bits and phase the top three, so a kind must stay below 32
            // and a phase below 8. Kind 3 in phase 2 gives 3 + 64 = 67.
            w.Write((byte)((byte)input.Kind | ((byte)input.Phase << 5)));
            // Step and value are written only where they mean something; elsewhere the reader
            // fills in 0 for them.
            if (input.Phase == RideInputPhase.InStep)
            {
                w.Write(input.StepInFrame);
            }
            if (RideInput.HasValue(input.Kind))
            {
                w.Write(input.Value);
            }
        }

        w.Write7BitEncodedInt(r.Splits.Count);
        foreach (var s in r.Splits)
        {
            w.Write(s);
        }

        w.Write7BitEncodedInt(r.Poses.Count);
        foreach (var p in r.Poses)
        {
            w.Write(p.Time);
            w.Write(p.Position.X);
            w.Write(p.Position.Y);
            w.Write(p.Position.Z);
            w.Write(p.Rotation.X);
            w.Write(p.Rotation.Y);
            w.Write(p.Rotation.Z);
            w.Write(p.Rotation.W);
        }
    }

    private static RideReplay ReadBody(BinaryReader rd)
    {
        // Initializers run in the order written, so the order of these lines is the order of the
        // file.
        var r = new RideReplay
        {
            GameVersion = rd.ReadString(),
            CourseChecksum = rd.ReadString(),
            Mode = rd.ReadString(),
            Level = rd.Read7BitEncodedInt(),
            Bike = rd.Read7BitEncodedInt(),
            Environment = rd.ReadString(),
            Seed = rd.ReadInt32(),
            Outcome = rd.ReadString(),
            LevelTime = rd.ReadSingle(),
            SaveAtStart = rd.ReadString(),
            StartTime = rd.ReadDouble(),
            StartSinceLoad = rd.ReadDouble(),
            StartRealtime = rd.ReadDouble(),
        };
        int n = Count(rd, 100_000_000);
        long lastMicros = 0;
        while (r.FrameTimes.Count < n)
        {
            int run = rd.Read7BitEncodedInt();
            // With 90 of 100 frames read, a run of 11 is refused. Comparing with the remainder
            // avoids a sum that could overflow.
            if (run <= 0 || run > n - r.FrameTimes.Count)
            {
                throw new FormatException("a run of frames overruns the frame count");
            }
            byte tag = rd.ReadByte();
            double dt;
            switch (tag)
            {
                case 0 or 1:
                    lastMicros += Unzig(rd.Read7BitEncodedInt64());
                    // The same division WholeMicros tested with, so the double comes back exactly.
                    dt = lastMicros / 1e6;
                    break;
                case 2 or 3:
                    dt = rd.ReadDouble();
                    break;
                default:
                    throw new FormatException($"unknown frame tag {tag}");
            }
            float scale = tag is 1 or 3 ? rd.ReadSingle() : 1f;
            // Zero passes for both, so frames with time held are kept; NaN, infinity and negatives
            // are refused.
            if (!double.IsFinite(dt) || dt < 0 || !float.IsFinite(scale) || scale < 0)
            {
                throw new FormatException("a frame time or time scale is out of range");
            }
            for (int k = 0; k < run; k++)
            {
                r.FrameTimes.Add(dt);
                r.TimeScales.Add(scale);
            }
        }

        int inputs = Count(rd, 100_000_000);
        int frame = 0;
        for (int i = 0; i < inputs; i++)
        {
            frame += rd.Read7BitEncodedInt();
            byte head = rd.ReadByte();
            var kind = (RideInputKind)(head & 0x1f);
            var phase = (RideInputPhase)(head >> 5);
            // Resume and AfterSteps are the highest numbers accepted: a new kind or phase numbered
            // above them needs this bound raised. The frame must be one of the n recorded, so a
            // replay without frames can hold no inputs.
            if (kind > RideInputKind.Resume || phase > RideInputPhase.AfterSteps || frame < 0 || frame >= n)
            {
                throw new FormatException($"input {i} is not one this game knows");
            }
            byte step = phase == RideInputPhase.InStep ? rd.ReadByte() : (byte)0;
            float value = RideInput.HasValue(kind) ? rd.ReadSingle() : 0f;
            if (!float.IsFinite(value))
            {
                throw new FormatException($"input {i} has no usable value");
            }
            r.Inputs.Add(new RideInput(frame, phase, step, kind, value));
        }

        int splits = Count(rd, 10_000);
        for (int i = 0; i < splits; i++)
        {
            r.Splits.Add(rd.ReadSingle());
        }
        int poses = Count(rd, 10_000_000);
        for (int i = 0; i < poses; i++)
        {
            float t = rd.ReadSingle();
            // Arguments are evaluated left to right, which gives X, Y, Z as written.
            var pos = new Vector3(rd.ReadSingle(), rd.ReadSingle(), rd.ReadSingle());
            var rot = new Quaternion(rd.ReadSingle(), rd.ReadSingle(), rd.ReadSingle(), rd.ReadSingle());
            r.Poses.Add(new GhostPose(t, pos, rot));
        }
        return r;
    }

    private static int Count(BinaryReader rd, int max)
    {
        // A five-byte number can decode as negative, so both ends are checked before the count
        // bounds a loop.
        int n = rd.Read7BitEncodedInt();
        if (n < 0 || n > max)
        {
            throw new FormatException($"a count of {n} is out of range");
        }
        return n;
    }

    /// <summary>Whether <paramref name="dt"/> is exactly a whole number of microseconds as the reader rebuilds it.</summary>
    private static bool WholeMicros(double dt, out long micros)
    {
        micros = (long)Math.Round(dt * 1e6);
        // 0.016667 gives 16667 and passes; 1/60 also rounds to 16667 but does not divide back to
        // itself, so it is stored raw. NaN fails here too.
        return micros >= 0 && (micros / 1e6).Equals(dt);
    }

    /// <summary>
    /// Interleaves signs so small negatives stay short: 0, -1, 1, -2 become 0, 1, 2, 3. Unmapped, a
    /// negative long would take ten bytes.
    /// </summary>
    private static long Zig(long v) => (v << 1) ^ (v >> 63);

    /// <summary>
    /// Undoes Zig: 3 halves to 1, and its low bit gives the mask -1, so the result is -2. The
    /// unsigned shift keeps the top bit from being copied down.
    /// </summary>
    private static long Unzig(long v) => (long)((ulong)v >> 1) ^ -(v & 1);
}
