/*
 * Converts between RIFF WAVE bytes and AudioClip samples. Load resolves a path and passes the
 * opened file to Read, which walks the chunks up to the sample data, checks the format fields met
 * on the way and decodes the samples to floats. Save creates a file and passes it to Write, which
 * puts out a 44-byte header and then the samples in blocks. Read and Write leave the caller's
 * stream open, and nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Morva.Engine.Media;

/// <summary>RIFF WAVE files: reads 8/16/24/32-bit PCM and 32/64-bit float; writes 16-bit PCM or 32-bit float.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Load(string pathOrUrl)
    {
        var path = MediaPath.ToLocalPath(pathOrUrl) ?? throw new IOException($"'{pathOrUrl}' is not a local file");
        using var s = File.OpenRead(path);
        return Read(s, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a whole WAVE stream; throws <see cref="InvalidDataException"/> on anything it cannot read.</summary>
    public static AudioClip Read(Stream stream, string name = "")
    {
        using var r = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        if (ReadTag(r) != "RIFF") throw new InvalidDataException("not a WAVE file (no RIFF header)");
        // The RIFF length is read only to step past it; the chunk walk below relies on the chunk
        // sizes instead.
        r.ReadUInt32();
        if (ReadTag(r) != "WAVE") throw new InvalidDataException("not a WAVE file (RIFF of another kind)");

        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        byte[]? data = null;
        // Ends at the first data chunk, so chunks after it are not looked at and the format chunk
        // has to come earlier.
        while (data is null)
        {
            string tag;
            uint size;
            try { tag = ReadTag(r); size = r.ReadUInt32(); }
            catch (EndOfStreamException) { throw new InvalidDataException("the WAVE file has no data chunk"); }
            if (tag == "fmt ")
            {
                // The fields read below end at byte 16: the bit depth sits at offset 14 and takes
                // two bytes.
                if (size < 16) throw new InvalidDataException("the WAVE format chunk is too short");
                var fmt = r.ReadBytes((int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // The extensible form keeps the real format code in the first two bytes of its
                // sub-format, at offset 24, hence the 26 bytes. With a shorter chunk the code
                // stays 0xFFFE and is rejected below.
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
            }
            else if (tag == "data")
            {
                if (channels == 0) throw new InvalidDataException("the WAVE data chunk comes before its format chunk");
                // A writer that never patched the size (streamed) leaves 0 or 0xFFFFFFFF: read to the end.
                data = size is 0 or 0xFFFFFFFF ? ReadToEnd(r) : r.ReadBytes((int)Math.Min(size, int.MaxValue));
            }
            else
            {
                SkipChunk(r, size);
            }
            // Chunks are padded to an even length and the pad byte is not counted in the size.
            // After data it need not be skipped, as the loop ends there.
            if (size % 2 == 1 && tag != "data") r.ReadByte();
        }

        if (channels is < 1 or > 8) throw new InvalidDataException($"unsupported channel count {channels}");
        if (rate is < 1000 or > 384000) throw new InvalidDataException($"unsupported sample rate {rate}");
        bool isFloat = format == FormatFloat;
        if (!(format == FormatPcm && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
            throw new InvalidDataException($"unsupported WAVE encoding (format {format}, {bits} bits)");

        int bytesPerSample = bits / 8, frameBytes = bytesPerSample * channels;
        // Whole frames only: 10 bytes of 16-bit stereo (4 bytes a frame) give 2 frames, and the
        // last 2 bytes are dropped.
        int frames = data.Length / frameBytes;
        if (frames == 0) throw new InvalidDataException("the WAVE file holds no samples");
        var clip = AudioClip.Create(name, frames, channels, rate);
        var dst = clip.Data;
        var src = data.AsSpan();
        for (int i = 0; i < frames * channels; i++)
        {
            var b = src.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 255 gives about 0.992. For
            // 24 bits the shift up and back down copies the sign bit: bytes FF FF FF become -1,
            // not 16777215. The last arm can only be 64-bit float, since other pairs were rejected
            // above.
            dst[i] = (bits, isFloat) switch
            {
                (8, false) => (b[0] - 128) / 128f,
                (16, false) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (24, false) => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                (32, false) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                (32, true) => BinaryPrimitives.ReadSingleLittleEndian(b),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(b),
            };
        }
        return clip;
    }

    public static void Save(AudioClip clip, string path, bool asFloat = false)
    {
        using var s = File.Create(path);
        Write(clip, s, asFloat);
    }

    /// <summary>Writes the clip as 16-bit PCM (the same scale as reading, clamped at full scale) or as 32-bit float.</summary>
    public static void Write(AudioClip clip, Stream stream, bool asFloat = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int bytesPerSample = asFloat ? 4 : 2;
        var samples = clip.Data;
        // Multiplied as long, because the byte count can pass int.MaxValue before the sample count
        // does.
        long dataBytes = (long)samples.Length * bytesPerSample;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for the WAVE tag, 24 for the format
        // chunk and 8 for the data chunk header make 36. With 200 data bytes it is 236.
        w.Write((uint)(36 + dataBytes));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16u);
        w.Write(asFloat ? FormatFloat : FormatPcm);
        w.Write((ushort)clip.Channels);
        w.Write(clip.Frequency);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 Hz gives 176400 and 4.
        w.Write(clip.Frequency * clip.Channels * bytesPerSample);
        w.Write((ushort)(clip.Channels * bytesPerSample));
        w.Write((ushort)(bytesPerSample * 8));
        w.Write("data"u8);
        w.Write((uint)dataBytes);
        // The length must stay a multiple of both 2 and 4, or the fill count would never equal it
        // exactly and a sample would be written past the end.
        var buffer = new byte[8192];
        int filled = 0;
        foreach (var f in samples)
        {
            // In 16-bit form 1.0 scales to 32768 and is clamped to 32767, while 0.5 becomes 16384
            // and reads back as 0.5. Floats are written unclamped.
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(filled), f);
            else BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(filled), (short)Math.Clamp(Math.Round(f * 32768.0), -32768, 32767));
            filled += bytesPerSample;
            if (filled == buffer.Length) { w.Write(buffer, 0, filled); filled = 0; }
        }
        w.Write(buffer, 0, filled);
    }

    private static string ReadTag(BinaryReader r)
    {
        // ReadBytes returns a short array at the end of the stream instead of throwing, so the
        // exception that Read's chunk loop catches is raised here.
        var b = r.ReadBytes(4);
        if (b.Length < 4) throw new EndOfStreamException();
        return Encoding.ASCII.GetString(b);
    }

    private static void SkipChunk(BinaryReader r, uint size)
    {
        // A file stream accepts a seek beyond its end; the next ReadTag then comes up short and
        // ends the walk.
        if (r.BaseStream.CanSeek) r.BaseStream.Seek(size, SeekOrigin.Current);
        else r.ReadBytes((int)size);
    }

    private static byte[] ReadToEnd(BinaryReader r)
    {
        using var ms = new MemoryStream();
        r.BaseStream.CopyTo(ms);
        return ms.ToArray();
    }
}
