using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;

namespace Velmora.Services.Analytics;

/// <summary>What kind of value an event carries.</summary>
public enum EventValueKind : byte
{
    None,
    Number,
    Integer,
    Text,
}

/// <summary>
/// One analytics event as it waits to be written: a value type, so queuing it allocates
/// nothing beyond the strings the caller already holds.
/// </summary>
public readonly record struct AnalyticsEvent(
    DateTime Time,
    string Name,
    string? Parameter,
    EventValueKind Kind,
    double Number,
    long Integer,
    string? Text,
    string? UserId,
    KeyValuePair<string, string>[] UserProperties);

/// <summary>How large the store's files grow and how many it keeps, the current one included (at least 2).</summary>
public sealed record EventStoreLimits
{
    public static readonly EventStoreLimits Default = new(1024 * 1024, 4);

    public EventStoreLimits(long maxFileBytes, int keptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keptFiles, 2);
        MaxFileBytes = maxFileBytes;
        KeptFiles = keptFiles;
    }

    public long MaxFileBytes { get; }

    public int KeptFiles { get; }
}

/// <summary>
/// Writes analytics events as JSON lines to files in one folder, on a thread of its own, so no
/// frame waits on the disk. Each batch goes to the file in a single write of whole lines, so a
/// killed process leaves every line whole or absent. When the current file would pass its size
/// bound it becomes "events.1.jsonl", older files move up one and the oldest is dropped. Anything
/// but a regular file in the current file's place is refused with one line, and the events are dropped.
/// Disposing writes what is still queued and stops the thread.
/// </summary>
public sealed class AnalyticsEventStore : IDisposable
{
    public const string FileName = "events.jsonl";

    private readonly string folder;
    private readonly string sessionId;
    private readonly string version;
    private readonly Log log;
    private readonly EventStoreLimits limits;
    private readonly Thread writer;
    private readonly object gate = new();
    private Queue<AnalyticsEvent> queued = new(256);
    private Queue<AnalyticsEvent> writing = new(256);
    private readonly ArrayBufferWriter<byte> batch = new(64 * 1024);
    private readonly ArrayBufferWriter<byte> line = new(512);
    private readonly Utf8JsonWriter json;
    private FileStream? file;
    private bool failing;
    private bool stopping;
    private long taken;
    private long written;

