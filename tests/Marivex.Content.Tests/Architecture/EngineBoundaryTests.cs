/*
 * Inspects the game and content assemblies' reference lists to check that they name the engine and
 * none of the libraries beneath it.
 */
namespace Marivex.Content.Tests.Architecture;

/// <summary>Game and content code reach raylib, Jitter2 and GL only through the engine.</summary>
public class EngineBoundaryTests
{
    [Theory]
    [InlineData("Marivex.Game")]
    [InlineData("Marivex.Content")]
    public void AssemblyAboveTheEngineReferencesNoEngineLibrary(string assemblyName)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == assemblyName)
            ?? System.Reflection.Assembly.Load(assemblyName);
        var references = assembly.GetReferencedAssemblies().Select(r => r.Name!).ToArray();
        // Requiring the engine proves the list is a meaningful one, so the absence check below
        // cannot pass merely because the list is empty.
        Assert.Contains("Marivex.Engine", references);
        Assert.DoesNotContain(references, r => r.StartsWith("Raylib", StringComparison.Ordinal)
            || r.StartsWith("Jitter", StringComparison.Ordinal) || r.StartsWith("Silk", StringComparison.Ordinal));
    }
}
