/*
 * Tests how ErrorLogger stores, merges and uploads errors. FileError merges an error into the JSON
 * list kept in KeyValues under StorageKey, and when the upload interval has passed it hands the
 * stored list to Uploader. The reply arrives later through a callback, and a success removes what
 * was sent. Timer and uploader are static, so each test that files an error calls Fresh once its
 * scene exists.
 */
using Morva.Engine.Storage;
using Morva.Foundation;
using Newtonsoft.Json.Linq;

namespace Morva.Tests.Foundation;

[Collection("Engine")]
public class ErrorLoggerTests
{
    /// <summary>
    /// Keeps each upload with its reply callback unanswered, so a test can file more errors while
    /// the upload is in flight and then choose the answer.
    /// </summary>
    private sealed class FakeUploads
    {
        public readonly List<(string Json, Action<string?> Reply)> Sent = new();
        public void Send(string json, Action<string?> reply) => Sent.Add((json, reply));
    }

    private static FakeUploads Fresh()
    {
        // A new timer counts as due, so the next FileError uploads at once; a timer left by an
        // earlier test could hold it back.
        ErrorLogger.uploadIntervalTimer = new Morva.Foundation.Timer();
        var uploads = new FakeUploads();
        ErrorLogger.Uploader = uploads.Send;
        return uploads;
    }

    [Fact]
    public void Repeats_are_counted_in_one_record_that_keeps_its_first_date()
    {
        using var s = new ResolverTestScene();
        Fresh();
        ErrorLogger.FileError("boom");
        var first = ErrorLogger.ReadStored().Single().occurenceDate;
        // Moves the clock on, so that a repeat overwriting the first date would be noticed.
        s.Host.StepSeconds(1);
        ErrorLogger.FileError("boom");
        ErrorLogger.FileError("other");
        var stored = ErrorLogger.ReadStored();
        Assert.Equal(2, stored.Count);
        Assert.Equal(2, stored[0].occurences);
        Assert.Equal(first, stored[0].occurenceDate);
        // Reads the raw JSON to pin the key names, unusual spellings included. Renaming one would
        // cut off records already stored on devices.
        var json = JArray.Parse(KeyValues.GetString(ErrorLogger.StorageKey));
        Assert.Equal("boom", (string?)json[0]["error_message"]);
        Assert.Equal(2, (int?)json[0]["occurences"]);
        Assert.NotNull(json[0]["opperating_system"]);
        Assert.NotNull(json[0]["device_name"]);
        Assert.NotNull(json[0]["last_occurence_date"]);
    }

    [Fact]
    public void The_same_message_from_another_system_is_a_separate_record()
    {
        var list = new List<ErrorLog>();
        ErrorLogger.Merge(list, new ErrorLog { errorMessage = "x", opperatingSystem = "A", deviceName = "d" });
        ErrorLogger.Merge(list, new ErrorLog { errorMessage = "x", opperatingSystem = "B", deviceName = "d" });
        // A repeat adds one to the existing record and ignores its own count: the result is 2, not
        // 6.
        ErrorLogger.Merge(list, new ErrorLog { errorMessage = "x", opperatingSystem = "A", deviceName = "d", occurences = 5 });
        Assert.Equal(new[] { 2, 1 }, list.Select(r => r.occurences));
    }

    [Theory]
    [InlineData("Failure", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("ok", false)]
    public void Only_a_real_success_reply_empties_the_store(string? reply, bool kept)
    {
        using var s = new ResolverTestScene();
        var uploads = Fresh();
        ErrorLogger.FileError("boom");
        var sent = Assert.Single(uploads.Sent);
        Assert.Equal("boom", (string?)JArray.Parse(sent.Json)[0]["error_message"]);
        sent.Reply(reply);
        // A success removes the key itself and does not leave an empty list. A null or empty reply
        // counts as a failure, so the records stay for a later upload.
        Assert.Equal(kept, KeyValues.HasKey(ErrorLogger.StorageKey));
    }

    [Fact]
    public void Uploads_come_at_most_once_per_interval_and_errors_filed_meanwhile_survive_the_reply()
    {
        using var s = new ResolverTestScene();
        var uploads = Fresh();
        ErrorLogger.FileError("first");
        ErrorLogger.FileError("second"); // within the interval: stored, not sent
        Assert.Single(uploads.Sent);
        // The reply clears what was in the upload, not the whole store, so the error filed after
        // sending remains.
        uploads.Sent[0].Reply("ok");
        var left = ErrorLogger.ReadStored();
        Assert.Equal("second", Assert.Single(left).errorMessage);

        // Goes past the upload interval, so the next error is sent as well as stored.
        s.Host.StepSeconds(61);
        ErrorLogger.FileError("second");
        Assert.Equal(2, uploads.Sent.Count);
        ErrorLogger.FileError("second"); // a repeat filed while the upload is in flight
        // The upload carried a count of 2, one left from before and one just filed. The repeat
        // raised the stored count to 3, and taking off the 2 that were sent leaves 1.
        uploads.Sent[1].Reply("ok");
        var after = Assert.Single(ErrorLogger.ReadStored());
        Assert.Equal(1, after.occurences);
    }

    [Fact]
    public void Without_an_uploader_due_records_stay_stored()
    {
        using var s = new ResolverTestScene();
        Fresh();
        ErrorLogger.Uploader = null;
        ErrorLogger.FileError("kept");
        Assert.Equal("kept", Assert.Single(ErrorLogger.ReadStored()).errorMessage);
    }

    [Fact]
    public void Filing_through_the_routine_waits_one_frame()
    {
        using var s = new ResolverTestScene();
        Fresh();
        // Any component will do here; it is needed just to run the routine.
        var runner = new Morva.Engine.Scenes.SceneObject("runner").AddComponent<StaticRoutineHostTests.State>();
        runner.StartRoutine(ErrorLogger.logApplicationError("later"));
        Assert.False(KeyValues.HasKey(ErrorLogger.StorageKey));
        s.Host.Step();
        Assert.True(KeyValues.HasKey(ErrorLogger.StorageKey));
        // Uploader is static and would otherwise still point at this test's fake.
        ErrorLogger.Uploader = null;
    }
}
