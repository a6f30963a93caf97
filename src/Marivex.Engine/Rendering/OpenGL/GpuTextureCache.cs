/*
 * Keeps one GL texture per Texture2D and brings it up to date only when asked for it. Get hands
 * the cache to the texture, and Resolve compares the version numbers stored in the entry with the
 * texture's own to decide whether to upload pixels, set sampler state or do neither. BeginFrame
 * supplies the frame number that Resolve stamps on entries, so it has to run before a frame's
 * lookups; it also deletes entries left unused for long. The calls need the GL context current.
 */
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>CPU textures on the GPU, uploaded on first use and again after <see cref="Texture2D.Apply"/>.</summary>
internal sealed class GpuTextureCache : IDisposable
{
    private sealed class Entry
    {
        public uint Id;
        /// <summary>
        /// Starting both versions at -1 makes a new entry differ from a texture whose versions
        /// count from zero, so its first Resolve uploads and sets the sampler.
        /// </summary>
        public int Version = -1;
        public int SamplerVersion = -1;
        public int Width, Height;
        public long LastUsedFrame;
    }

    /// <summary>
    /// Checked only on frames divisible by 300, so removal comes late: an entry last used at frame
    /// 1 survives frame 1800 (1799 is not over the limit) and goes at 2100.
    /// </summary>
    private const int EvictAfterFrames = 1800;
    private readonly GL _gl;
    private readonly Dictionary<Texture2D, Entry> _entries = new();
    private readonly List<Texture2D> _evict = new();
    private long _frame;

    /// <summary>1×1 white, bound where a material has no texture.</summary>
    public uint White { get; }
    /// <summary>1×1 black.</summary>
    public uint Black { get; }

    public GpuTextureCache(GL gl)
    {
        _gl = gl;
        White = MakeSolid(255, 255, 255, 255);
        Black = MakeSolid(0, 0, 0, 255);
    }

    public void BeginFrame(long frame)
    {
        _frame = frame;
        if (frame % 300 != 0) return;
        foreach (var kv in _entries)
            if (frame - kv.Value.LastUsedFrame > EvictAfterFrames) _evict.Add(kv.Key);
        // Keys are gathered first so that the dictionary is not changed while it is being
        // enumerated.
        foreach (var t in _evict) { _gl.DeleteTexture(_entries[t].Id); _entries.Remove(t); }
        _evict.Clear();
    }

    /// <summary>The GL texture for any engine texture; <see cref="White"/> when it has none.</summary>
    public uint Get(Texture? texture)
    {
        if (texture is null) return White;
        uint id = texture.ResolveGlTexture(this);
        return id != 0 ? id : White;
    }

    /// <summary>
    /// When it uploads or sets sampler state, the texture stays bound to the active unit, replacing
    /// what was bound there.
    /// </summary>
    internal unsafe uint Resolve(Texture2D t)
    {
        if (!_entries.TryGetValue(t, out var e))
        {
            e = new Entry { Id = _gl.GenTexture() };
            _entries[t] = e;
        }
        e.LastUsedFrame = _frame;
        if (e.Version != t.Version)
        {
            _gl.BindTexture(TextureTarget.Texture2D, e.Id);
            _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
            fixed (byte* p = t.Rgba)
            {
                // Same size reuses the existing storage. A new entry is 0 by 0, so its first
                // upload allocates through TexImage2D.
                if (e.Width == t.width && e.Height == t.height)
                    _gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)t.width, (uint)t.height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
                else
                    _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)t.width, (uint)t.height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
            _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
            if (t.mipmaps) _gl.GenerateMipmap(TextureTarget.Texture2D);
            e.Width = t.width;
            e.Height = t.height;
            e.Version = t.Version;
            // The minification filter depends on mipmaps, which may have changed with the upload,
            // so the sampler block must run again.
            e.SamplerVersion = -1;
        }
        if (e.SamplerVersion != t.SamplerVersion)
        {
            _gl.BindTexture(TextureTarget.Texture2D, e.Id);
            var min = t.filterMode switch
            {
                FilterMode.Point => TextureMinFilter.Nearest,
                FilterMode.Trilinear when t.mipmaps => TextureMinFilter.LinearMipmapLinear,
                _ => TextureMinFilter.Linear,
            };
            var mag = t.filterMode == FilterMode.Point ? TextureMagFilter.Nearest : TextureMagFilter.Linear;
            var wrap = t.wrapMode switch { TextureWrapMode.Repeat => GLEnum.Repeat, TextureWrapMode.Mirror => GLEnum.MirroredRepeat, _ => GLEnum.ClampToEdge };
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)wrap);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)wrap);
            e.SamplerVersion = t.SamplerVersion;
        }
        return e.Id;
    }

    private unsafe uint MakeSolid(byte r, byte g, byte b, byte a)
    {
        uint id = _gl.GenTexture();
        _gl.BindTexture(TextureTarget.Texture2D, id);
        byte* px = stackalloc byte[4] { r, g, b, a };
        _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, px);
        // GL's default minification filter expects mipmaps, which this single level lacks.
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        return id;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) _gl.DeleteTexture(e.Id);
        _entries.Clear();
        _gl.DeleteTexture(White);
        _gl.DeleteTexture(Black);
    }
}
