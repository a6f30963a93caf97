namespace Marivex.Engine.Tests.Gpu;

/// <summary>One <see cref="GpuDevice"/> on the shared test window, made on the window's thread.</summary>
internal static class GpuTestDevice
{
    private static GpuDevice? _device;

    public static DebugLog Log { get; } = new();

    /// <summary>Call on the window's thread (inside <see cref="GlWindowFixture.Run"/>).</summary>
    public static GpuDevice Get()
    {
        if (_device is { IsDisposed: false }) { _device.MakeCurrent(); return _device; }
        _device = GpuDevice.TryCreate(Log) ?? throw new InvalidOperationException("No GL context on the test window's thread.");
        return _device;
    }

    public static float[] Read(GpuDevice device, RenderTexture rt, int mip = 0)
    {
        var data = new float[rt.MipWidth(mip) * rt.MipHeight(mip) * (rt.format == RenderTextureFormat.Depth ? 1 : 4)];
        device.ReadPixels(rt, mip, data);
        return data;
    }

    public static RenderTexture Make(GpuDevice device, int w, int h, RenderTextureFormat format, bool randomWrite = false, bool mips = false)
    {
        var rt = new RenderTexture(new RenderTextureDescriptor(w, h, format) { enableRandomWrite = randomWrite, useMipMap = mips, autoGenerateMips = false });
        Assert.True(rt.Create(device));
        return rt;
    }

    /// <summary>RGBA of pixel (x, y) in a read-back mip of width <paramref name="w"/>.</summary>
    public static (float r, float g, float b, float a) At(float[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }
}
