namespace Morva.Engine.Media;

/// <summary>ffmpeg or ffprobe is not installed where the engine looks for it.</summary>
public sealed class FFmpegMissingException : Exception
{
    public FFmpegMissingException(string searched)
        : base("ffmpeg and ffprobe are needed for video and audio conversion but were not found (searched: " + searched + "). " +
               "Install the Debian package \"ffmpeg\" (sudo apt-get install ffmpeg), or set " + FFmpegTools.FolderVariable +
               " to the folder that holds both programs.")
    { }
}
