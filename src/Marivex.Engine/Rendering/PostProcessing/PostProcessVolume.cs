namespace Marivex.Engine;

/// <summary>
/// Puts a profile into the scene. Every enabled global volume applies to every camera with a
/// <see cref="PostProcessLayer"/>; volumes of higher <see cref="priority"/> override lower ones,
/// parameter by parameter, where their override flag is up.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    public PostProcessProfile? sharedProfile;
    /// <summary>Applies everywhere. Local (bounded) volumes are not supported: a volume that is not global is ignored.</summary>
    public bool isGlobal = true;
    public float priority;
    /// <summary>0 leaves the volume out; anything above applies it whole (values are not blended).</summary>
    public float weight = 1f;

    /// <summary>The volume's profile (this game shares one object; there is no per-volume copy).</summary>
    public PostProcessProfile? profile
    {
        get => sharedProfile;
        set => sharedProfile = value;
    }
}
