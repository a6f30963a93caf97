using System.Numerics;

namespace Marivex.Engine;

/// <summary>What a recorded command does.</summary>
public enum CommandKind : byte
{
    GetTemporary, ReleaseTemporary,
    SetGlobal, SetComputeTexture, SetComputeValue, Dispatch,
    CopyTexture, Blit, SetRenderTarget, ClearRenderTarget, DrawFullScreen,
    BeginSample, EndSample,
    DrawFullScreenOver,
    SetRenderTargets,
}

internal struct Command
{
    public CommandKind Kind;
    public int Id, Kernel, A, B, C, D;
    public ShaderValue Value;
    public RenderTargetIdentifier Source, Target, Target1, Target2;
    public RenderTextureDescriptor Descriptor;
    public FilterMode Filter;
    public object? Object, Object2;
    public string? Name;
}

/// <summary>A read-only view of one recorded command; which members mean something depends on <see cref="kind"/>.</summary>
public readonly struct RecordedCommand
{
    private readonly Command _c;
    internal RecordedCommand(in Command c) => _c = c;

    public CommandKind kind => _c.Kind;
    /// <summary>The property id a temporary, global or compute value is named by.</summary>
    public int nameId => _c.Id;
    public int kernel => _c.Kernel;
    /// <summary>Thread groups of a dispatch.</summary>
    public (int x, int y, int z) groups => (_c.A, _c.B, _c.C);
    /// <summary>Source and destination mips of a copy.</summary>
    public (int source, int destination) mips => (_c.B, _c.D);
    /// <summary>The pass of a blit or full-screen draw.</summary>
    public int pass => _c.A;
    public RenderTargetIdentifier source => _c.Kind == CommandKind.SetComputeTexture || _c.Kind == CommandKind.SetGlobal ? _c.Value.Texture : _c.Source;
    public RenderTargetIdentifier target => _c.Target;
    /// <summary>The second and third targets of <see cref="CommandKind.SetRenderTargets"/>.</summary>
    public (RenderTargetIdentifier second, RenderTargetIdentifier third) moreTargets => (_c.Target1, _c.Target2);
    public RenderTextureDescriptor descriptor => _c.Descriptor;
    public FilterMode filter => _c.Filter;
    /// <summary>The compute or full-screen shader the command uses, if any.</summary>
    public object? shader => _c.Object;
    /// <summary>The name of a profiling sample.</summary>
    public string? sampleName => _c.Name;
    public int intValue => _c.Value.Int;
    public System.Numerics.Vector4 vectorValue => _c.Value.Vector;
    public System.Numerics.Matrix4x4 matrixValue => _c.Value.Matrix;

    public override string ToString() => _c.Kind switch
    {
        CommandKind.BeginSample or CommandKind.EndSample => $"{_c.Kind} \"{_c.Name}\"",
        CommandKind.Dispatch => $"Dispatch {_c.Object} kernel {_c.Kernel} ({_c.A}, {_c.B}, {_c.C})",
        _ => $"{_c.Kind} {ShaderIds.NameOf(_c.Id)}",
    };
}

/// <summary>
/// GPU work recorded now and run later, in recording order, when the renderer hands the list to
/// <see cref="GpuDevice.Execute"/>. Recording allocates nothing once the list has grown to its
/// working size; <see cref="Clear"/> empties it for the next frame. Values and shaders are taken
/// by reference: a <see cref="ShaderProperties"/> is read when its draw runs.
/// </summary>
public sealed class CommandList
{
    private Command[] _commands = new Command[32];
    private int _count;

    public string name { get; set; }

    public CommandList(string name = "") => this.name = name;

    public int sizeInCommands => _count;

