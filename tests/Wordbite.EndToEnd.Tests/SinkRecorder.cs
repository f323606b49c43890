using System.Diagnostics;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// A recording in progress from the sink's monitor. The wall-clock time of its first sample is
/// worked out from when its data arrived: each block arrives a little after it was played,
/// never before, so the earliest arrival against the samples before it gives the start.
/// </summary>
public sealed class SinkRecorder : IDisposable
{
    private readonly Process recorder;
    private readonly MemoryStream data = new();
    private readonly Thread reader;
    private readonly OutputLines errors = new();
    private DateTime start = DateTime.MaxValue;

    /// <summary>
    /// Starts recording what <paramref name="sink"/> plays, from its monitor, as 16-bit mono at
    /// <see cref="PulseAudioSink.Rate"/>. The recorder asks for a low latency, which also keeps the
    /// sink itself at a low latency, as a sound card is: what is played is heard, and recorded,
    /// within milliseconds.
    /// </summary>
    public SinkRecorder(PulseAudioSink sink)
    {
        var info = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[]
        {
            $"--device={PulseAudioSink.SinkName}.monitor", "--format=s16le", $"--rate={PulseAudioSink.Rate}", "--channels=1", "--raw", "--latency-msec=10",
        })
        {
            info.ArgumentList.Add(arg);
        }
        foreach (var (key, value) in sink.ClientEnvironment) info.Environment[key] = value;
        recorder = Process.Start(info) ?? throw new InvalidOperationException("parec could not be started");
        recorder.ErrorDataReceived += (_, e) => errors.Add(e.Data);
        recorder.BeginErrorReadLine();
        reader = new Thread(Read) { IsBackground = true, Name = "sink recorder" };
        reader.Start();
    }

    private void Read()
    {
        var stream = recorder.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            var now = DateTime.UtcNow;
            lock (data)
            {
                data.Write(buffer, 0, read);
                var begun = now - TimeSpan.FromSeconds(data.Length / 2 / (double)PulseAudioSink.Rate);
                if (begun < start) start = begun;
            }
        }
    }

    /// <summary>Blocks until the recorder has delivered its first samples, so what is played from now on is in the recording.</summary>
    public void WaitUntilRecording(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            lock (data)
                if (data.Length >= PulseAudioSink.Rate / 10 * 2) return;
            if (recorder.HasExited) throw new InvalidOperationException($"parec ended (exit code {recorder.ExitCode}): {errors}");
            Thread.Sleep(20);
        }
        throw new TimeoutException($"parec recorded nothing within {limit.TotalSeconds} s: {errors}");
    }

    /// <summary>Ends the recording and gives what it holds.</summary>
    public Recording Stop()
    {
        Dispose();
        lock (data)
        {
            byte[] bytes = data.ToArray();
            var samples = new float[bytes.Length / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
            return new Recording(samples, PulseAudioSink.Rate, start);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!recorder.HasExited) recorder.Kill();
            recorder.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already reaped.
        }
        reader.Join();
        recorder.Dispose();
    }
}
