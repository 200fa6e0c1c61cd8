using System.Buffers.Binary;

namespace Knockforge.Engine.Audio;

/// <summary>
/// A sound held in memory: interleaved float PCM in [-1, 1], a sample rate and a channel
/// count (1 or 2). Immutable once made, so one clip can be shared by any number of sources.
/// </summary>
public sealed class AudioClip
{
    static readonly Logger log = Log.For("Audio");

    static int _nextId;

    readonly float[] _samples;

    /// <summary>Unique per clip in this process; backends key their uploads by it.</summary>
    public int Id { get; }
    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>Interleaved samples (left, right, left, ... for stereo).</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>
    /// Makes a clip from a copy of the samples. A bad rate or channel count, a length that is
    /// not a whole number of frames, and samples that are not finite or lie outside [-1, 1]
    /// are logged and repaired rather than refused.
    /// </summary>
    public AudioClip(string? name, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
        : this(samples.ToArray(), name, sampleRate, channels) { }

    AudioClip(float[] samples, string? name, int sampleRate, int channels)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = string.IsNullOrEmpty(name) ? $"clip{Id}" : name;
        if (sampleRate <= 0)
        {
            log.Warning($"AudioClip '{Name}': sample rate {sampleRate} is not positive; using 44100");
            sampleRate = 44100;
        }
        if (channels is not (1 or 2))
        {
            log.Warning($"AudioClip '{Name}': {channels} channels not supported; using 1");
            channels = 1;
        }
        if (samples.Length % channels != 0)
        {
            log.Warning($"AudioClip '{Name}': {samples.Length} samples is not a whole number of {channels}-channel frames; the last one is dropped");
            Array.Resize(ref samples, samples.Length - samples.Length % channels);
        }
        int repaired = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (s is >= -1f and <= 1f) continue;
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
            repaired++;
        }
        if (repaired > 0) log.Warning($"AudioClip '{Name}': {repaired} samples outside [-1, 1] were clamped");
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Takes the array without copying (the synthesiser's own buffers).</summary>
    internal static AudioClip Wrap(string name, float[] samples, int sampleRate, int channels = 1) =>
        new(samples, name, sampleRate, channels);

    /// <summary>The samples as signed 16-bit PCM, interleaved.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Round(_samples[i] * short.MaxValue);
        return pcm;
    }

    /// <summary>The clip as a 16-bit PCM RIFF/WAVE file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = _samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var pcm = ToPcm16();
        for (int i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], pcm[i]);
        return bytes;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
