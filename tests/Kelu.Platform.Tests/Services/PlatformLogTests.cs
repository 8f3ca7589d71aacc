/*
 * Checks both layers of the log. PlatformLog hands each line to subscribers, captures and the log
 * file, while LogFileWriter appends to one file and moves it aside at a size limit. PlatformLog is
 * static and shared by the whole process, so its tests use a capture limited to their own flow or
 * mark their lines with a GUID. The writer's tests use temporary folders and dispose of the writer
 * before reading its lines back.
 */
using Kelu.Platform.Log;
using Kelu.Platform.Store;

namespace Kelu.Platform.Tests.Services;

public class PlatformLogTests
{
    [Fact]
    public void Write_ReachesSubscribersAndTheLogFileBesideTheSettings()
    {
        // The GUID tells this line from those that other tests or earlier runs left in the same
        // file.
        var line = "log line " + Guid.NewGuid().ToString("N");
        var seen = new List<string>();
        using (PlatformLog.Subscribe(text =>
        {
            // Other threads may log while the subscription lasts, and a List cannot take additions
            // from several threads at once.
            lock (seen)
            {
                seen.Add(text);
            }
        }))
        {
            PlatformLog.Write(line);
        }
        PlatformLog.Write(line + " after unsubscribing");

        lock (seen)
        {
            Assert.Contains(line, seen);
            Assert.DoesNotContain(line + " after unsubscribing", seen);
        }
        Assert.Equal(Path.Combine(DataFolder.Path, PlatformLog.FileName), PlatformLog.FilePath);
        Assert.Equal(Path.GetDirectoryName(new SettingsStore(DataFolder.Path).FilePath), Path.GetDirectoryName(PlatformLog.FilePath));
        // The file puts a time stamp before the text, so only the end of the line is compared.
        Assert.Contains(File.ReadLines(PlatformLog.FilePath!), fileLine => fileLine.EndsWith(" " + line, StringComparison.Ordinal));
    }

    [Fact]
    public void Write_NeverThrows_WhenASubscriberThrowsOrTheTextIsNull()
    {
        using var capture = PlatformLog.Capture();
        using (PlatformLog.Subscribe(_ => throw new InvalidOperationException("broken observer")))
        {
            PlatformLog.Write("still written");
            PlatformLog.Write(null);
        }

        // The capture still gets both lines despite the throwing subscriber, and null arrives as
        // an empty line.
        Assert.Equal(["still written", ""], capture.Lines);
    }

    [Fact]
    public void Subscriber_ThatLogsInTurn_DoesNotLoopForever()
    {
        var calls = 0;
        var marker = "echo " + Guid.NewGuid().ToString("N");
        using var capture = PlatformLog.Capture();
        using (PlatformLog.Subscribe(text =>
        {
            if (text.StartsWith(marker, StringComparison.Ordinal))
            {
                Interlocked.Increment(ref calls);
                // Writing from inside the callback must reach the capture but not this subscriber
                // again, hence one call and two lines.
                PlatformLog.Write(marker + " again");
            }
        }))
        {
            PlatformLog.Write(marker);
        }

        Assert.Equal(1, calls);
        Assert.Equal([marker, marker + " again"], capture.Lines);
    }

    [Fact]
    public async Task Capture_SeesOnlyLinesOfItsOwnFlow()
    {
        using var capture = PlatformLog.Capture();
        var other = new Thread(() => PlatformLog.Write("from an unrelated thread"));
        // A new thread normally inherits the execution context of its starter and would count as
        // part of this flow. Suppressing that makes it unrelated, while the Task.Run below does
        // inherit the context and is captured.
        using (ExecutionContext.SuppressFlow())
        {
            other.Start();
        }
        other.Join();
        PlatformLog.Write("mine");
        await Task.Run(() => PlatformLog.Write("from a task I started"), TestContext.Current.CancellationToken);

        Assert.Equal(["mine", "from a task I started"], capture.Lines);
    }

