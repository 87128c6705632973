using Morva.Ar.Records;
using Morva.Ar;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Newtonsoft.Json;

namespace Morva.Tests.Server.Transfer;

/// <summary>Small media records for transfer cases.</summary>
internal static class Media
{
    public static Texture2D Picture(int width, int height, byte seed = 7)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, new Color32((byte)(seed + x * 20), (byte)(seed + y * 30), (byte)(x * y), 255));
        texture.Apply();
        return texture;
    }

    public static ImageResource Image(byte seed = 7)
    {
        Directory.CreateDirectory(Application.DataPath);
        return new ImageResource(Picture(8, 4, seed), 0);
    }

    public static AudioResource Audio(int samples = 4000)
    {
        Directory.CreateDirectory(Application.DataPath);
        var clip = AudioClip.Create("clip", samples, 1, 8000);
        var data = new float[samples];
        for (int i = 0; i < samples; i++) data[i] = MathF.Sin(i * 0.05f) * 0.8f;
        clip.SetData(data, 0);
        return new AudioResource(clip, "tone");
    }

    /// <summary>A video record over a file of that many bytes in the data folder.</summary>
    public static VideoResource Video(int bytes = 300_000)
    {
        Directory.CreateDirectory(Application.DataPath);
        string path = Path.Combine(Application.DataPath, "recording-" + Guid.NewGuid().ToString("N")[..8] + ".mp4");
        var content = new byte[bytes];
        new Random(bytes).NextBytes(content);
        File.WriteAllBytes(path, content);
        return new VideoResource(path, 0, false);
    }

    public static SceneModel Scene(params ARResource[] contents)
    {
        var scene = new SceneModel();
        scene.Contents.AddRange(contents);
        return scene;
    }

    /// <summary>The scene as another device reads it from its JSON: same records, no media yet.</summary>
    public static SceneModel AsReceived(SceneModel scene) =>
        JsonConvert.DeserializeObject<SceneModel>(JsonConvert.SerializeObject(scene, BackEnd.jsonSettings), BackEnd.jsonSettings)!;
}
