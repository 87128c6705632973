using System.Collections;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Storage;
using Newtonsoft.Json;

namespace Morva.Foundation;

/// <summary>
/// Files application errors into the persistent store under "Error Log", counting repeats, and offers the
/// stored list for upload at most once per interval. Records leave the store only after an upload was
/// answered with success.
/// </summary>
public static class ErrorLogger
{
    public const string StorageKey = "Error Log";
    public const string FailureReply = "Failure";

    public static float uploadInterval = 60f;
    public static Timer uploadIntervalTimer = new();

    /// <summary>
    /// Sends the stored list (its JSON text) and calls back with the reply's body text, or null when there
    /// was no reply. While none is set, due uploads are skipped and the records stay stored.
    /// </summary>
    public static Action<string, Action<string?>>? Uploader { get; set; }

    /// <summary>A frame-stepped routine: waits one frame, then files the error.</summary>
    public static IEnumerator logApplicationError(string errorMessage)
    {
        yield return null;
        FileError(errorMessage);
    }

    internal static void FileError(string errorMessage)
    {
        var record = new ErrorLog(errorMessage);
        bool due = uploadIntervalTimer.checkTimer(uploadInterval);
        var stored = ReadStored();
        Merge(stored, record);
        Write(stored);
        if (!due) return;
        uploadIntervalTimer.startTimer();
        Upload(stored);
    }

    private static void Upload(List<ErrorLog> stored)
    {
        var uploader = Uploader;
        if (uploader is null) return;
        var sent = stored.Select(Copy).ToList();
        uploader(JsonConvert.SerializeObject(sent, Formatting.Indented, BackEnd.jsonSettings), reply => onErrorLogsUploaded(sent, reply));
    }

    /// <summary>
    /// The reply to an upload of <paramref name="sent"/>: only a non-empty body other than "Failure" is a
    /// success, and then exactly the sent occurrences leave the store (errors filed meanwhile stay).
    /// </summary>
    public static void onErrorLogsUploaded(IReadOnlyList<ErrorLog> sent, string? response)
    {
        ArgumentNullException.ThrowIfNull(sent);
        if (string.IsNullOrEmpty(response) || response == FailureReply || !KeyValues.HasKey(StorageKey)) return;
        var stored = ReadStored();
        foreach (var s in sent)
        {
            int at = stored.IndexOf(s);
            if (at < 0) continue;
            stored[at].occurences -= s.occurences;
            if (stored[at].occurences <= 0) stored.RemoveAt(at);
        }
        if (stored.Count == 0) KeyValues.DeleteKey(StorageKey);
        else Write(stored);
    }

    public static void flushErrorLog() => _ = KeyValues.HasKey(StorageKey);

    /// <summary>The stored records; empty when there are none or the stored text cannot be read.</summary>
    public static List<ErrorLog> ReadStored()
    {
        if (!KeyValues.HasKey(StorageKey)) return new List<ErrorLog>();
        try
        {
            return JsonConvert.DeserializeObject<List<ErrorLog>>(KeyValues.GetString(StorageKey)) ?? new List<ErrorLog>();
        }
        catch (JsonException e)
        {
            Debug.LogError("the stored error log cannot be read and starts over: " + e.Message);
            return new List<ErrorLog>();
        }
    }

    /// <summary>An equal record counts once more; a new one is appended.</summary>
    public static void Merge(List<ErrorLog> list, ErrorLog record)
    {
        int at = list.IndexOf(record);
        if (at >= 0) list[at].occurences++;
        else list.Add(record);
    }

    private static void Write(List<ErrorLog> list) =>
        KeyValues.SetString(StorageKey, JsonConvert.SerializeObject(list, Formatting.Indented, BackEnd.jsonSettings));

    private static ErrorLog Copy(ErrorLog r) => new()
    {
        errorMessage = r.errorMessage,
        opperatingSystem = r.opperatingSystem,
        deviceName = r.deviceName,
        occurences = r.occurences,
        occurenceDate = r.occurenceDate,
    };
}
