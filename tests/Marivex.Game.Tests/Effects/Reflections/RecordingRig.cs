using System.Numerics;
using Marivex.Engine;
using Pellum.Rendering;

namespace Marivex.Game.Tests.Effects.Reflections;

/// <summary>
/// The stochastic renderer recording frames without a GPU: a camera, a context and a command list
/// that the tests read back command by command.
/// </summary>
internal sealed class RecordingRig
{
    public readonly Runtime Runtime;
    public readonly Camera Camera;
    public readonly StochasticReflections Settings = new();
    public readonly StochasticReflectionsRenderer Renderer = new();
    public readonly PostProcessRenderContext Context;
    public readonly CommandList Cmd = new("test");
    private long _frame;

    public RecordingRig(int width = 1920, int height = 1080, Runtime? runtime = null)
    {
        Runtime = runtime ?? new Runtime(11);
        var go = Runtime.CreateObject("Main Camera");
        Camera = go.AddComponent<Camera>();
        Camera.renderingPath = RenderingPath.DeferredShading;
        Camera.nearClipPlane = 0.3f;
        Camera.farClipPlane = 100f;
        Settings.intensity.value = 1f;
        Context = new PostProcessRenderContext
        {
            camera = Camera,
            command = Cmd,
            source = BuiltinTarget.CameraSource,
            destination = BuiltinTarget.CameraTarget,
            width = width,
            height = height,
            resources = PostProcessResources.Load(Runtime),
            propertySheets = PropertySheetFactory.Of(Runtime),
            systemInfo = SystemInfo.Describe(true, true, CopyTextureSupport.Basic),
            runtime = Runtime,
        };
        Renderer.Bind(Runtime, Settings);
        Renderer.Init();
    }

    /// <summary>Records one frame (the list is cleared first) and returns its commands.</summary>
    public List<RecordedCommand> Frame()
    {
        Cmd.Clear();
        Context.frameCount = ++_frame;
        Renderer.Render(Context);
        var list = new List<RecordedCommand>(Cmd.sizeInCommands);
        for (int i = 0; i < Cmd.sizeInCommands; i++) list.Add(Cmd[i]);
        return list;
    }

    /// <summary>
    /// Records one frame the way a deferred camera runs it: the work before the lighting (what it
    /// hands the lighting), then the effect's turn after it.
    /// </summary>
    public (LightingReflections? reflections, List<RecordedCommand> before, List<RecordedCommand> after) LitFrame()
    {
        Context.frameCount = ++_frame;
        Context.keptSource = false;
        Cmd.Clear();
        var reflections = Renderer.BeforeLighting(Context);
        var before = Commands();
        Cmd.Clear();
        Renderer.Render(Context);
        return (reflections, before, Commands());
    }

    private List<RecordedCommand> Commands()
    {
        var list = new List<RecordedCommand>(Cmd.sizeInCommands);
        for (int i = 0; i < Cmd.sizeInCommands; i++) list.Add(Cmd[i]);
        return list;
    }

    public static int Id(string name) => ShaderIds.PropertyToID(name);

    public static IEnumerable<RecordedCommand> Of(IEnumerable<RecordedCommand> list, CommandKind kind) => list.Where(c => c.kind == kind);

    /// <summary>The temporary of <paramref name="name"/> as acquired (the first time in the list).</summary>
    public static RenderTextureDescriptor Temporary(List<RecordedCommand> list, string name) =>
        list.First(c => c.kind == CommandKind.GetTemporary && c.nameId == Id(name)).descriptor;

    /// <summary>The dispatches of one shader's kernel, in order.</summary>
    public static List<(int x, int y, int z)> Dispatches(List<RecordedCommand> list, ComputeShader? shader, int kernel) =>
        list.Where(c => c.kind == CommandKind.Dispatch && c.shader == shader && c.kernel == kernel).Select(c => c.groups).ToList();

    /// <summary>The last value recorded for a compute property of <paramref name="shader"/>.</summary>
    public static RecordedCommand LastValue(List<RecordedCommand> list, ComputeShader? shader, string name) =>
        list.Last(c => c.kind == CommandKind.SetComputeValue && c.shader == shader && c.nameId == Id(name));
}
