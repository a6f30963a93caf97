namespace Marivex.Engine;

/// <summary>Values fixed when the game is built (not in the code): the host reads them from the entry assembly.</summary>
public sealed class BuildSettings
{
    /// <summary>The advertising service's application key: 48 lower-case hexadecimal digits.</summary>
    public string AdvertAppKey { get; init; } = "";

    /// <summary>Reads the build's values from the assembly's metadata attributes.</summary>
    public static BuildSettings FromAssembly(System.Reflection.Assembly? assembly)
    {
        string key = "";
        if (assembly is not null)
            foreach (var a in assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
                if (a is System.Reflection.AssemblyMetadataAttribute m && m.Key == "AdvertAppKey") key = m.Value ?? "";
        return new BuildSettings { AdvertAppKey = key };
    }
}
