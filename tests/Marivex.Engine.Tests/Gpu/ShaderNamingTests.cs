/*
 * Covers the parts of the shader and texture code that work without a GPU: property ids, the text
 * builder for shader variants, mip counts, uncreated render textures and loading by name from the
 * shader library. Nothing here joins the GL collection or uses the window, so the tests run on
 * plain strings, descriptions and fresh Runtime objects.
 */
namespace Marivex.Engine.Tests.Gpu;

public sealed class ShaderNamingTests
{
    [Fact]
    public void PropertyIdsAreStableAndDistinct()
    {
        int a = ShaderIds.PropertyToID("_SSSRGaussianMip0");
        int b = ShaderIds.PropertyToID("_SSSRGaussianMip1");
        Assert.NotEqual(a, b);
        // The name is built at run time, so it is a different string object with the same text;
        // the id must follow the content.
        Assert.Equal(a, ShaderIds.PropertyToID("_SSSRGaussianMip" + 0));
        Assert.NotEqual(ShaderIds.PropertyToID("Result"), ShaderIds.PropertyToID("_Result"));
        Assert.Equal("_SSSRGaussianMip1", ShaderIds.NameOf(b));
        Assert.True(a > 0);
    }

    [Fact]
    public void KernelVariantDefinesItsNameAfterTheVersionAndKeepsLineNumbers()
    {
        const string src = "#version 430\n#pragma kernel KMain\n#pragma kernel KOther\nvoid main() {}\n";
        Assert.Equal(new[] { "KMain", "KOther" }, ShaderSource.EntryPoints(src, "kernel"));
        var lines = ShaderSource.Variant(src, "#version 430 core", "KERNEL_KOther").Split('\n');
        // The source's own version wins over the one passed in, which is only a default.
        Assert.Equal("#version 430", lines[0]);
        Assert.Equal("#define KERNEL_KOther 1", lines[1]);
        Assert.Equal("#line 2", lines[2]);
        Assert.StartsWith("//", lines[3]);
        Assert.Equal("void main() {}", lines[5]);
    }

    [Fact]
    public void SourceWithoutVersionGetsTheDefault()
    {
        var v = ShaderSource.Variant("void main() {}", "#version 330 core", "PASS_A");
        Assert.StartsWith("#version 330 core\n#define PASS_A 1\n#line 1\nvoid main() {}", v);
    }

    [Fact]
    public void StageAndLibraryDefinesComeTogetherBeforeTheFirstLine()
    {
        // The scene renderer's stage split and a library name's defines go through the same builder.
        var v = ShaderSource.Variant("void main() {}", ShaderSource.StageVersion, "FRAGMENT", " IMPOSTER  DEFERRED");
        Assert.StartsWith("#version 330 core\n#define FRAGMENT 1\n#define IMPOSTER 1\n#define DEFERRED 1\n#line 1\nvoid main() {}", v);
    }

    /// <summary>
    /// Without mips the count is 1. With them, 0 asks for the full chain, set by the longer side:
    /// 1920 halves down to 1 in 11 levels. A request is kept when it fits and capped when it does
    /// not, so 16 x 4 gives 3 for 3 but 5 for 20 (16, 8, 4, 2, 1).
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, false, 0, 1)]
    [InlineData(1920, 1080, true, 0, 11)]
    [InlineData(1, 1, true, 0, 1)]
    [InlineData(16, 4, true, 3, 3)]
    [InlineData(16, 4, true, 20, 5)]
    public void MipCountFollowsTheDescription(int w, int h, bool mips, int asked, int expected)
    {
        var desc = new RenderTextureDescriptor(w, h, RenderTextureFormat.DefaultHDR) { useMipMap = mips, mipCount = asked };
        Assert.Equal(expected, desc.ResolvedMipCount);
        Assert.Equal(expected, new RenderTexture(desc).mipCount);
    }

    [Fact]
    public void RenderTextureWithoutADeviceStaysUncreated()
    {
        var rt = new RenderTexture(64, 32, 0, RenderTextureFormat.ARGBHalf) { enableRandomWrite = true };
        Assert.False(rt.Create());
        Assert.False(rt.IsCreated());
        Assert.Equal(0u, rt.GetNativeTextureId());
        // Releasing a texture that was never created must be harmless and leave its description
        // intact.
        rt.Release();
        Assert.Equal((64, 32), (rt.width, rt.height));
        Assert.True(rt.enableRandomWrite);
    }
}

public sealed class ShaderLoadingTests
{
    /// <summary>
    /// Both names must reach the entry registered as TestPyramid.glsl, so the folder prefix and the
    /// extension are optional in a request.
    /// </summary>
    [Theory]
    [InlineData("Shaders/TestPyramid")]
    [InlineData("TestPyramid")]
    public void ComputeShadersLoadByNameFromTheLibraryWithIncludes(string name)
    {
        var runtime = new Runtime();
        var library = ShaderLibrary.Of(runtime);
        library.Register("TestPyramidCommon.glsl", "float Reduce(float a, float b) { return min(a, b); }\n");
        library.Register("TestPyramid.glsl", "#version 430\n#pragma kernel KReduce\n#include \"TestPyramidCommon.glsl\"\nvoid main() {}\n");
        var cs = ComputeShader.Load(runtime, name);
        Assert.NotNull(cs);
        Assert.Equal(0, cs!.FindKernel("KReduce"));
        // The function exists only in the included file, so finding it shows that the include was
        // expanded into the source.
        Assert.Contains("float Reduce", cs.source);
        // The shader keeps the name it was asked for, not the library's key.
        Assert.Equal(name, cs.name);
    }

    [Fact]
    public void AMissingShaderIsLoggedAndGivesNull()
    {
        var runtime = new Runtime();
        Assert.Null(ComputeShader.Load(runtime, "Shaders/NoSuchKernelFile"));
        Assert.Null(FullScreenShader.Load(runtime, "Hidden/NoSuchPass"));
        // The message quotes the name as requested, prefix included.
        Assert.True(runtime.Log.Contains("'Shaders/NoSuchKernelFile' is not in the shader library"));
        Assert.True(runtime.Log.Contains("'Hidden/NoSuchPass' is not in the shader library"));
    }
}