    [Fact]
    public void LogFile_KeepsEveryLineWhole_WhenManyThreadsWrite()
    {
        using var folder = new TempFolder();
        // The "nested" folder does not exist yet, so the writer has to make it.
        using var writer = new LogFileWriter(Path.Combine(folder.Path, "nested", PlatformLog.FileName));

        Parallel.For(0, 8, thread =>
        {
            for (var i = 0; i < 250; i++)
            {
                writer.Append(DateTime.UtcNow, $"thread {thread} line {i} " + new string('x', 50));
            }
        });
        // Closes the file before it is read. The using declaration disposes of the writer again at
        // the end, so a second Dispose must do no harm.
        writer.Dispose();

        var lines = File.ReadAllLines(writer.Path);
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, line => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z thread \d line \d+ x{50}$", line));
        // The time stamp takes 24 characters and a space follows, so the cut leaves thread and
        // line number. With 8 threads of 250 lines, 2000 distinct rests mean that none was lost or
        // written twice.
        Assert.Equal(2000, lines.Select(line => line[25..]).Distinct().Count());
    }

    [Fact]
    public void LogFile_MovesAsideWhenFull_AndStartsAFreshOne()
    {
        using var folder = new TempFolder();
        // A line takes a little over 90 bytes, so about ten fit into 1000 and the 30 lines fill
        // the file more than once.
        using var writer = new LogFileWriter(folder.File(PlatformLog.FileName), maxBytes: 1000);

        for (var i = 0; i < 30; i++)
        {
            writer.Append(DateTime.UtcNow, "line " + i + " " + new string('y', 60));
        }
        writer.Dispose();

        var older = File.ReadAllLines(writer.Path + ".1");
        var current = File.ReadAllLines(writer.Path);
        Assert.InRange(new FileInfo(writer.Path).Length, 1, 1000);
        Assert.EndsWith("line 29 " + new string('y', 60), current[^1], StringComparison.Ordinal);
        // Split at spaces, a line gives the time stamp, the word "line" and then the number, at
        // index 2.
        var lastOlder = int.Parse(older[^1].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        var firstCurrent = int.Parse(current[0].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        // The numbers run on from the older file to the current one, so no line is lost in the
        // move.
        Assert.Equal(lastOlder + 1, firstCurrent);
    }

    [Theory]
    [InlineData(LogFileWriter.DefaultMaxBytes + 4096)] // an earlier run left it past the limit
    [InlineData(LogFileWriter.DefaultMaxBytes - 20)]   // the header itself would take it past
    public void LogFile_LeftFullByAnEarlierRun_MovesAsideBeforeTheFirstLine(long earlierBytes)
    {
        using var folder = new TempFolder();
        var path = folder.File(PlatformLog.FileName);
        // One byte is left for the line break, so the file has exactly earlierBytes bytes.
        File.WriteAllText(path, new string('o', (int)earlierBytes - 1) + "\n");
        using var writer = new LogFileWriter(path);

        writer.Append(DateTime.UtcNow, "=== Kelu header of this run");
        writer.Append(DateTime.UtcNow, "Screen: the next line");
        writer.Dispose();

        var current = File.ReadAllLines(path);
        Assert.Equal(2, current.Length);
        Assert.EndsWith(" === Kelu header of this run", current[0], StringComparison.Ordinal);
        // An unchanged size shows that nothing was added to the old file before it was moved.
        Assert.Equal(earlierBytes, new FileInfo(path + ".1").Length);
        Assert.DoesNotContain("Kelu header", File.ReadAllText(path + ".1"), StringComparison.Ordinal);
    }

    [Fact]
    public void LogFile_ThatCannotBeWritten_IsGivenUpQuietly()
    {
        using var folder = new TempFolder();
        // A plain file stands where the log folder would have to be, so neither folder nor log can
        // be made.
        var blocker = folder.File("a file");
        File.WriteAllText(blocker, "");
        using var writer = new LogFileWriter(Path.Combine(blocker, PlatformLog.FileName));

        writer.Append(DateTime.UtcNow, "nowhere to go");
        writer.Append(DateTime.UtcNow, "still nowhere");

        Assert.False(File.Exists(writer.Path));
    }
}
