namespace Marivex.Engine;

/// <summary>
/// Per-frame temporary render textures. A released texture waits in the pool and is handed out
/// again for an equal description; one left unused for <see cref="MaxIdleFrames"/> frames is freed.
/// Contents of a reused texture are whatever its last user left.
/// </summary>
public sealed class RenderTexturePool
{
    /// <summary>Frames a free texture survives without being asked for.</summary>
    public const int MaxIdleFrames = 8;

    private readonly GpuDevice _device;
    private readonly List<RenderTexture> _free = new();
    private readonly List<int> _freeSince = new();
    private readonly List<RenderTexture> _inUse = new();
    private int _frame;

    internal RenderTexturePool(GpuDevice device) => _device = device;

    /// <summary>Textures waiting for reuse.</summary>
    public int freeCount => _free.Count;
    /// <summary>Textures handed out and not yet released.</summary>
    public int inUseCount => _inUse.Count;
    /// <summary>Textures made since the pool started (a rising figure means descriptions keep changing).</summary>
    public int createdCount { get; private set; }

    public RenderTexture GetTemporary(int width, int height, int depthBufferBits = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        GetTemporary(new RenderTextureDescriptor(width, height, format, depthBufferBits));

    public RenderTexture GetTemporary(RenderTextureDescriptor desc)
    {
        if (desc.width < 1 || desc.height < 1)
        {
            _device.Log.Error($"A temporary render texture of {desc.width} x {desc.height} was asked for; made 1 x 1 instead.");
            desc.width = Math.Max(1, desc.width);
            desc.height = Math.Max(1, desc.height);
        }
        if (desc.msaaSamples > 1) _device.LogOnce("msaa", "Multisampled render textures are not supported; they are made with one sample.");
        desc.msaaSamples = 1;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var rt = _free[i];
            if (rt.descriptor != desc) continue;
            _free.RemoveAt(i);
            _freeSince.RemoveAt(i);
            _inUse.Add(rt);
            return rt;
        }
        var made = new RenderTexture(desc) { name = "Temporary" };
        made.Create(_device);
        createdCount++;
        _inUse.Add(made);
        return made;
    }

    public void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null) return;
        int i = _inUse.IndexOf(rt);
        if (i < 0)
        {
            _device.Log.Error($"ReleaseTemporary: {rt} is not a temporary in use (released twice, or not from the pool).");
            return;
        }
        _inUse.RemoveAt(i);
        _free.Add(rt);
        _freeSince.Add(_frame);
    }

    /// <summary>Frees textures idle for too long. The device calls it once per frame.</summary>
    internal void EndFrame()
    {
        _frame++;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (_frame - _freeSince[i] <= MaxIdleFrames) continue;
            _free[i].Release();
            _free.RemoveAt(i);
            _freeSince.RemoveAt(i);
        }
    }

    internal void ReleaseAll()
    {
        foreach (var rt in _free) rt.Release();
        foreach (var rt in _inUse) rt.Release();
        _free.Clear();
        _freeSince.Clear();
        _inUse.Clear();
    }
}