    public AnalyticsEventStore(string folder, string sessionId, string version, Log log, EventStoreLimits? limits = null)
    {
        this.folder = folder;
        this.sessionId = sessionId;
        this.version = version;
        this.log = log;
        this.limits = limits ?? EventStoreLimits.Default;
        // The lines are read by people and tools, never embedded in a page: no need to escape '+' or quotes.
        json = new Utf8JsonWriter(line, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics events" };
        writer.Start();
    }

    /// <summary>The path of the file events are written to now.</summary>
    public string CurrentPath => Path.Combine(folder, FileName);

    /// <summary>The path of the rotated file <paramref name="age"/> (1 is the newest).</summary>
    public string RotatedPath(int age) => Path.Combine(folder, $"events.{age}.jsonl");

    /// <summary>Queues an event for the writer; never waits on the disk.</summary>
    public void Add(in AnalyticsEvent analyticsEvent)
    {
        lock (gate)
        {
            if (stopping)
            {
                return;
            }

            queued.Enqueue(analyticsEvent);
            taken++;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Waits until every event queued so far has been written (or dropped because the folder cannot be written).</summary>
    public void Flush()
    {
        lock (gate)
        {
            var target = taken;
            while (written < target && writer.IsAlive)
            {
                Monitor.Wait(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }

        writer.Join();
        file?.Dispose();
        json.Dispose();
    }

    private void WriteLoop()
    {
        while (true)
        {
            bool last;
            lock (gate)
            {
                while (queued.Count == 0 && !stopping)
                {
                    Monitor.Wait(gate);
                }

                (queued, writing) = (writing, queued);
                last = stopping;
            }

            var count = writing.Count;
            WriteBatch();
            lock (gate)
            {
                written += count;
                Monitor.PulseAll(gate);
            }

            if (last)
            {
                return;
            }
        }
    }

    private void WriteBatch()
    {
        batch.ResetWrittenCount();
        while (writing.TryDequeue(out var analyticsEvent))
        {
            FormatLine(analyticsEvent);
            if (file is not null && batch.WrittenCount > 0 && file.Length + batch.WrittenCount + line.WrittenCount > limits.MaxFileBytes)
            {
                WriteOut();
            }

            batch.Write(line.WrittenSpan);
        }

        WriteOut();
    }

    // Writes the batch in one call, first rotating when it would pass the bound.
    private void WriteOut()
    {
        if (batch.WrittenCount == 0 || !EnsureFile())
        {
            batch.ResetWrittenCount();
            return;
        }

        try
        {
            if (file!.Length > 0 && file.Length + batch.WrittenCount > limits.MaxFileBytes)
            {
                Rotate();
            }

            var start = file.Length;
            try
            {
                file.Write(batch.WrittenSpan);
                file.Flush();
            }
            catch (IOException)
            {
                // A full disk can take part of the batch: cut it off, so the next batch starts a line of its own.
                file.SetLength(start);
                throw;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Fail(error);
        }

        batch.ResetWrittenCount();
    }

    private bool EnsureFile()
    {
        if (file is not null)
        {
            return true;
        }

        try
        {
            // The first events may come before the dependency fix has made the folder.
            Directory.CreateDirectory(folder);

            // No buffer of its own: each batch reaches the system in exactly one write. Only a
            // regular file is opened, and never waited on: a named pipe in its place would hold
            // the writer, and the game's exit behind it, for ever.
            file = StoredFile.OpenAppend(CurrentPath);
            failing = false;
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Fail(error);
            return false;
        }
    }

    private void Rotate()
    {
        file!.Dispose();
        file = null;
        File.Delete(RotatedPath(limits.KeptFiles - 1));
        for (var age = limits.KeptFiles - 2; age >= 1; age--)
        {
            if (File.Exists(RotatedPath(age)))
            {
                File.Move(RotatedPath(age), RotatedPath(age + 1));
            }
        }

        File.Move(CurrentPath, RotatedPath(1));
        file = StoredFile.OpenAppend(CurrentPath);
    }

    // One line for a run of failures, not one per batch.
    private void Fail(Exception error)
    {
        file?.Dispose();
        file = null;
        if (!failing)
        {
            log.Error($"Analytics: cannot write events to {folder} ({error.Message})");
            failing = true;
        }
    }

    private void FormatLine(in AnalyticsEvent analyticsEvent)
    {
        line.ResetWrittenCount();
        json.Reset(line);
        json.WriteStartObject();
        json.WriteString("time", analyticsEvent.Time);
        json.WriteString("name", analyticsEvent.Name);
        if (analyticsEvent.Parameter is { } parameter)
        {
            json.WriteString("parameter", parameter);
        }

        switch (analyticsEvent.Kind)
        {
            case EventValueKind.Number:
                json.WriteNumber("value", analyticsEvent.Number);
                break;
            case EventValueKind.Integer:
                json.WriteNumber("value", analyticsEvent.Integer);
                break;
            case EventValueKind.Text:
                json.WriteString("value", analyticsEvent.Text);
                break;
        }

        if (analyticsEvent.UserId is { } userId)
        {
            json.WriteString("user", userId);
        }

        if (analyticsEvent.UserProperties.Length > 0)
        {
            json.WriteStartObject("properties");
            foreach (var (name, value) in analyticsEvent.UserProperties)
            {
                json.WriteString(name, value);
            }

            json.WriteEndObject();
        }

        json.WriteString("session", sessionId);
        json.WriteString("version", version);
        json.WriteEndObject();
        json.Flush();
        line.Write("\n"u8);
    }
}
