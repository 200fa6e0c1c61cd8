using System.Globalization;

namespace Knockforge.Sdk.Tests;

/// <summary>
/// The test assembly's entry point. The test host never calls it; a test that needs a real game
/// process to kill starts this assembly with arguments (see <see cref="QueueWriter"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        ["queue-writer", var dir, var url, var round] => QueueWriter(dir, url, round),
        _ => 0,
    };

    /// <summary>
    /// A game that queues one to three events a frame ("r{round}-{n}", n counting from 1) on the
    /// data folder dir, uploading to url, and prints "F {n}" once each frame has ended (its
    /// changes stored), until it is killed. The journal is compacted often, so kills also land
    /// in the middle of a compaction.
    /// </summary>
    static int QueueWriter(string dir, string url, string round)
    {
        using var host = new SdkHost(SdkHost.Online(url), dir);
        ObrixCore.UploadGatherSeconds = 0.05f;
        ObrixCore.BatchSize = 7;
        EventJournal.CompactMinBytes = 4096;
        var core = host.StartSdk();
        int n = 0;
        for (int frame = 0; ; frame++)
        {
            for (int i = 0; i <= frame % 3; i++) Obrix.Event("r" + round + "-" + (++n).ToString(CultureInfo.InvariantCulture), 1, null);
            host.Step();
            Console.Out.WriteLine("F " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
            Thread.Sleep(1);
        }
    }
}
