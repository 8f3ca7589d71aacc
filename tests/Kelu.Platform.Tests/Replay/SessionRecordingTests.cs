/*
 * Checks the text format of recorded sessions in both directions. One test writes a recording's
 * header and frames to a string, reads that back and compares the parts, so writer and reader have
 * to agree with each other. The other gives the reader short hand-written texts and expects a
 * FormatException whose message names the cause.
 */
using System.Numerics;
using Kelu.Platform.Input;
using Kelu.Platform.Replay;

namespace Kelu.Platform.Tests.Replay;

public class SessionRecordingTests
{
    /// <summary>
    /// The text with a space, an equals sign, non-ASCII letters and a line break would spoil a
    /// line-based format if it were written raw. The odd fractions show whether floats come back
    /// exactly.
    /// </summary>
    private static readonly RecordedFrame[] Frames =
    [
        new(1f / 60f, new Vector2(540, 960), new Vector2(270.25f, 480.5f), RecordedPointer.Up, [], "", 0),
        new(0.0213f, new Vector2(541, 961), new Vector2(0.1f, 959.9f), RecordedPointer.Down, [Key.Back, Key.Enter], "", 2),
        new(0.1f, new Vector2(540, 960), new Vector2(10, 20), RecordedPointer.Tap, [], "a b=ü€\n", 0),
        new(0.05f, new Vector2(540, 960), new Vector2(10, 20), RecordedPointer.Up, [Key.Tab], "", 1, Paused: true),
    ];

    [Fact]
    public void ARecording_ReadsBackAsWritten()
    {
        var recording = new SessionRecording
        {
            Seed = -7,
            Screen = "Main2",
            Options = ["--autoplay"],
            Files = { ["settings.json"] = "{\"best\": 3}\n", ["ad-sandbox.json"] = "" },
            Frames = [.. Frames],
        };
        using var text = new StringWriter();
        recording.WriteHeader(text);
        // The header ends before the first frame, so the frames have to follow it one by one, in
        // order.
        foreach (var f in recording.Frames)
        {
            SessionRecording.WriteFrame(text, f);
        }

        var back = SessionRecording.Read(new StringReader(text.ToString()));

        Assert.Equal(-7, back.Seed);
        Assert.Equal("Main2", back.Screen);
        Assert.Equal(["--autoplay"], back.Options);
        // Both sides are sorted by name, so the order in which files come back does not matter.
        Assert.Equal(recording.Files.OrderBy(static f => f.Key), back.Files.OrderBy(static f => f.Key));
        Assert.Equal(Frames.Length, back.Frames.Count);
        for (var i = 0; i < Frames.Length; i++)
        {
            var (a, b) = (Frames[i], back.Frames[i]);
            Assert.Equal((a.Duration, a.ViewSize, a.PointerPosition, a.PointerState, a.Text, a.Drained, a.Paused),
                (b.Duration, b.ViewSize, b.PointerPosition, b.PointerState, b.Text, b.Drained, b.Paused));
            // Keys are compared apart from the tuple, because a tuple uses its items' own Equals,
            // which for an array means the same reference.
            Assert.Equal(a.Keys, b.Keys);
        }
    }

    [Theory]
    [InlineData("kelu-replay 2\nseed 1\nscreen A\nframes\n", "format version 2")]
    [InlineData("kelu-replay 0\n", "format version 0")]
    [InlineData("something else\n", "not a Kelu replay")]
    [InlineData("", "not a Kelu replay")]
    [InlineData("kelu-replay 1\nseed 1\nscreen A\n", "incomplete")]
    [InlineData("kelu-replay 1\nseed x\nscreen A\nframes\n", "line 2")]
    [InlineData("kelu-replay 1\nseed 1\nscreen A\nfile ../settings.json e30=\nframes\n", "line 4")]
    [InlineData("kelu-replay 1\nseed 1\nscreen A\nfile .. e30=\nframes\n", "line 4")]
    [InlineData("kelu-replay 1\nseed 1\nscreen A\nframes\n0.016 540 960 1 2 sideways 0\n", "line 5: unknown pointer state")]
    [InlineData("kelu-replay 1\nseed 1\nscreen A\nframes\n0.016 540 960 1 2 up 0 Escape\n", "unknown key 'Escape'")]
    [InlineData("kelu-replay 1\nseed 1\nscreen A\nframes\n-1 540 960 1 2 up 0\n", "duration")]
    [InlineData("kelu-replay 1\nseed 1\nscreen A\nframes\n0.016 NaN 960 1 2 up 0\n", "not a number")]
    [InlineData("kelu-replay 1\nseed 1\nscreen A\nframes\n0.016 540 960\n", "line 5")]
    public void ABadOrForeignFile_IsRefused_SayingWhy(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => SessionRecording.Read(new StringReader(text)));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
