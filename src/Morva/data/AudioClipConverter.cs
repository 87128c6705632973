/*
 * Stores an audio clip in JSON as one base64 string of its samples and rebuilds it from that
 * string, with SampleBytes converting between bytes and floats. Only samples are written, so a
 * clip created on reading takes its name, channel count and rate from constants here.
 */
using Morva.Engine;
using Morva.Engine.Media;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>Audio clips as base64 text of raw little-endian 32-bit float samples.</summary>
public class AudioClipConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(AudioClip);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        Debug.Log("running readjson for audio");
        if (reader.TokenType == JsonToken.Null || reader.Value == null) return existingValue;
        byte[] bytes = Convert.FromBase64String(reader.Value.ToString()!);
        // Four bytes make one sample: 8 bytes give 2, while fewer than 4 give 0 and leave the
        // existing value as it is.
        int count = bytes.Length / 4;
        if (count == 0) return existingValue;
        var clip = existingValue as AudioClip;
        if (clip == null)
        {
            Debug.Log("detected null existingValue");
            clip = AudioClip.Create("AudioClip", count, 1, 44100, false);
        }
        clip.SetData(SampleBytes.ToFloats(bytes), 0);
        return clip;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        Debug.Log("running writejson for audio");
        var clip = (AudioClip)value!;
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        writer.WriteValue(Convert.ToBase64String(SampleBytes.ToBytes(samples, 1f)));
    }
}
