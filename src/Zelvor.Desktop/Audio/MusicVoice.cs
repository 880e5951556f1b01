using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Audio;
using Zelvor.Engine;

namespace Zelvor.Desktop;

/// <summary>
/// One music channel on a streaming voice: a worker decodes and mixes a few buffers ahead, and the main
/// thread hands them to the voice when it asks (MonoGame asks during its frame update). Nothing the
/// game simulates waits for it; a slow worker only makes the voice wait for its next buffer.
/// </summary>
internal sealed class MusicVoice : IDisposable
{
    // 4096 samples (85 ms) a buffer, four ready and three queued: enough for a long scene-load frame
    private const int BufferFrames = 4096, Ahead = 4;

    private readonly DynamicSoundEffectInstance _voice;
    private readonly MusicMixer _mixer = new();
    private readonly ConcurrentQueue<byte[]> _ready = new();
    // the voice copies a buffer as it takes it, so the same few go round: no garbage while music plays
    private readonly ConcurrentQueue<byte[]> _free = new();
    private readonly SemaphoreSlim _space = new(Ahead, Ahead);
    private readonly Thread _worker;
    private volatile bool _stopping;

    public MusicVoice(MusicLoop first, int layers)
    {
        _mixer.Layers = layers;
        _mixer.Start(first);
        for (int i = 0; i < Ahead; i++) _free.Enqueue(new byte[BufferFrames * 2 * sizeof(short)]);
        _voice = new DynamicSoundEffectInstance(MusicMixer.SampleRate, AudioChannels.Stereo);
        _voice.BufferNeeded += (_, _) => Submit();
        // the worker makes even the first buffers: the voice starts a frame later, and the frame never waits
        _worker = new Thread(Fill) { IsBackground = true, Name = "Music", Priority = ThreadPriority.AboveNormal };
        _worker.Start();
    }

    public SoundEffectInstance Voice => _voice;

    public MusicMixer Mixer => _mixer;

    public void Play() => _voice.Play();

    private void Submit()
    {
        while (_voice.PendingBufferCount < 3 && _ready.TryDequeue(out var buf))
        {
            _voice.SubmitBuffer(buf);
            _free.Enqueue(buf);
            _space.Release();
        }
    }

    private void Fill()
    {
        var mix = new float[BufferFrames * 2];
        try
        {
            while (true)
            {
                _space.Wait();
                if (_stopping) return;
                // a free buffer for every count the semaphore gave
                _free.TryDequeue(out var bytes);
                Mix(mix, bytes!);
                _ready.Enqueue(bytes!);
            }
        }
        catch (Exception e)
        {
            // a fault here would end the whole program from this thread; the music stops instead
            Log.Error($"Sound: the music stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Mix(float[] mix, byte[] bytes)
    {
        _mixer.Read(mix);
        for (int i = 0; i < mix.Length; i++)
        {
            short s = (short)Math.Clamp(MathF.Round(mix[i] * 32767f), -32768f, 32767f);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _space.Release();
        _worker.Join();
        _voice.Stop();
        _voice.Dispose();
        _mixer.Dispose();
        _space.Dispose();
    }
}
