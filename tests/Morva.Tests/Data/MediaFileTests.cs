/*
 * Pins down which paths media records may write to and read from, and how their cloud objects and
 * local copies are named. File names and URLs go through MediaFilePaths directly or through
 * VideoResource, and the resulting paths are compared with the data folder. Each test gets its own
 * HeadlessHost, created before the constructor reads Application.DataPath, and a second folder
 * whose files must not be trusted. Dispose ends the host and deletes that second folder.
 */
using Morva.Ar.Records;
using System.Globalization;
using Morva.Ar;
using Morva.Engine.Hosting;

namespace Morva.Tests.Data;

[Collection("Engine")]
public class MediaFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "morva-outside-" + Guid.NewGuid().ToString("N"));

    public MediaFileTests()
    {
        Directory.CreateDirectory(Application.DataPath);
        Directory.CreateDirectory(_outside);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_outside, true);
    }

    /// <summary>
    /// Only a plain name passes. Blank names, the two dot names, names with either kind of slash
    /// and names with a NUL character give null instead of a path.
    /// </summary>
    [Theory]
    [InlineData("clip.mp4", true)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b.mp4", false)]
    [InlineData("..\\b.mp4", false)]
    [InlineData("a\0b", false)]
    public void Downloaded_file_names_from_scene_json_stay_in_the_data_folder(string name, bool accepted)
    {
        string? path = MediaFilePaths.DataFolderFile(name);
        if (!accepted)
        {
            Assert.Null(path);
            return;
        }
        Assert.Equal(Path.Combine(MediaFilePaths.DataFolder(), name), path);
    }

    /// <summary>
    /// A known extension is taken from the URL in lower case, so .MOV becomes .mov. A missing or
    /// unlisted one, such as .sh, falls back to .mp4.
    /// </summary>
    [Theory]
    [InlineData("Media/Video/abcqclip.mp4", ".mp4")]
    [InlineData("Media/Video/abc.MOV", ".mov")]
    [InlineData("Media/Video/pidq12q20q2026q65a4f0c2e13b2a0000000999", ".mp4")]
    [InlineData("Media/Video/..", ".mp4")]
    [InlineData("Media/Video/evil.sh", ".mp4")]
    public void Video_download_lands_in_the_data_folder_under_a_hash_of_its_url(string url, string extension)
    {
        var video = new VideoResource { downloadUrl = url };
        video.assignFile(new byte[] { 1, 2, 3 });
        Assert.Equal(MediaFilePaths.DataFolder(), Path.GetDirectoryName(video.localUrl));
        string name = Path.GetFileName(video.localUrl!);
        // The name is built from 32 hex digits and the extension, so no text from the URL's path
        // can steer where the file lands.
        Assert.Matches("^download_[0-9a-f]{32}" + System.Text.RegularExpressions.Regex.Escape(extension) + "$", name);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(video.localUrl!));
        Assert.True(video.HasTrustedLocalFile());
        // the same URL always maps to the same file, another URL to another
        Assert.Equal(video.localUrl, MediaFilePaths.DownloadedFilePath(url, url, MediaFilePaths.VideoExtensions, ".mp4"));
        Assert.NotEqual(video.localUrl, MediaFilePaths.DownloadedFilePath(url + "x", url, MediaFilePaths.VideoExtensions, ".mp4"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Video_download_without_a_url_writes_nothing(string? url)
    {
        // The preset localUrl shows that a refused download leaves the record untouched, not
        // merely without a new file.
        var video = new VideoResource { downloadUrl = url, localUrl = "kept" };
        video.assignFile(new byte[] { 1 });
        Assert.Equal("kept", video.localUrl);
        Assert.False(video.isInitialized);
        Assert.True(_host.Log.Contains("refusing video file name"));
    }

    [Fact]
    public void Only_existing_files_inside_the_data_folder_are_trusted()
    {
        string inside = Path.Combine(Application.DataPath, "morva_image1.png");
        File.WriteAllBytes(inside, new byte[] { 1 });
        string outside = Path.Combine(_outside, "secret.png");
        File.WriteAllBytes(outside, new byte[] { 1 });

        Assert.True(MediaFilePaths.IsTrustedLocalFile(inside));
        Assert.False(MediaFilePaths.IsTrustedLocalFile(outside));
        Assert.False(MediaFilePaths.IsTrustedLocalFile(Path.Combine(Application.DataPath, "missing.png")));
        // This path begins with the data folder as text but leaves it through "..", so comparing
        // the beginning of the raw string would not be enough.
        Assert.False(MediaFilePaths.IsTrustedLocalFile(Path.Combine(Application.DataPath, "..", Path.GetFileName(_outside), "secret.png")));
        Assert.False(MediaFilePaths.IsTrustedLocalFile(""));
        Assert.False(MediaFilePaths.IsTrustedLocalFile(null));

        string link = Path.Combine(Application.DataPath, "link.png");
        // The link itself lies inside the data folder and its target exists, so the answer has to
        // depend on where the link leads.
        File.CreateSymbolicLink(link, outside);
        Assert.False(MediaFilePaths.IsTrustedLocalFile(link));
    }

    [Fact]
    public void Cloud_paths_turn_slashes_blanks_and_colons_of_the_tail_into_q()
    {
        // Each slash, blank and colon becomes one q, so 6:25:21 AM turns into 6q25q21qAM. The
        // slashes of the prefix stay, since only the tail is changed.
        Assert.Equal("Media/Audio/12q20q2026q6q25q21qAM65a4f0c2e13b2a0000000999",
            MediaFilePaths.CloudPath(MediaFilePaths.AudioPrefix, "12/20/2026 6:25:21 AM" + "65a4f0c2e13b2a0000000999"));
        // The leading slash of the device path is replaced as well, which gives the q between AM
        // and sdcard.
        Assert.Equal("Media/Video/pid12q20q2026q6q25q21qAMqsdcardqclip.mp4",
            MediaFilePaths.CloudPath(MediaFilePaths.VideoPrefix, "pid" + "12/20/2026 6:25:21 AM" + "/sdcard/clip.mp4"));
        // Local copies use underscores instead of q, and .png is appended.
        Assert.Equal("morva_image12_20_2026_6_25_21_AM.png", MediaFilePaths.LocalCopyName("morva_image", "12/20/2026 6:25:21 AM"));
    }

    [Fact]
    public void New_video_record_names_its_cloud_object_by_a_new_id_and_keeps_the_local_path()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Date text in en-US contains slashes, blanks and colons, the characters at stake in
            // the name. The finally block restores the culture so that later tests do not inherit
            // it.
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            var video = new VideoResource("/sdcard/my clip.mp4", 90, true);
            Assert.Equal("video", video.resource_type);
            Assert.Equal(video.fileName, video.downloadUrl);
            Assert.StartsWith("Media/Video/", video.fileName);
            Assert.DoesNotContain(" ", video.fileName);
            Assert.DoesNotContain(":", video.fileName);
            // The name ends in an id of 24 hex digits plus the extension. Folder and file name of
            // the source stay out of the cloud name and remain only in localUrl.
            Assert.Matches("[0-9a-f]{24}\\.mp4$", video.fileName);
            Assert.DoesNotContain("sdcard", video.fileName);
            Assert.DoesNotContain("clip", video.fileName);
            Assert.Equal("/sdcard/my clip.mp4", video.localUrl);
            Assert.True(video.requiresTranscoding);
            Assert.False(video.isUploaded);
            // the stored size is the file's, read by the video panel before converting; the screen says nothing of it
            Assert.Equal((0, 0), (video.videoWidth, video.videoHeight));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
