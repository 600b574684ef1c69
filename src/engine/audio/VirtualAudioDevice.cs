using System.Diagnostics;

namespace Orvane;

/// <summary>
/// Output device for machines without sound hardware (and headless runs): a named thread that mixes one
/// block per block period at real-time pace and discards it, so sources and filters run as they would
/// with a speaker.
/// </summary>
internal sealed class VirtualAudioDevice : IAudioOutputDevice
{
    // Falling further behind than this (a stalled machine) restarts the schedule instead of bursting.
    const double MaxLagSeconds = 0.25;

    readonly ManualResetEventSlim stop_ = new();
    Thread? thread_;

    public string Name => "virtual";

    public void Start(AudioFormat format)
    {
        thread_ = new Thread(() => Pump(format)) { Name = "Orvane Audio (virtual)", IsBackground = true };
        thread_.Start();
    }

    void Pump(AudioFormat format)
    {
        var block = new float[format.BlockLength];
        var clock = Stopwatch.StartNew();
        long blocks = 0;
        while (!stop_.IsSet)
        {
            AudioMixer.Render(block, format);
            blocks++;
            var due = blocks * format.BlockSeconds;
            var now = clock.Elapsed.TotalSeconds;
            if (now - due > MaxLagSeconds)
            {
                clock.Restart();
                blocks = 0;
                continue;
            }
            if (due > now) stop_.Wait(TimeSpan.FromSeconds(due - now));
        }
    }

    public void Dispose()
    {
        stop_.Set();
        thread_?.Join();
        thread_ = null;
        stop_.Dispose();
    }
}