    /// <summary>The command at <paramref name="index"/> as recorded, for tools and tests that check what an effect records.</summary>
    public RecordedCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return new RecordedCommand(_commands[index]);
        }
    }
    internal ReadOnlySpan<Command> Commands => _commands.AsSpan(0, _count);

    public void Clear()
    {
        Array.Clear(_commands, 0, _count);
        _count = 0;
    }

    private ref Command Add(CommandKind kind)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _count * 2);
        ref var c = ref _commands[_count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    // ---- temporaries ----

    /// <summary>Takes a pooled texture and names it <paramref name="nameId"/> until it is released (or the frame ends).</summary>
    public void GetTemporaryRT(int nameId, RenderTextureDescriptor desc, FilterMode filter = FilterMode.Point)
    {
        ref var c = ref Add(CommandKind.GetTemporary);
        c.Id = nameId;
        c.Descriptor = desc;
        c.Filter = filter;
    }

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default,
        int antiAliasing = 1, bool enableRandomWrite = false)
    {
        var desc = new RenderTextureDescriptor(width, height, format, depthBuffer)
        {
            sRGB = readWrite == RenderTextureReadWrite.sRGB,
            msaaSamples = antiAliasing,
            enableRandomWrite = enableRandomWrite,
        };
        GetTemporaryRT(nameId, desc, filter);
    }

    public void ReleaseTemporaryRT(int nameId)
    {
        ref var c = ref Add(CommandKind.ReleaseTemporary);
        c.Id = nameId;
    }

    // ---- globals ----

    public void SetGlobalTexture(int nameId, RenderTargetIdentifier texture) => SetGlobal(nameId, ShaderValue.OfTexture(texture, 0));
    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) => SetGlobalTexture(ShaderIds.PropertyToID(name), texture);
    public void SetGlobalFloat(int nameId, float v) => SetGlobal(nameId, ShaderValue.OfFloat(v));
    public void SetGlobalInt(int nameId, int v) => SetGlobal(nameId, ShaderValue.OfInt(v));
    public void SetGlobalVector(int nameId, Vector4 v) => SetGlobal(nameId, ShaderValue.OfVector(v));
    public void SetGlobalMatrix(int nameId, in Matrix4x4 m) => SetGlobal(nameId, ShaderValue.OfMatrix(m));

    private void SetGlobal(int nameId, in ShaderValue v)
    {
        ref var c = ref Add(CommandKind.SetGlobal);
        c.Id = nameId;
        c.Value = v;
    }

    // ---- compute ----

    public void SetComputeTextureParam(ComputeShader shader, int kernel, int nameId, RenderTargetIdentifier texture, int mipLevel = 0)
    {
        ref var c = ref Add(CommandKind.SetComputeTexture);
        c.Object = shader;
        c.Kernel = kernel;
        c.Id = nameId;
        c.Value = ShaderValue.OfTexture(texture, mipLevel);
    }

    public void SetComputeTextureParam(ComputeShader shader, int kernel, string name, RenderTargetIdentifier texture, int mipLevel = 0) =>
        SetComputeTextureParam(shader, kernel, ShaderIds.PropertyToID(name), texture, mipLevel);

    public void SetComputeFloatParam(ComputeShader shader, int nameId, float v) => SetComputeValue(shader, nameId, ShaderValue.OfFloat(v));
    public void SetComputeFloatParam(ComputeShader shader, string name, float v) => SetComputeFloatParam(shader, ShaderIds.PropertyToID(name), v);
    public void SetComputeIntParam(ComputeShader shader, int nameId, int v) => SetComputeValue(shader, nameId, ShaderValue.OfInt(v));
    public void SetComputeIntParam(ComputeShader shader, string name, int v) => SetComputeIntParam(shader, ShaderIds.PropertyToID(name), v);
    public void SetComputeVectorParam(ComputeShader shader, int nameId, Vector4 v) => SetComputeValue(shader, nameId, ShaderValue.OfVector(v));
    public void SetComputeVectorParam(ComputeShader shader, string name, Vector4 v) => SetComputeVectorParam(shader, ShaderIds.PropertyToID(name), v);
    public void SetComputeMatrixParam(ComputeShader shader, int nameId, in Matrix4x4 m) => SetComputeValue(shader, nameId, ShaderValue.OfMatrix(m));
    public void SetComputeMatrixParam(ComputeShader shader, string name, in Matrix4x4 m) => SetComputeMatrixParam(shader, ShaderIds.PropertyToID(name), m);

    private void SetComputeValue(ComputeShader shader, int nameId, in ShaderValue v)
    {
        ref var c = ref Add(CommandKind.SetComputeValue);
        c.Object = shader;
        c.Id = nameId;
        c.Value = v;
    }

    public void DispatchCompute(ComputeShader shader, int kernel, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        ref var c = ref Add(CommandKind.Dispatch);
        c.Object = shader;
        c.Kernel = kernel;
        c.A = threadGroupsX;
        c.B = threadGroupsY;
        c.C = threadGroupsZ;
    }

    // ---- copies and draws ----

    /// <summary>Copies one mip of <paramref name="src"/> into one mip of <paramref name="dst"/>; both must have the same size there and a compatible format.</summary>
    public void CopyTexture(RenderTargetIdentifier src, int srcElement, int srcMip, RenderTargetIdentifier dst, int dstElement, int dstMip)
    {
        ref var c = ref Add(CommandKind.CopyTexture);
        c.Source = src;
        c.Target = dst;
        c.A = srcElement;
        c.B = srcMip;
        c.C = dstElement;
        c.D = dstMip;
    }

    /// <summary>Copies mip 0 of <paramref name="src"/> into mip 0 of <paramref name="dst"/>.</summary>
    public void CopyTexture(RenderTargetIdentifier src, RenderTargetIdentifier dst) => CopyTexture(src, 0, 0, dst, 0, 0);

    /// <summary>Draws <paramref name="src"/> over all of <paramref name="dst"/> (stretched, filtered) with the plain copy shader.</summary>
    public void Blit(RenderTargetIdentifier src, RenderTargetIdentifier dst) => Blit(src, dst, null, 0, null);

    /// <summary>
    /// Draws pass <paramref name="pass"/> of <paramref name="shader"/> over all of <paramref name="dst"/>
    /// with <paramref name="src"/> bound as <c>_MainTex</c> for this draw; leaves <paramref name="dst"/> the render target.
    /// </summary>
    public void Blit(RenderTargetIdentifier src, RenderTargetIdentifier dst, FullScreenShader? shader, int pass = 0, ShaderProperties? properties = null)
    {
        ref var c = ref Add(CommandKind.Blit);
        c.Source = src;
        c.Target = dst;
        c.Object = shader;
        c.Object2 = properties;
        c.A = pass;
    }

    public void SetRenderTarget(RenderTargetIdentifier target, int mipLevel = 0)
    {
        ref var c = ref Add(CommandKind.SetRenderTarget);
        c.Target = target;
        c.A = mipLevel;
    }

    /// <summary>
    /// Makes three render textures of one size the targets of the next draws, each at mip 0: a
    /// pass's outputs 0, 1 and 2 go to <paramref name="color0"/>, <paramref name="color1"/> and
    /// <paramref name="color2"/>. One draw then does what three would, each paying again for the
    /// rasterisation and the reads they share (dear on a software rasteriser).
    /// </summary>
    public void SetRenderTargets(RenderTargetIdentifier color0, RenderTargetIdentifier color1, RenderTargetIdentifier color2)
    {
        ref var c = ref Add(CommandKind.SetRenderTargets);
        c.Target = color0;
        c.Target1 = color1;
        c.Target2 = color2;
    }

    /// <summary>Clears the current render target's depth and/or colour.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f)
    {
        ref var c = ref Add(CommandKind.ClearRenderTarget);
        c.A = clearDepth ? 1 : 0;
        c.B = clearColor ? 1 : 0;
        c.Value = ShaderValue.OfVector(new Vector4(backgroundColor.r, backgroundColor.g, backgroundColor.b, backgroundColor.a));
        c.Value.Matrix.M11 = depth;
    }

    /// <summary>Draws the full-screen triangle into the current render target with one pass of <paramref name="shader"/>.</summary>
    public void DrawFullScreen(FullScreenShader shader, int pass = 0, ShaderProperties? properties = null)
    {
        ref var c = ref Add(CommandKind.DrawFullScreen);
        c.Object = shader;
        c.Object2 = properties;
        c.A = pass;
    }

    /// <summary>
    /// As <see cref="DrawFullScreen"/>, but the pass's colour goes over what the target holds by the
    /// pass's alpha (the target keeps its own alpha), and only the pixels from (<paramref name="x"/>,
    /// <paramref name="y"/>) (bottom left) over <paramref name="width"/> x <paramref name="height"/> are
    /// drawn: for an effect that changes part of a picture in place instead of copying all of it.
    /// </summary>
    public void DrawFullScreenOver(FullScreenShader shader, int pass, ShaderProperties? properties, int x, int y, int width, int height)
    {
        ref var c = ref Add(CommandKind.DrawFullScreenOver);
        c.Object = shader;
        c.Object2 = properties;
        c.A = pass;
        c.Value = ShaderValue.OfVector(new Vector4(x, y, width, height));
    }

    // ---- profiling ----

    /// <summary>Starts a GPU timing named <paramref name="name"/>; samples nest. Read results from <see cref="GpuProfiler"/>.</summary>
    public void BeginSample(string name)
    {
        ref var c = ref Add(CommandKind.BeginSample);
        c.Name = name;
    }

    public void EndSample(string name)
    {
        ref var c = ref Add(CommandKind.EndSample);
        c.Name = name;
    }
}
