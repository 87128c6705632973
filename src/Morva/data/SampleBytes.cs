/*
 * Converts float samples to bytes and back, multiplying by a scale in either direction; data
 * written with scale 2 returns to its values when read with 0.5.
 */
using System.Buffers.Binary;

namespace Morva.Data;

/// <summary>Float samples as raw little-endian 32-bit bytes, and back.</summary>
public static class SampleBytes
{
    public static byte[] ToBytes(ReadOnlySpan<float> samples, float scale)
    {
        var bytes = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), samples[i] * scale);
        return bytes;
    }

    public static float[] ToFloats(ReadOnlySpan<byte> bytes, float scale = 1f)
    {
        // Integer division ignores an incomplete last sample: 10 bytes give 2 floats.
        var samples = new float[bytes.Length / 4];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(i * 4)) * scale;
        return samples;
    }
}
