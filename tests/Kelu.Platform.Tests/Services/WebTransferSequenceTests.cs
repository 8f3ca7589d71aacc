/*
 * Checks how a timed sequence waits on a WebTransfer that it yields. The client posts completions
 * to the engine's own main-thread queue, so stepping the headless host both delivers the transfer
 * and resumes the sequence. Each test starts a local Routine on a Probe component and steps frames
 * until the outcome shows.
 */
using System.Diagnostics;
using Kelu.Platform.Loop;
using Kelu.Platform.Web;
using Kelu.Platform.Tests.Core;

namespace Kelu.Platform.Tests.Services;

public class WebTransferSequenceTests(LocalHttpServer server) : IClassFixture<LocalHttpServer>
{
    [Fact]
    public void TimedSequence_WaitingOnATransfer_ResumesInTheFrameThatDeliversIt()
    {
        var host = new HeadlessHost();
        var owner = host.Engine.CreateObject("Server").AddComponent<Probe>();
        var client = new WebClient(host.Engine.MainThread);
        var steps = new List<string>();
        WebTransfer? transfer = null;
        // The two start values differ, so the frame comparison can't pass when neither the
        // callback nor the resumed routine has run.
        long deliveredInFrame = -1;
        long resumedInFrame = -2;
        host.Step();

        owner.StartSequence(Routine());
        StepUntil(host, () => steps.Count == 2);

        Assert.Equal(["sent", "resumed 200 hello from the server"], steps);
        Assert.Equal(deliveredInFrame, resumedInFrame);

        IEnumerator<object?> Routine()
        {
            transfer = client.Get(server.BaseUrl + "text", completed: _ => deliveredInFrame = host.Engine.Time.FrameCount);
            steps.Add("sent");
            yield return transfer;
            resumedInFrame = host.Engine.Time.FrameCount;
            steps.Add("resumed " + transfer.StatusCode + " " + transfer.Text);
        }
    }

    [Fact]
    public void TimedSequence_OfADestroyedOwner_NeverResumes_WhenItsTransferEnds()
    {
        var host = new HeadlessHost();
        var ownerObject = host.Engine.CreateObject("Server");
        var owner = ownerObject.AddComponent<Probe>();
        var client = new WebClient(host.Engine.MainThread);
        var resumed = false;
        WebTransfer? transfer = null;
        host.Step();

        // StartSequence runs the routine up to its first yield at once. The wait below depends on
        // this, as it reads transfer before stepping a frame.
        owner.StartSequence(Routine());
        // Destroying the owner drops the sequence but not the request, which still has to finish
        // successfully.
        host.Engine.Destroy(ownerObject);
        StepUntil(host, () => transfer!.IsDone);
        // Extra frames after the delivery give a sequence that was wrongly kept alive the chance
        // to resume.
        host.Step(3);

        Assert.False(resumed);
        Assert.True(transfer!.Succeeded);

        IEnumerator<object?> Routine()
        {
            transfer = client.Get(server.BaseUrl + "slow/50");
            yield return transfer;
            resumed = true;
        }
    }

    // Frames run as fast as a test can go; the transfer takes real time, so pace them.
    private static void StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "gave up waiting");
            host.Step();
            Thread.Sleep(1);
        }
    }
}
