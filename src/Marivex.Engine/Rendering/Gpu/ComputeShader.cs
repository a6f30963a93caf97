using System.Numerics;
using System.Reflection;

namespace Marivex.Engine;

/// <summary>
/// A GLSL 4.3 compute shader with named kernels. The source declares each kernel on a line
/// <c>#pragma kernel NAME</c> and is compiled once per kernel with <c>#define KERNEL_NAME 1</c>
/// after its <c>#version</c> line; <c>#ifdef KERNEL_NAME</c> blocks pick each kernel's
/// <c>layout(local_size_x = ...)</c> and <c>main</c>.
/// Texture uniforms: <c>image2D</c> ones bind one mip of a random-write render texture for load
/// and store (declare its format, e.g. <c>layout(rgba16f)</c>); <c>sampler2D</c> ones bind the whole
/// texture for reading. Values set here stay until changed; textures are per kernel, numbers and
/// matrices apply to every kernel that has them. Anything unset falls back to the device's globals.
/// Kernels compile on first use on a GPU device; without one the shader only knows its kernel names.
/// </summary>
public sealed class ComputeShader
{
    internal sealed class Kernel
    {
        public required string Name;
        public GlProgram? Program;
        public bool Failed;
        public uint SizeX, SizeY, SizeZ;
        public readonly Dictionary<int, ShaderValue> Textures = new();
    }

    private readonly Kernel[] _kernels;
    private readonly Dictionary<int, ShaderValue> _values = new();
    private readonly HashSet<int> _readOnlyImages = new();
    internal GpuDevice? CompiledOn;

    public string name { get; }
    public string source { get; }
    /// <summary>Space-separated defines the library's shader name adds to the source.</summary>
    internal string Defines { get; init; } = "";

    private ComputeShader(string name, string source)
    {
        this.name = name;
        this.source = source;
        var names = ShaderSource.EntryPoints(source, "kernel");
        _kernels = new Kernel[names.Count];
        for (int i = 0; i < names.Count; i++) _kernels[i] = new Kernel { Name = names[i] };
        foreach (var image in ShaderSource.ReadOnlyImages(source)) _readOnlyImages.Add(ShaderIds.PropertyToID(image));
    }

    public static ComputeShader FromSource(string name, string source) => new(name, source);

    /// <summary>Loads the source from an embedded resource; <paramref name="name"/> defaults to the resource name.</summary>
    public static ComputeShader FromResource(Assembly assembly, string resourceName, string? name = null) =>
        new(name ?? resourceName, ShaderSource.ReadResource(assembly, resourceName));

    /// <summary>
    /// The compute shader <paramref name="shaderName"/> from the runtime's shader library (e.g.
    /// "Shaders/DepthPyramid" for the file "DepthPyramid.glsl"), includes expanded; null, with an
    /// error on the log, when there is none.
    /// </summary>
    public static ComputeShader? Load(Runtime runtime, string shaderName)
    {
        var src = ShaderLoading.Find(runtime, shaderName, "Compute shader", out var defines);
        return src is null ? null : new ComputeShader(shaderName, src) { Defines = defines };
    }

    public int kernelCount => _kernels.Length;

    /// <summary>The index of the kernel <paramref name="kernelName"/>, or -1 when the shader has none of that name.</summary>
    public int FindKernel(string kernelName)
    {
        for (int i = 0; i < _kernels.Length; i++) if (_kernels[i].Name == kernelName) return i;
        return -1;
    }

    public bool HasKernel(string kernelName) => FindKernel(kernelName) >= 0;
    public string KernelName(int kernel) => IsKernel(kernel) ? _kernels[kernel].Name : "";

    public void SetTexture(int kernel, int nameId, RenderTargetIdentifier texture, int mipLevel = 0)
    {
        if (IsKernel(kernel)) _kernels[kernel].Textures[nameId] = ShaderValue.OfTexture(texture, mipLevel);
    }

    public void SetTexture(int kernel, string textureName, RenderTargetIdentifier texture, int mipLevel = 0) =>
        SetTexture(kernel, ShaderIds.PropertyToID(textureName), texture, mipLevel);

    public void SetFloat(int nameId, float v) => _values[nameId] = ShaderValue.OfFloat(v);
    public void SetFloat(string n, float v) => SetFloat(ShaderIds.PropertyToID(n), v);
    public void SetInt(int nameId, int v) => _values[nameId] = ShaderValue.OfInt(v);
    public void SetInt(string n, int v) => SetInt(ShaderIds.PropertyToID(n), v);
    public void SetBool(int nameId, bool v) => SetInt(nameId, v ? 1 : 0);
    public void SetVector(int nameId, Vector4 v) => _values[nameId] = ShaderValue.OfVector(v);
    public void SetVector(string n, Vector4 v) => SetVector(ShaderIds.PropertyToID(n), v);
    public void SetMatrix(int nameId, in Matrix4x4 m) => _values[nameId] = ShaderValue.OfMatrix(m);
    public void SetMatrix(string n, in Matrix4x4 m) => SetMatrix(ShaderIds.PropertyToID(n), m);

    /// <summary>
    /// The kernel's thread-group size from its <c>local_size</c> layout. Compiles the kernel on the
    /// current device if needed; false (and zeros) without a device or for a kernel that fails.
    /// </summary>
    public bool GetKernelThreadGroupSizes(int kernel, out uint x, out uint y, out uint z)
    {
        x = y = z = 0;
        var device = CompiledOn ?? GpuDevice.Current;
        if (!IsKernel(kernel) || device is null || device.Prepare(this, kernel) is null) return false;
        var k = _kernels[kernel];
        x = k.SizeX; y = k.SizeY; z = k.SizeZ;
        return true;
    }

    /// <summary>Runs <paramref name="kernel"/> now on the current thread's device, with the values set so far.</summary>
    public void Dispatch(int kernel, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        var device = GpuDevice.Current;
        if (device is null) return;
        device.DispatchNow(this, kernel, threadGroupsX, threadGroupsY, threadGroupsZ);
    }

    internal bool IsKernel(int kernel) => (uint)kernel < (uint)_kernels.Length;

    /// <summary>The image uniform <paramref name="nameId"/> is declared <c>readonly</c>: it takes any colour texture.</summary>
    internal bool IsReadOnlyImage(int nameId) => _readOnlyImages.Contains(nameId);
    internal Kernel KernelAt(int kernel) => _kernels[kernel];
    internal bool TryGetValue(int id, out ShaderValue v) => _values.TryGetValue(id, out v);
    internal void SetValue(int id, in ShaderValue v) => _values[id] = v;

    /// <summary>Forgets the compiled programs (their device went away, or the caller frees them).</summary>
    internal void DropPrograms(Silk.NET.OpenGL.GL? gl)
    {
        foreach (var k in _kernels)
        {
            if (gl is not null) k.Program?.Dispose();
            k.Program = null;
            k.Failed = false;
        }
        CompiledOn = null;
    }

    public override string ToString() => $"ComputeShader '{name}' ({_kernels.Length} kernels)";
}
